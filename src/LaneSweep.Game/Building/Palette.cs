using LaneSweep.Engine.Rendering;

namespace LaneSweep.Game.Building;

/// <summary>The level's shared materials. Materials are assets: every object that shows one shares it.</summary>
public sealed class Palette
{
    public Material Ground { get; } = new("Ground", color: new Color(0.55f, 0.78f, 0.42f));
    public Material StartArea { get; } = new("StartArea", color: new Color(0.86f, 0.88f, 0.9f));
    public Material Wall { get; } = new("Wall", color: new Color(0.96f, 0.96f, 0.98f));
    public Material WallTop { get; } = new("WallTop", color: new Color(0.3f, 0.34f, 0.45f));
    public Material LineWhite { get; } = new("LineWhite", color: new Color(1f, 1f, 1f));
    public Material LineDark { get; } = new("LineDark", color: new Color(0.12f, 0.13f, 0.16f));
    public Material Podium { get; } = new("Podium", color: new Color(0.98f, 0.78f, 0.2f));
    public Material PodiumBase { get; } = new("PodiumBase", color: new Color(0.35f, 0.38f, 0.5f));
    public Material Skin { get; } = new("Skin", color: new Color(1f, 0.86f, 0.72f));
    public Material Eye { get; } = new("Eye", color: new Color(0.08f, 0.08f, 0.1f));
    public Material EyeWhite { get; } = new("EyeWhite", color: new Color(1f, 1f, 1f));
    public Material Shoe { get; } = new("Shoe", color: new Color(0.2f, 0.21f, 0.26f));
    public Material Arrow { get; } = new("Arrow", color: new Color(1f, 0.85f, 0.1f));

    /// <summary>The racer's body before it has a lane.</summary>
    public static readonly Color Unassigned = new(0.92f, 0.92f, 0.95f);

    /// <summary>A lane colour mixed towards white, for floors that should not shout.</summary>
    public static Color Light(Color c, float towardsWhite) => Color.Lerp(c, Color.White, towardsWhite);

    public static Color Dark(Color c, float towardsBlack) => Color.Lerp(c, Color.Black, towardsBlack);
}
