using System.Numerics;
using LaneSweep.Engine.Rendering;
using LaneSweep.Engine.Scenes;
using LaneSweep.Engine.UI;
using LaneSweep.Game.Match;
using LaneSweep.Game.Racers;

namespace LaneSweep.Game.Presentation;

/// <summary>
/// Tells the race while it runs: the level number, the human's place by progress and a bar of
/// the lane with every racer on it in its colour; and once a result panel shows, the place, the
/// level and whether it was close. It watches the match and never changes it.
/// </summary>
[VisualOnly]
public sealed class RaceHud : Behaviour
{
    private static readonly Color Gold = new(1f, 0.82f, 0.2f);
    private static readonly Color Silver = new(0.82f, 0.86f, 0.92f);
    private static readonly Color Bronze = new(0.86f, 0.55f, 0.3f);
    private static readonly Color Behind = new(0.45f, 0.5f, 0.62f);
    private static readonly string[] Ordinals = { "", "1ST", "2ND", "3RD", "4TH", "5TH", "6TH", "7TH", "8TH" };

    public UiText? LevelText;
    public UiText? PlaceText;
    public UiImage? PlaceCard;

    /// <summary>The lane bar; the markers are its children, anchored at its middle.</summary>
    public UiRect? Bar;
    public List<UiRect> Markers = new();

    /// <summary>The human's marker sits on a ring of this; it follows the human's marker.</summary>
    public UiRect? HumanRing;

    public UiText? WinSummary;
    public UiText? DefeatSummary;
    public UiText? DefeatLine;

    /// <summary>The level's name, shown after its number.</summary>
    public string Title = "";

    public float StartZ;
    public float FinishZ;

    private readonly List<RacerProgress> standings = new();
    private readonly List<Player> finishers = new();
    private readonly List<Player> markerRacers = new();
    private readonly List<float> finishTimes = new();
    private GameManager? match;
    private bool lanesShown;
    private bool resultShown;
    private int shownPlace = -1;
    private int shownLevel = -1;

    /// <summary>The standings as last measured, best first.</summary>
    public IReadOnlyList<RacerProgress> Standings => standings;

    /// <summary>The human's place by progress (0 before play).</summary>
    public int HumanPlace { get; private set; }

    /// <summary>Whether the lost race was close, once the defeat panel shows.</summary>
    public bool? WasClose { get; private set; }

    protected override void OnLateFrame()
    {
        var gm = GameManager.Instance;
        if (gm is null)
            return;
        if (!ReferenceEquals(gm, match))
        {
            match = gm;
            finishers.Clear();
            finishTimes.Clear();
            lanesShown = resultShown = false;
            shownPlace = -1;
            WasClose = null;
        }
        ShowLevel();
        if (gm.myGame == GameManager.GameState.Menu)
            return;
        Measure(gm);
        if (!lanesShown)
            ColourMarkers(gm);
        ShowPlace();
        MoveMarkers();
        ShowResult(gm);
    }

    private void ShowLevel()
    {
        var level = (LevelManager.Instance?.levelAnalytics ?? 0) + 1;
        if (level == shownLevel || LevelText is null)
            return;
        shownLevel = level;
        LevelText.Text = Title.Length == 0 ? "LEVEL " + level : "LEVEL " + level + ": " + Title;
    }

    private void Measure(GameManager gm)
    {
        var human = gm.player?.Get<Player>();
        foreach (var p in gm.players)
        {
            if (p.scoreAmount > 0 && !finishers.Contains(p))
            {
                finishers.Add(p);
                finishTimes.Add((float)Time.Time);
            }
        }
        standings.Clear();
        foreach (var p in gm.players)
            standings.Add(LaneProgress.Measure(p, finishers.IndexOf(p) + 1, StartZ, FinishZ));
        standings.Sort(static (a, b) => a.Place.CompareTo(b.Place));
        HumanPlace = 0;
        foreach (var s in standings)
        {
            if (ReferenceEquals(s.Racer, human))
                HumanPlace = s.Place;
        }
    }

    private void ColourMarkers(GameManager gm)
    {
        lanesShown = true;
        // Markers go to the racers in the order they were made, so a racer keeps its marker.
        markerRacers.Clear();
        markerRacers.AddRange(gm.players);
        markerRacers.Sort(static (a, b) => a.CreationIndex.CompareTo(b.CreationIndex));
        for (var i = 0; i < Markers.Count; i++)
        {
            var racer = i < markerRacers.Count ? markerRacers[i] : null;
            Markers[i].Owner.SetActive(racer is not null);
            if (racer is not null && Markers[i].Owner.Get<UiImage>() is { } image)
                image.Color = racer.selectedColor with { A = 1f };
        }
    }

    private void ShowPlace()
    {
        if (HumanPlace == shownPlace)
            return;
        shownPlace = HumanPlace;
        if (PlaceText is not null)
            PlaceText.Text = HumanPlace > 0 ? Ordinal(HumanPlace) : "";
        if (PlaceCard is not null)
            PlaceCard.Color = HumanPlace switch { 1 => Gold, 2 => Silver, 3 => Bronze, _ => Behind };
    }

    private void MoveMarkers()
    {
        if (Bar is null)
            return;
        var width = Bar.Size.X;
        var human = GameManager.Instance?.player?.Get<Player>();
        for (var i = 0; i < Markers.Count; i++)
        {
            if (i >= markerRacers.Count)
                break;
            var racer = markerRacers[i];
            var along = 0f;
            foreach (var s in standings)
            {
                if (ReferenceEquals(s.Racer, racer))
                    along = s.Along;
            }
            var x = (along - 0.5f) * width;
            var m = Markers[i];
            m.Position = new Vector2(x, 0f);
            if (ReferenceEquals(racer, human) && HumanRing is not null)
                HumanRing.Position = new Vector2(x, 0f);
        }
    }

    private void ShowResult(GameManager gm)
    {
        if (resultShown)
            return;
        var ui = UIManager.Instance;
        var won = ui?.winPanel?.ActiveSelf == true;
        var lost = ui?.defeatPanel?.ActiveSelf == true;
        if (!won && !lost)
            return;
        resultShown = true;
        // The panel decides the result; the place agrees with it.
        var place = won ? 1 : Math.Max(2, HumanPlace);
        var summary = RaceResult.Summary(shownLevel, place);
        if (won && WinSummary is not null)
            WinSummary.Text = summary;
        if (!lost)
            return;
        if (DefeatSummary is not null)
            DefeatSummary.Text = summary;
        var human = gm.player?.Get<Player>();
        var close = false;
        foreach (var s in standings)
        {
            if (!ReferenceEquals(s.Racer, human))
                continue;
            var mine = s;
            mine.Place = place;
            var behind = float.PositiveInfinity;
            var at = finishers.IndexOf(s.Racer);
            if (at > 0)
                behind = finishTimes[at] - finishTimes[0];
            close = RaceResult.WasClose(mine, FinishZ - StartZ, behind);
        }
        WasClose = close;
        if (DefeatLine is not null)
            DefeatLine.Text = close ? RaceResult.CloseDefeat : RaceResult.PlainDefeat;
    }

    private static string Ordinal(int place) => place < Ordinals.Length ? Ordinals[place] : LaneProgress.Ordinal(place);
}
