using LaneSweep.Engine.Scenes;

namespace LaneSweep.Game.Content;

/// <summary>Gives a rival its navigation agent; the rival's mode gives it a mind that uses it.</summary>
public static class RivalNavigation
{
    public static void Add(SceneObject rival, LevelBuildContext ctx)
    {
    }
}
