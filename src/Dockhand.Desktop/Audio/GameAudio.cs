using System.Runtime.InteropServices;
using Dockhand.Platform;
using Raylib_cs;

namespace Dockhand.Desktop.Audio;

/// <summary>
/// The game's sound through Raylib's audio. The device is opened, and the effects made and loaded,
/// on a worker while the first frames play, so a slow or missing sound system never holds up the
/// window; until it is ready the game is silent. With no device the game stays silent and says so
/// in one line. Each frame <see cref="Update"/> reads the player's settings (sound on, volume),
/// lets <see cref="SoundCues"/> watch the world and plays what it heard: each effect on a few
/// voices of its own (the oldest gives way when all sound), panned by where its source shows on
/// the screen; the forklift's engine is a stream made as it plays.
/// </summary>
public sealed unsafe class GameAudio : IDisposable
{
    /// <summary>Samples per block of the engine's stream (about 93 ms): the frame loop refills it in good time.</summary>
    public const int EngineBlock = 4096;

    private enum State { Starting, Ready, Silent, Closed }

    private readonly TextWriter notices;
    private readonly bool verbose;
    private readonly Task<string> opening;
    private readonly SoundCues cues = new();
    private readonly EngineSynth engineSynth = new();
    private State state;

    // Made by the worker, read by the frame loop once the worker is done.
    private bool deviceOpen;
    private Sound[][] voices;
    private int[] nextVoice;
    private AudioStream engine;
    private bool engineLoaded;
    private float* engineBuffer;

    private bool enginePlaying;
    private long openingMilliseconds;
    private int[] playedOf = new int[EffectSynth.All.Length];
    private int engineBlocks;
    private bool soundWasOn;
    private float masterVolume = -1f;

    private GameAudio(TextWriter notices, bool verbose)
    {
        this.notices = notices;
        this.verbose = verbose;
        opening = Task.Run(Open);
    }

    /// <summary>
    /// Starts opening the audio device on a worker. <paramref name="notices"/> is told, in one line,
    /// when there is no sound; with <paramref name="verbose"/> also when there is.
    /// </summary>
    public static GameAudio Start(TextWriter notices, bool verbose) => new(notices, verbose);

    /// <summary>The watcher the sounds come from (for the tests and tools).</summary>
    public SoundCues Cues => cues;

    /// <summary>True once sounds can be heard (a device is open and the effects are loaded).</summary>
    public bool Ready => state == State.Ready;

    /// <summary>Blocks until the worker has opened the device or given up (for tests and tools; the frame loop never waits).</summary>
    public void WaitOpened() => opening.Wait();

    /// <summary>After the world's step: reads the settings, hears the world and plays this frame's sounds.</summary>
    public void Update(World world, GameSettings settings)
    {
        if (state == State.Starting)
        {
            if (!opening.IsCompleted) return;
            Opened();
        }
        if (state != State.Ready) return;

        bool on = settings != null && settings.SoundOn && settings.Volume > 0;
        if (!on)
        {
            if (soundWasOn) StopAll();
            soundWasOn = false;
            return;
        }
        if (!soundWasOn)
        {
            // Switched on (or the first frame with sound): what happened while off makes no sound now.
            cues.Reset();
            soundWasOn = true;
        }
        float volume = settings.Volume / 100f;
        // The square of the setting: 50 is about −12 dB, which the ear hears as roughly half as loud.
        float master = volume * volume;
        if (master != masterVolume)
        {
            Raylib.SetMasterVolume(master);
            masterVolume = master;
        }

        cues.Watch(world);
        var heard = cues.Cues;
        for (int i = 0; i < heard.Count; i++) Play(heard[i]);
        UpdateEngine();
    }

    // ------------------------------------------------------------ the worker

