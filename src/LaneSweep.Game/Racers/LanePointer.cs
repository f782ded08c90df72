using System.Numerics;
using LaneSweep.Engine.Rendering;
using LaneSweep.Engine.Scenes;
using LaneSweep.Engine.UI;
using LaneSweep.Game.Match;
using LaneSweep.Game.Playfield;

namespace LaneSweep.Game.Racers;

/// <summary>
/// Shows a newcomer, from the first frame of play, which lane is theirs and the way into it:
/// a bright path in the lane's colour on the ground from the human to its lane's entrance, on
/// into the lane, and a "YOUR LANE" board over the entrance. The human starts on a random spawn
/// point, often in front of another lane; once it is inside its own lane the pointer fades away.
/// </summary>
[VisualOnly]
public sealed class LanePointer : Behaviour
{
    public const string Caption = "YOUR LANE";

    /// <summary>Seconds of game time the pointer takes to fade once the human is in its lane.</summary>
    public float fadeSeconds = 0.6f;

    public float pathWidth = 0.6f;
    public float edgeWidth = 0.16f;

    /// <summary>How far into the lane the path goes past its entrance.</summary>
    public float intoLane = 3f;

    public const float PathHeight = 0.04f;
    public const float EdgeHeight = 0.03f;
    public const float BoardHeight = 2.8f;

    /// <summary>How far into the lane the board stands, so it hangs over the way in rather than over the human.</summary>
    public const float BoardInto = 2.5f;

    public MeshRenderer? approach;
    public MeshRenderer? inside;

    /// <summary>Darker, wider strips under the path, so it reads on a floor of its own colour.</summary>
    public MeshRenderer? approachEdge;
    public MeshRenderer? insideEdge;
    public UiText? board;

    private LaneInfo? lane;
    private float fade = -1f; // below zero: not fading yet
    private bool done;
    private const float PathAlpha = 0.95f;

    /// <summary>The lane the pointer shows, once play has handed the human its lane.</summary>
    public LaneInfo? Lane => lane;

    /// <summary>Whether the path and the board are showing now.</summary>
    public bool Showing => approach is not null && approach.Owner.Node.Parent is { } root && root.Owner.ActiveSelf;

    protected override void OnFrame()
    {
        var match = GameManager.Instance;
        var human = match?.player?.Get<Player>();
        var playing = match is not null && match.myGame == GameManager.GameState.StartGame;
        if (done || !playing || human is null || human.selectedColorName.Length == 0)
        {
            Show(false);
            return;
        }
        lane ??= FindLane(human.selectedColorName);
        if (lane is null)
        {
            Show(false);
            return;
        }
        var at = human.Node.Position;
        if (fade < 0f && InLane(at, lane))
            fade = 0f;
        if (fade >= 0f)
        {
            fade += Time.DeltaTime;
            if (fade >= fadeSeconds)
            {
                done = true;
                Show(false);
                return;
            }
        }
        Show(true);
        Lay(at, lane);
        SetAlpha(fade < 0f ? 1f : 1f - fade / fadeSeconds);
    }

    /// <summary>Inside the lane: past its start line and between its walls.</summary>
    public static bool InLane(Vector3 at, LaneInfo lane)
        => at.Z > lane.StartZ + 0.3f && FloatMath.Abs(at.X - lane.CenterX) < lane.Width / 2f;

    private void Lay(Vector3 from, LaneInfo lane)
    {
        var entrance = new Vector3(lane.CenterX, 0f, lane.StartZ);
        var start = new Vector3(from.X, 0f, from.Z);
        var end = entrance + new Vector3(0f, 0f, intoLane);
        Strip(approach, start, entrance, PathHeight, pathWidth);
        Strip(inside, entrance, end, PathHeight, pathWidth);
        Strip(approachEdge, start, entrance, EdgeHeight, pathWidth + edgeWidth);
        Strip(insideEdge, entrance, end, EdgeHeight, pathWidth + edgeWidth);
        if (board is not null)
            board.Owner.Node.Position = new Vector3(lane.CenterX, BoardHeight, lane.StartZ + BoardInto);
    }

    /// <summary>Lays a unit plane as a strip from <paramref name="a"/> to <paramref name="b"/>.</summary>
    private static void Strip(MeshRenderer? strip, Vector3 a, Vector3 b, float height, float width)
    {
        if (strip is null)
            return;
        var node = strip.Owner.Node;
        var d = b - a;
        var length = FloatMath.Sqrt(d.X * d.X + d.Z * d.Z);
        if (length < 0.05f)
        {
            node.LocalScale = Vector3.Zero;
            return;
        }
        // The ends overlap by half a width, so the corner at the entrance has no gap.
        node.Position = (a + b) / 2f + new Vector3(0f, height, 0f);
        node.Rotation = Quaternion.CreateFromAxisAngle(Axes.Up, FloatMath.Atan2(d.X, d.Z));
        node.LocalScale = new Vector3(width, 1f, length + width);
    }

    private void SetAlpha(float k)
    {
        if (lane is null)
            return;
        var c = Color.Lerp(lane.Color, Color.White, 0.15f);
        var path = new Color(c.R, c.G, c.B, PathAlpha * k);
        var e = Color.Lerp(lane.Color, Color.Black, 0.55f);
        var edge = new Color(e.R, e.G, e.B, PathAlpha * k);
        Paint(approach, path);
        Paint(inside, path);
        Paint(approachEdge, edge);
        Paint(insideEdge, edge);
        if (board is not null)
            board.Color = new Color(c.R, c.G, c.B, k);
    }

    private static void Paint(MeshRenderer? strip, Color c)
    {
        var m = strip?.Material;
        if (m is not null && m.Color != c)
            m.Color = c;
    }

    private void Show(bool on)
    {
        var root = approach?.Owner.Node.Parent?.Owner;
        if (root is not null && root.ActiveSelf != on)
            root.SetActive(on);
    }

    private LaneInfo? FindLane(string colorName)
    {
        foreach (var l in LiveWorld.FindAll<LaneInfo>())
        {
            if (l.colorName == colorName)
                return l;
        }
        return null;
    }
}
