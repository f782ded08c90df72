using System.Numerics;
using LaneSweep.Engine.Rendering;
using LaneSweep.Engine.Scenes;
using LaneSweep.Engine.UI;
using LaneSweep.Game.Presentation;

namespace LaneSweep.Game.Building;

/// <summary>
/// The race panel inside the play panel's top band (the human's place, the level number, the
/// lane bar with a marker per racer) and the result panels' summary lines, wired to a
/// <see cref="RaceHud"/> on the canvas.
/// </summary>
public static class HudBuilder
{
    private static readonly Vector2 Top = new(0.5f, 0f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>Markers on the lane bar: enough for every racer a level may have.</summary>
    public const int MaxMarkers = 8;

    /// <summary>Band geometry in canvas units, shared with the play panel's other pieces.</summary>
    public const float BandWidth = 1000f;
    public const float BandHeight = 240f;
    public const float BandTop = 24f;

    /// <summary>How far right of the band's middle the text rows sit, leaving room for the place card.</summary>
    public const float RowsX = 95f;

    /// <summary>Where the level line starts and ends across the canvas: past the place card, short of the pause button.</summary>
    public const float TitleLeft = 250f;
    public const float TitleRight = 915f;

    public static RaceHud Build(LevelBuildContext ctx, SceneObject root, SceneObject inGame, SceneObject win, SceneObject defeat)
    {
        var hud = root.AddComponent<RaceHud>();
        hud.StartZ = ctx.StartZ;
        hud.FinishZ = ctx.FinishZ;
        hud.Title = ctx.Level.Title.ToUpperInvariant();

        hud.PlaceCard = UiKit.Card(inGame, "PlaceCard", Top, new Vector2(190f, 190f), new Vector2(-395f, BandTop + 25f), new Color(0.45f, 0.5f, 0.62f), 40f);
        hud.PlaceText = UiKit.Text(hud.PlaceCard.Owner, "Place", "", 80f, Centre, new Vector2(190f, 120f), Vector2.Zero, UiKit.Paper, bold: true, outline: true);
        UiKit.Text(hud.PlaceCard.Owner, "PlaceCaption", "PLACE", 30f, new Vector2(0.5f, 1f), new Vector2(190f, 44f), new Vector2(0f, -10f), UiKit.Paper, bold: true, outline: true);
        // The level line runs from the place card to the pause button (MenuBuilder's, at the band's
        // top right) and never into it: a long title is drawn smaller.
        hud.LevelText = UiKit.Text(inGame, "LevelNumber", "", 50f, Top, new Vector2(TitleRight - TitleLeft, 64f), new Vector2((TitleLeft + TitleRight - MenuBuilder.CanvasWidth) / 2f, BandTop + 22f), UiKit.Paper, bold: true, outline: true);
        hud.LevelText.ShrinkToFit = true;

        var barObj = UiKit.Card(inGame, "LaneBar", Top, new Vector2(660f, 22f), new Vector2(RowsX - 15f, BandTop + 178f), new Color(1f, 1f, 1f, 0.35f), 11f).Owner;
        var bar = barObj.Get<UiRect>()!;
        hud.Bar = bar;
        // The finish at the bar's far end: a small chequered flag.
        var flag = UiKit.Card(barObj, "Finish", new Vector2(1f, 0.5f), new Vector2(34f, 40f), new Vector2(24f, 0f), UiKit.Paper, 6f).Owner;
        UiKit.Card(flag, "CheckA", new Vector2(0.25f, 0.25f), new Vector2(17f, 20f), Vector2.Zero, UiKit.Ink, 0f);
        UiKit.Card(flag, "CheckB", new Vector2(0.75f, 0.75f), new Vector2(17f, 20f), Vector2.Zero, UiKit.Ink, 0f);
        var ring = UiKit.Card(barObj, "HumanRing", Centre, new Vector2(62f, 62f), Vector2.Zero, UiKit.Paper, 31f);
        ring.Shape = ImageShape.Circle;
        hud.HumanRing = ring.Owner.Get<UiRect>();
        for (var i = 0; i < MaxMarkers; i++)
        {
            var marker = UiKit.Card(barObj, "Marker_" + i, Centre, new Vector2(44f, 44f), Vector2.Zero, UiKit.Paper, 22f);
            marker.Shape = ImageShape.Circle;
            hud.Markers.Add(marker.Owner.Get<UiRect>()!);
            marker.Owner.SetActive(false);
        }

        hud.WinSummary = UiKit.Text(win, "Summary", "", 58f, Centre, new Vector2(1000f, 80f), new Vector2(0f, -200f), new Color(1f, 0.88f, 0.2f), bold: true, outline: true);
        hud.DefeatSummary = UiKit.Text(defeat, "Summary", "", 58f, Centre, new Vector2(1000f, 80f), new Vector2(0f, -200f), UiKit.Paper, bold: true, outline: true);
        hud.DefeatLine = defeat.FindChild("Sub")?.Get<UiText>();
        return hud;
    }
}
