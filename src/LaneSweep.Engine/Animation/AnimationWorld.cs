using LaneSweep.Engine.Hosting;
using LaneSweep.Engine.Rendering;

namespace LaneSweep.Engine.Animation;

/// <summary>Advances animators, clip players and particle effects (phase 8 of the frame, <see cref="Hosting.FramePhase.Animation"/>), in creation order.</summary>
public sealed class AnimationWorld
{
    private readonly World world;
    private readonly List<Animator> animators = new();
    private readonly List<ClipPlayer> clipPlayers = new();
    private readonly List<ParticleEffect> particleEffects = new();

    internal AnimationWorld(World world) => this.world = world;

    public IReadOnlyList<Animator> Animators => animators;
    public IReadOnlyList<ClipPlayer> ClipPlayers => clipPlayers;

    internal void Advance(float dt)
    {
        // Handlers of animation events may create or destroy animated objects; walk by index
        // over the count at the start so that newcomers wait for the next frame.
        var count = animators.Count;
        for (var i = 0; i < count && i < animators.Count; i++)
        {
            var a = animators[i];
            if (a.IsDestroyed)
                continue;
            try
            {
                a.Advance(dt);
            }
            catch (Exception e) when (!world.ThrowBehaviourErrors)
            {
                world.Log.Error($"animation of {a} failed: {e}");
            }
        }
        // Most frames no player has a clip to play: the walk over them waits until one may.
        if (clipPlayersMayWork)
        {
            clipPlayersMayWork = false;
            count = clipPlayers.Count;
            for (var i = 0; i < count && i < clipPlayers.Count; i++)
            {
                var p = clipPlayers[i];
                if (p.IsDestroyed || !p.HasWork)
                    continue;
                try
                {
                    p.Advance(dt);
                }
                catch (Exception e) when (!world.ThrowBehaviourErrors)
                {
                    world.Log.Error($"clip player {p} failed: {e}");
                }
                if (p.HasWork)
                    clipPlayersMayWork = true;
            }
        }
        // Particles are pictures only.
        if (!world.Drawing)
            return;
        count = particleEffects.Count;
        for (var i = 0; i < count && i < particleEffects.Count; i++)
        {
            var p = particleEffects[i];
            if (!p.IsDestroyed && p.IsOnAndActive)
                p.Simulate(dt);
        }
    }

    internal void Add(Animator a) => animators.Add(a);
    internal void Remove(Animator a) => animators.Remove(a);
    internal void Add(ClipPlayer p)
    {
        clipPlayers.Add(p);
        clipPlayersMayWork = true;
    }

    // False only while no listed player has anything to play; a player that is given a clip or a
    // start clip sets it again (ClipPlayer.Play and its setters), as does a new player.
    private bool clipPlayersMayWork = true;

    internal void ClipPlayerMayWork() => clipPlayersMayWork = true;
    internal void Remove(ClipPlayer p) => clipPlayers.Remove(p);
    internal void Add(ParticleEffect p) => particleEffects.Add(p);
    internal void Remove(ParticleEffect p) => particleEffects.Remove(p);
}
