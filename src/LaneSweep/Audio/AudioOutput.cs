using LaneSweep.Engine.Audio;
using LaneSweep.Engine.Hosting;
using Raylib_cs;

namespace LaneSweep.Audio;

/// <summary>
/// Plays what the world's audio model asks for through the audio library: the synthesised
/// sounds, each with a few voices so a sound can overlap itself, and the music loop streamed in
/// blocks. Opened once with the window; where there is no audio device the game runs silent.
/// </summary>
public sealed unsafe class AudioOutput : IDisposable
{
    /// <summary>Voices per sound; the model's voice cap keeps the total down.</summary>
    private const int VoicesPerSound = 3;

    /// <summary>Frames handed to the music stream at a time (about a tenth of a second).</summary>
    private const int StreamBlock = 4096;

    private const float MusicVolume = 0.35f;

    private readonly SoundRecipe[] recipes;
    private readonly Sound[][] voices;
    private readonly int[] nextVoice;
    private readonly float[] menuLoop;
    private readonly float[] playLoop;
    private readonly short[] block = new short[StreamBlock];
    private readonly List<SoundStart> starts = new();
    private readonly AudioStream stream;
    private MusicLoop playing = MusicLoop.None;
    private int loopPosition;
    private bool disposed;

    private AudioOutput()
    {
        var ids = Enum.GetValues<SoundId>();
        recipes = new SoundRecipe[ids.Length];
        voices = new Sound[ids.Length][];
        nextVoice = new int[ids.Length];
        foreach (var id in ids)
        {
            recipes[(int)id] = SoundBank.Make(id);
            voices[(int)id] = Load(recipes[(int)id]);
        }
        menuLoop = SoundBank.MenuLoop();
        playLoop = SoundBank.PlayLoop();
        Raylib.SetAudioStreamBufferSizeDefault(StreamBlock);
        stream = Raylib.LoadAudioStream(Synth.SampleRate, 16, 1);
        Raylib.SetAudioStreamVolume(stream, MusicVolume);
    }

    /// <summary>
    /// Opens the audio device and makes the sounds, or returns null (after saying so in one line
    /// through <paramref name="say"/>) when there is no device to play on.
    /// </summary>
    public static AudioOutput? TryOpen(Action<string> say)
    {
        try
        {
            using (new QuietStandardError())
                Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                say("no audio device; the game plays without sound.");
                return null;
            }
            return new AudioOutput();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            say($"the audio library could not be loaded ({e.Message}); the game plays without sound.");
            return null;
        }
    }

    /// <summary>Tells the model how long each sound rings and how soon it may repeat.</summary>
    public void Tune(AudioWorld audio)
    {
        foreach (var recipe in recipes)
        {
            audio.SetLength(recipe.Id, recipe.Seconds);
            audio.SetMinGap(recipe.Id, recipe.MinGapSeconds);
        }
    }

    /// <summary>Once a frame after the world stepped: starts the sounds the mixer lets through and keeps the music fed.</summary>
    public void Update(World world)
    {
        starts.Clear();
        world.Audio.Drain(Raylib.GetTime(), starts);
        foreach (var start in starts)
        {
            var set = voices[(int)start.Sound];
            ref var next = ref nextVoice[(int)start.Sound];
            Raylib.PlaySound(set[next]);
            next = (next + 1) % set.Length;
        }

        var wanted = world.Audio.AudibleMusic;
        if (wanted != playing)
        {
            Raylib.StopAudioStream(stream);
            playing = wanted;
            loopPosition = 0;
            if (wanted != MusicLoop.None)
            {
                Feed();
                Raylib.PlayAudioStream(stream);
            }
        }
        else if (playing != MusicLoop.None)
        {
            Feed();
        }
    }

    private void Feed()
    {
        var loop = playing == MusicLoop.Menu ? menuLoop : playLoop;
        while (Raylib.IsAudioStreamProcessed(stream))
        {
            for (var i = 0; i < block.Length; i++)
            {
                block[i] = WavFile.ToPcm(loop[loopPosition]);
                loopPosition = (loopPosition + 1) % loop.Length;
            }
            fixed (short* p = block)
                Raylib.UpdateAudioStream(stream, p, block.Length);
        }
    }

    private static Sound[] Load(SoundRecipe recipe)
    {
        var bytes = WavFile.Encode(recipe.Samples);
        var wave = Raylib.LoadWaveFromMemory(".wav", bytes);
        var first = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        Raylib.SetSoundVolume(first, recipe.Volume);
        var set = new Sound[VoicesPerSound];
        set[0] = first;
        for (var i = 1; i < set.Length; i++)
        {
            set[i] = Raylib.LoadSoundAlias(first);
            Raylib.SetSoundVolume(set[i], recipe.Volume);
        }
        return set;
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        foreach (var set in voices)
        {
            for (var i = set.Length - 1; i >= 1; i--)
                Raylib.UnloadSoundAlias(set[i]);
            Raylib.UnloadSound(set[0]);
        }
        Raylib.CloseAudioDevice();
    }
}
