using LaneSweep.Engine.Scenes;

namespace LaneSweep.Game.Match;

/// <summary>Makes the rivals' display names: a word of the first table followed directly by one of the second.</summary>
public sealed class NicknameGenerator : Behaviour
{
    public List<string> first = new()
    {
        "Brown", "Black", "White", "Orange", "Wild", "Tiger", "Zup", "Zuplark", "Gray", "Zombie", "Gumdrop",
        "Candy", "Choco", "Darth", "Dark", "Evil", "German", "Beach", "City", "Haunted", "Spooky",
    };

    public List<string> last = new()
    {
        "Dog", "Cat", "Dalmation", "Bird", "Zupwren", "Goldfish", "Turtle", "Clyde", "Selina", "Troy", "Oscar",
        "Lily", "Pip", "Leo", "Raph", "Donny", "Mikey", "Man", "Sloth", "Ferret", "Grandpa", "Voviboye",
    };

    public List<string> number = new() { "69", "96", "Xx", "666", "7", "00", "007", "01", "66", "-" };

    /// <summary>A fresh random nickname. The bound is one short of each table, so its last word never comes up.</summary>
    public string NicknameGenerate()
    {
        var random = LiveWorld.Random;
        var i = random.Range(0, first.Count - 1);
        var j = random.Range(0, last.Count - 1);
        return first[i] + last[j];
    }
}
