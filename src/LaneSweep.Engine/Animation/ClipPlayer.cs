using LaneSweep.Engine.Hosting;
using LaneSweep.Engine.Scenes;

namespace LaneSweep.Engine.Animation;

/// <summary>
/// Plays named clips on its object, one at a time, without a state machine (props that only ever play a clip or two).
/// A clip that does not loop stops at its end and holds its last pose.
/// </summary>
public sealed class ClipPlayer : Component
{
    private List<AnimationClip> clips = new();
    private ClipPlayback playback = new();
    private bool playing;
    private bool startedOnce;
    private World? world;
    private EventSink? sink;

    public IReadOnlyList<AnimationClip> Clips => clips;

    /// <summary>The clip played when the object first becomes active, if <see cref="PlayOnStart"/>.</summary>
    public string? DefaultClip
    {
        get => defaultClip;
        set { defaultClip = value; MayWork(); }
    }

    public bool PlayOnStart
    {
        get => playOnStart;
        set { playOnStart = value; MayWork(); }
    }

    private string? defaultClip;
    private bool playOnStart;

    // Tells the world's animation to look at its players again (it passes over them while none has work).
    private void MayWork() => (world ?? World)?.Animation.ClipPlayerMayWork();

    public float Speed { get; set; } = 1f;

    public bool IsPlaying => playing;

    /// <summary>The clip playing or last played, or null.</summary>
    public AnimationClip? CurrentClip => playback.Clip;

    /// <summary>Seconds since the current clip started.</summary>
    public float Time => playback.Time;

    public ClipPlayer AddClip(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        for (var i = 0; i < clips.Count; i++)
        {
            if (clips[i].Name == clip.Name)
            {
                clips[i] = clip;
                return this;
            }
        }
        clips.Add(clip);
        playback.Reserve(clip.Tracks.Count);
        return this;
    }

    public AnimationClip? GetClip(string name)
    {
        for (var i = 0; i < clips.Count; i++)
        {
            if (clips[i].Name == name)
                return clips[i];
        }
        return null;
    }

    public bool IsPlayingClip(string name) => playing && playback.Clip?.Name == name;

    /// <summary>
    /// Plays the named clip from its start and stops any other. Asking for the clip that is
    /// already playing lets it play on, unless <paramref name="restart"/>. Returns false (and
    /// logs) for an unknown clip.
    /// </summary>
    public bool Play(string clipName, bool restart = false)
    {
        var clip = GetClip(clipName);
        if (clip is null)
        {
            var message = $"{this} has no clip '{clipName}'";
            if ((world ?? World) is { } w)
                w.Log.Error(message);
            else
                throw new InvalidOperationException(message);
            return false;
        }
        startedOnce = true;
        if (playing && playback.Clip == clip && !restart)
            return true;
        playing = true;
        MayWork();
        playback.Start(clip, Node);
        if (Drawn)
            playback.ApplyPose(Node);
        return true;
    }

    /// <summary>Stops where it is; the pose stays.</summary>
    public void Stop() => playing = false;

    /// <summary>Whether <see cref="Advance"/> could do anything: a clip playing, or one to play on start.</summary>
    /// <remarks>Most players stand idle between their clips; the world passes them over with this check alone.</remarks>
    internal bool HasWork => playing || (PlayOnStart && !startedOnce && DefaultClip is not null);

    internal void Advance(float dt)
    {
        if (!IsOnAndActive)
            return;
        if (PlayOnStart && !startedOnce && DefaultClip is { } d)
        {
            startedOnce = true;
            Play(d);
        }
        if (!playing)
            return;
        var clip = playback.Clip;
        playback.Advance(dt * Speed);
        sink ??= new EventSink(world ?? World!);
        playback.FireEvents(this, sink);
        if (IsDestroyed || playback.Clip != clip || !playing)
            return;
        if (Drawn)
            playback.ApplyPose(Node);
        if (playback.IsFinished)
            playing = false;
    }

    // Poses only serve the picture: no collider sits on an animated node, so headless skips them.
    private bool Drawn => (world ?? World)?.Drawing ?? true;

    internal override void Attach(World w)
    {
        world = w;
        // Made here rather than at the first event, so a race in progress allocates none.
        sink ??= new EventSink(w);
        for (var i = 0; i < clips.Count; i++)
            playback.Reserve(clips[i].Tracks.Count);
        w.Animation.Add(this);
    }

    internal override void Detach(World w) => w.Animation.Remove(this);

    internal override void ResetAfterCopy()
    {
        playback = new ClipPlayback();
        playing = false;
        startedOnce = false;
        world = null;
        sink = null;
    }
}
