using System.Numerics;
using LaneSweep.Engine.Rendering;
using LaneSweep.Engine.Scenes;
using LaneSweep.Engine.UI;
using LaneSweep.Game.Building;
using LaneSweep.Game.Match;
using LaneSweep.Game.Playfield;
using LaneSweep.Game.Racers;

namespace LaneSweep.Game.Presentation;

/// <summary>
/// Places the world labels (door count boards, name tags, load rings and their badges) on the
/// screen after everything has moved: the human's body is never covered, no two labels overlap,
/// and none sits under the screen areas it is given (the play panel's top band). Labels are
/// placed in order of importance (the human's own first, then its lane's doors, then rivals'
/// tags, other doors and rivals' rings); each keeps its projected place if that is free, or
/// moves a little up, down or sideways, or is hidden for the frame. Name tags are also kept
/// inside the screen. Presentation only: nothing of the match is read back from here.
/// </summary>
[VisualOnly]
public sealed class WorldLabelLayout : Behaviour
{
    /// <summary>Screen pixels kept clear between two labels.</summary>
    public const float Gap = 2f;

    /// <summary>Screen objects that labels must stay out of while they are shown.</summary>
    public List<SceneObject> ScreenAreas = new();

    private static readonly Vector2[] Moves =
    {
        new(0f, 0f), new(0f, -0.6f), new(0f, -1.2f), new(0.6f, 0f), new(-0.6f, 0f),
        new(0f, 0.6f), new(0.6f, -0.6f), new(-0.6f, -0.6f), new(0f, -1.8f), new(0f, 1.2f),
    };

    private struct Label
    {
        public Canvas Board;
        public int Rank;
        public float Depth;
        public bool KeepOnScreen;
    }

    private readonly List<Canvas> boards = new();
    private readonly List<Label> labels = new();
    private readonly List<UiRectangle> taken = new();
    private readonly List<Camera> cameras = new();

    /// <summary>Where the human's body was on screen last frame (empty when not seen).</summary>
    public UiRectangle HumanRect { get; private set; }

    /// <summary>The camera the labels are placed for: the first in drawing order.</summary>
    public Camera? FindCamera()
    {
        cameras.Clear();
        LiveWorld.Rendering.GetCamerasInOrder(cameras);
        foreach (var c in cameras)
        {
            if (c.IsOnAndActive)
                return c;
        }
        return null;
    }

    protected override void OnLateFrame()
    {
        boards.Clear();
        LiveWorld.Ui.GetWorldSpaceCanvases(boards);
        var camera = FindCamera();
        var screen = LiveWorld.Input.ScreenSize;
        taken.Clear();
        labels.Clear();
        HumanRect = default;
        foreach (var b in boards)
        {
            b.ScreenOffset = Vector2.Zero;
            b.Hidden = false;
        }
        if (camera is null || screen.X <= 0f || screen.Y <= 0f)
            return;

        var human = GameManager.Instance?.player?.Get<Player>();
        if (human is not null && human.Owner.ActiveInHierarchy && TryGetBodyRect(human.Node.Position, camera, screen, out var body))
        {
            HumanRect = body;
            taken.Add(body);
        }
        foreach (var area in ScreenAreas)
        {
            if (area.ActiveInHierarchy)
                taken.Add(UiLayout.GetScreenRect(area, screen));
        }

        var humanLane = human?.selectedColorName ?? "";
        foreach (var b in boards)
        {
            b.GetWorldPlacement(camera, out var centre, out _);
            labels.Add(Classify(b, humanLane, Vector3.Dot(centre - camera.Position, camera.Forward)));
        }
        labels.Sort(static (a, b) => a.Rank != b.Rank ? a.Rank.CompareTo(b.Rank) : a.Depth.CompareTo(b.Depth));

        foreach (var label in labels)
            Place(label, camera, screen);
    }

    private void Place(in Label label, Camera camera, Vector2 screen)
    {
        var board = label.Board;
        if (!board.TryGetScreenRect(camera, screen, out var natural))
            return;
        if (!Overlaps(natural, new UiRectangle(0f, 0f, screen.X, screen.Y)))
            return; // off screen: nothing to place, nothing to take room from
        foreach (var m in Moves)
        {
            var r = new UiRectangle(natural.X + m.X * natural.Width, natural.Y + m.Y * natural.Height, natural.Width, natural.Height);
            if (label.KeepOnScreen)
                r = KeepInside(r, screen);
            if (IsFree(r))
            {
                board.ScreenOffset = r.Position - natural.Position;
                taken.Add(r);
                return;
            }
        }
        board.Hidden = true;
    }

    private bool IsFree(UiRectangle r)
    {
        foreach (var t in taken)
        {
            if (Overlaps(r, t, Gap))
                return false;
        }
        return true;
    }

    private static Label Classify(Canvas board, string humanLane, float depth)
    {
        var owner = board.Owner.Node.Parent?.Owner;
        var label = new Label { Board = board, Depth = depth, Rank = 3 };
        if (owner?.Get<Player>() is { } racer)
        {
            var isTag = ReferenceEquals(racer.playerNameText?.Owner, board.Owner);
            if (racer is Human)
                label.Rank = isTag ? 1 : 0;
            else
                label.Rank = isTag ? 3 : 5;
            label.KeepOnScreen = isTag;
        }
        else if (owner?.Get<Door>() is { } door)
        {
            label.Rank = door.colorName == humanLane && humanLane.Length > 0 ? 2 : 4;
        }
        return label;
    }

    /// <summary>
    /// The screen rectangle round a racer's body standing at <paramref name="feet"/>: the box of
    /// its capsule's corners as the camera sees them.
    /// </summary>
    public static bool TryGetBodyRect(Vector3 feet, Camera camera, Vector2 screen, out UiRectangle rect)
    {
        rect = default;
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        var r = RacerTemplate.Radius;
        for (var i = 0; i < 8; i++)
        {
            var corner = feet + new Vector3((i & 1) == 0 ? -r : r, (i & 2) == 0 ? 0f : RacerTemplate.Height, (i & 4) == 0 ? -r : r);
            if (!camera.WorldToScreen(corner, screen, out var p))
                return false;
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        rect = new UiRectangle(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        return true;
    }

    public static bool Overlaps(UiRectangle a, UiRectangle b, float gap = 0f)
        => a.X < b.Right + gap && b.X < a.Right + gap && a.Y < b.Bottom + gap && b.Y < a.Bottom + gap;

    private static UiRectangle KeepInside(UiRectangle r, Vector2 screen)
    {
        var x = Math.Clamp(r.X, 0f, Math.Max(0f, screen.X - r.Width));
        var y = Math.Clamp(r.Y, 0f, Math.Max(0f, screen.Y - r.Height));
        return r with { X = x, Y = y };
    }
}