    /// <summary>Opens the device and loads the effects; null when ready, else why there is no sound.</summary>
    private string Open()
    {
        try
        {
            AlsaQuiet.Apply();
            // Raylib's own lines about the device would add to the one line said here.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            long started = System.Diagnostics.Stopwatch.GetTimestamp();
            try
            {
                Raylib.InitAudioDevice();
            }
            finally
            {
                openingMilliseconds = (long)System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                // As the window left it (see GameHost.OpenWindow).
                Raylib.SetTraceLogLevel(verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
            }
            deviceOpen = Raylib.IsAudioDeviceReady();
            if (!deviceOpen) return "no audio device";
            LoadEffects();
            LoadEngine();
            return null;
        }
        catch (Exception e)
        {
            return e.Message;
        }
    }

    /// <summary>How many of one effect can sound at once.</summary>
    public static int VoicesOf(SoundEffect effect) => effect switch
    {
        SoundEffect.Coin => 6,
        SoundEffect.PadPay or SoundEffect.Pickup or SoundEffect.Drop or SoundEffect.Land => 4,
        _ => 2,
    };

    private void LoadEffects()
    {
        var all = EffectSynth.All;
        var loaded = new Sound[all.Length][];
        Array.Fill(loaded, Array.Empty<Sound>());
        voices = loaded;   // complete from the start: a failure half way leaves nothing to trip over when closing
        nextVoice = new int[all.Length];
        for (int e = 0; e < all.Length; e++)
        {
            var samples = EffectSynth.Render(all[e]);
            Sound sound;
            fixed (float* data = samples)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)samples.Length,   // frames: the effects are mono
                    SampleRate = EffectSynth.SampleRate,
                    SampleSize = 32,
                    Channels = 1,
                    Data = data,
                };
                // The sound takes a copy of the samples.
                sound = Raylib.LoadSoundFromWave(wave);
            }
            // An alias of a sound that did not load would be read through a null buffer.
            if (!Raylib.IsSoundValid(sound)) continue;
            var set = new Sound[VoicesOf(all[e])];
            set[0] = sound;
            for (int v = 1; v < set.Length; v++) set[v] = Raylib.LoadSoundAlias(sound);
            voices[e] = set;
        }
    }

    private void LoadEngine()
    {
        Raylib.SetAudioStreamBufferSizeDefault(EngineBlock);
        engine = Raylib.LoadAudioStream(EffectSynth.SampleRate, 32, 1);
        Raylib.SetAudioStreamBufferSizeDefault(0);
        engineLoaded = Raylib.IsAudioStreamValid(engine);
        if (engineLoaded) engineBuffer = (float*)NativeMemory.Alloc(EngineBlock, sizeof(float));
    }

    /// <summary>The worker is done: sound or its one line.</summary>
    private void Opened()
    {
        string failure = opening.Result;
        if (failure != null)
        {
            state = State.Silent;
            string took = verbose ? $" (found in {openingMilliseconds} ms, off the frame loop)" : "";
            notices?.WriteLine($"dockhand: {failure}{took}; the game plays without sound");
            return;
        }
        state = State.Ready;
        if (verbose)
        {
            int loaded = 0;
            for (int e = 0; e < voices.Length; e++) if (voices[e].Length > 0) loaded++;
            notices?.WriteLine($"dockhand: sound on: {loaded} of {voices.Length} effects{(engineLoaded ? " and the engine" : "")}, the device opened in {openingMilliseconds} ms");
        }
    }

    // ------------------------------------------------------------ playing

    private void Play(SoundCue cue)
    {
        int e = (int)cue.Effect;
        var set = voices[e];
        int n = set.Length;
        if (n == 0) return;
        int first = nextVoice[e];
        int pick = -1;
        for (int k = 0; k < n; k++)
        {
            int i = (first + k) % n;
            if (!Raylib.IsSoundPlaying(set[i]))
            {
                pick = i;
                break;
            }
        }
        if (pick < 0)
        {
            // All voices sound: the one started longest ago gives way.
            pick = first;
            Raylib.StopSound(set[pick]);
        }
        nextVoice[e] = (pick + 1) % n;
        var voice = set[pick];
        Raylib.SetSoundVolume(voice, Math.Clamp(cue.Gain, 0f, 1f));
        Raylib.SetSoundPitch(voice, Math.Clamp(cue.Pitch, 0.25f, 4f));
        Raylib.SetSoundPan(voice, RaylibPan(cue.Pan));
        Raylib.PlaySound(voice);
        playedOf[e]++;
    }

    /// <summary>
    /// Raylib's pan for a place across the screen (−1 left, 1 right). This Raylib weights the left
    /// channel by the pan, so 1 is the left; kept within the middle 70 %, never hard to one ear.
    /// </summary>
    public static float RaylibPan(float across) => 0.5f - 0.35f * Math.Clamp(across, -1f, 1f);

    private void UpdateEngine()
    {
        if (!engineLoaded) return;
        bool wanted = cues.EngineOn;
        if (wanted && !enginePlaying)
        {
            Raylib.PlayAudioStream(engine);
            enginePlaying = true;
        }
        if (!enginePlaying) return;
        Raylib.SetAudioStreamPan(engine, RaylibPan(cues.EnginePan));
        for (int k = 0; k < 2 && Raylib.IsAudioStreamProcessed(engine); k++)
        {
            engineSynth.Fill(new Span<float>(engineBuffer, EngineBlock), cues.EngineThrottle, wanted ? 1f : 0f);
            Raylib.UpdateAudioStream(engine, engineBuffer, EngineBlock);
            engineBlocks++;
        }
        if (!wanted && engineSynth.Silent)
        {
            Raylib.StopAudioStream(engine);
            enginePlaying = false;
        }
    }

    private void StopAll()
    {
        for (int e = 0; e < voices.Length; e++)
            for (int v = 0; v < voices[e].Length; v++) Raylib.StopSound(voices[e][v]);
        if (enginePlaying) Raylib.StopAudioStream(engine);
        enginePlaying = false;
        engineSynth.Silence();
    }

    /// <summary>"dockhand: sounds played: N (Coin 3, ...); the engine ran S s": what the run played, for --verbose.</summary>
    private string PlayedSummary()
    {
        var parts = new List<string>();
        for (int e = 0; e < playedOf.Length; e++)
            if (playedOf[e] > 0) parts.Add($"{EffectSynth.All[e]} {playedOf[e]}");
        float engineSeconds = (float)engineBlocks * EngineBlock / EffectSynth.SampleRate;
        return FormattableString.Invariant(
            $"dockhand: sounds played: {playedOf.Sum()} ({string.Join(", ", parts)}); the engine ran {engineSeconds:0.0} s");
    }

    // ------------------------------------------------------------ closing

    /// <summary>Unloads the sounds and closes the device (after the worker, if it is still opening it).</summary>
    public void Dispose()
    {
        if (state == State.Closed) return;
        // A device that is still opening after this long is left to the end of the process.
        if (!opening.IsCompleted && !opening.Wait(TimeSpan.FromSeconds(3)))
        {
            state = State.Closed;
            return;
        }
        if (voices != null)
        {
            for (int e = 0; e < voices.Length; e++)
            {
                var set = voices[e];
                for (int v = set.Length - 1; v >= 1; v--) Raylib.UnloadSoundAlias(set[v]);
                if (set.Length > 0) Raylib.UnloadSound(set[0]);
            }
            voices = null;
        }
        if (engineLoaded) Raylib.UnloadAudioStream(engine);
        engineLoaded = false;
        if (engineBuffer != null) NativeMemory.Free(engineBuffer);
        engineBuffer = null;
        if (deviceOpen)
        {
            Raylib.CloseAudioDevice();
            if (verbose) notices?.WriteLine(PlayedSummary());
        }
        deviceOpen = false;
        state = State.Closed;
    }
}
