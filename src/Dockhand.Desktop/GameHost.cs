using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Dockhand.App;
using Dockhand.Desktop.Audio;
using Dockhand.Desktop.Menu;
using Dockhand.Desktop.Rendering;
using Dockhand.Desktop.Replay;
using Dockhand.Desktop.UI;
using Dockhand.Platform;
using Dockhand.Platform.Logging;
using Dockhand.Platform.Storage;
using Raylib_cs;

namespace Dockhand.Desktop;

/// <summary>
/// The window and its frame loop: read the devices, step the world, draw the scene and the screen
/// layer. Esc, Start or the pause button opens the pause menu (<see cref="PauseMenu"/>), which holds
/// game time; F11 switches full screen, F3 shows the frame rate, and losing focus or minimising the
/// window tells the game it is hidden (see <see cref="PauseControl"/>). Without <c>--scene</c> the
/// game starts in the loading level, which loads the warehouse across frames.
/// </summary>
public sealed class GameHost
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    private const float FixedDelta = 1f / 60f;
    private const float MaxDelta = 0.1f;

    private readonly Options options;
    private readonly TextWriter errors;

    private PauseControl pause;
    private readonly int? seed;
    // The window's size, place and full screen across runs; frame pacing; the F3 frame-rate overlay.
    private readonly WindowKeeper window = new();
    private readonly FramePacing pacing;
    private readonly FrameRateOverlay frameRate;
    private ReplayHeader recordingStart;

    public GameHost(Options options, TextWriter errors)
    {
        this.options = options;
        this.errors = errors;
        // A recorded run needs a seed to be replayed with: one is picked when none is given.
        seed = options.Seed ?? (options.RecordPath != null ? Random.Shared.Next() : null);
        pacing = new FramePacing(timed: options.Frames.HasValue);
        frameRate = new FrameRateOverlay(pacing);
    }

    /// <summary>Plays until the window closes (or the frame limit); returns the exit status.</summary>
    public int Run()
    {
        var world = new World(seed);
        string saveDir = options.ResolveSaveDir();
        // Errors: one short line on the console, the whole trace in the save folder's log.
        using var errorLog = new ErrorLog(saveDir, errors);
        world.Log.Sink = entry =>
        {
            if (entry.Level == LogLevel.Error) errorLog.Write(entry);
            else if (options.Verbose) Console.WriteLine($"[{entry.GameTime:0.00}] {entry.Message}");
        };
        // However the game ends (a fault on any thread included) the saved state is written out
        // before the program does; a fault is kept in the log and the player told in one line.
        var guard = new CrashGuard(errorLog, errors) { StopRequested = () => closeRequested = true };
        // Saved state is opened on the loading worker, ahead of the level that reads it (see Play).
        return guard.Run(() => Play(world, () =>
        {
            // A file that cannot be read is moved aside and the game starts from defaults.
            var preferences = PreferenceStore.Open(saveDir, world.Log);
            guard.Keep(preferences);
            world.Preferences = preferences;
            errorLog.KeepsFile = preferences.OwnsSaveFolder;
            // What the game starts from, before the level reads or changes any of it.
            if (options.RecordPath != null) recordingStart = ReplayHeader.ForStart(options.ScenePath, seed.Value, preferences);
        }));
    }

    private int Play(World world, Action openPreferences)
    {
        // The saved state is opened and the level read, checked and built on a worker while the
        // window opens. The level's faults are reported (status 2) with or without a display, and
        // the window stays hidden until the level is known to be playable, so none flashes up for
        // a level that cannot be played.
        // Without --scene: the loading level and the warehouse are both checked up front, and the
        // loading level is what the first frame shows.
        world.Screen.Width = DefaultWidth;
        world.Screen.Height = DefaultHeight;
        var level = StartLevel(world, options.ScenePath, openPreferences);
        try
        {
            return Open(world, level);
        }
        finally
        {
            level.WaitDone();
        }
    }

    /// <summary>The level's load on a worker: the <c>--scene</c> file, or (null) the loading level and the warehouse.</summary>
    public static LevelLoading StartLevel(World world, string scenePath, Action openPreferences) =>
        scenePath != null
            ? LevelLoading.Start(world, scenePath, openPreferences)
            : LevelLoading.StartWithLoadingScreen(world, openPreferences);

    private int Open(World world, LevelLoading level)
    {
        if (!GraphicsProbe.CanOpenDisplay(out var noWindow) || !LoadGraphicsLibrary(out noWindow))
            return level.WaitChecked(errors) ? CannotOpenWindow(noWindow) : 2;

        // What needs no window is made on a worker too: the fonts' atlases, and the unit shapes the
        // models are built from.
        var fontDir = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
        var fonts = Task.Run(() =>
        {
            RuntimeHelpers.RunClassConstructor(typeof(Primitive).TypeHandle);
            RuntimeHelpers.RunClassConstructor(typeof(BeveledBox).TypeHandle);
            return FontImages.Rasterize(fontDir);
        });
        try
        {
            bool opened = OpenWindow(out var failure);
            if (!level.WaitChecked(errors))
            {
                if (opened) Raylib.CloseWindow();
                return 2;
            }
            // A window layer that failed to start is left alone: raylib does not survive closing it.
            if (!opened) return CannotOpenWindow(failure);
            try
            {
                return Loop(world, level, fonts.Result, fontDir);
            }
            finally
            {
                window.Remember();
                Raylib.CloseWindow();
            }
        }
        finally
        {
            // Frees whatever was not uploaded.
            fonts.Result.Dispose();
        }
    }

    private bool LoadGraphicsLibrary(out string failure)
    {
        failure = null;
        try
        {
            // Quiet while the window opens: a failure is reported in one line of our own.
            Raylib.SetTraceLogLevel(options.Verbose ? TraceLogLevel.Info : TraceLogLevel.Error);
            return true;
        }
        catch (DllNotFoundException e)
        {
            failure = $"the graphics library could not be loaded ({e.Message})";
            return false;
        }
    }

    private int CannotOpenWindow(string reason)
    {
        errors.WriteLine($"dockhand: cannot open a window: {reason}");
        return 1;
    }

    /// <summary>Opens the window hidden; true when it and its GL context are really up.</summary>
    private bool OpenWindow(out string failure)
    {
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow | pacing.WindowFlags;
        if (GraphicsProbe.MultisamplingWorthwhile()) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, "Dockhand");
        failure = GraphicsProbe.WindowFault();
        if (failure != null) return false;
        Raylib.SetTraceLogLevel(options.Verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
        Raylib.SetWindowMinSize(320, 200);
        Raylib.SetExitKey(KeyboardKey.Null);
        // Timed runs (--frames) step a fixed 1/60 s and go as fast as they can; play keeps to vsync,
        // or to a frame cap where vsync does not work (see FramePacing).
        pacing.Start();
        WindowKeeper.SetIcon();
        return true;
    }

    private int Loop(World world, LevelLoading level, FontImages fonts, string fontDir)
    {
        using var renderer = new Renderer();
        using var ui = new UiRenderer(fonts);
        // The audio device opens on a worker while the level finishes: the game is silent until then.
        using var audio = GameAudio.Start(errors, options.Verbose);
        if (!renderer.ShaderValid) errors.WriteLine("dockhand: the lighting shader did not compile; drawing may be wrong");
        if (!ui.FontsLoaded) errors.WriteLine($"dockhand: fonts not found in {fontDir}; using the built-in font");
        if (options.Verbose)
            Console.WriteLine($"dockhand: {GraphicsProbe.RendererName() ?? "unknown renderer"}, shadows {(renderer.ShadowsAvailable ? "on" : "off")}");
        level.WaitBuilt();
        EnsureSocialLayer(world);
        settings = GameSettings.Load(world.Preferences);
        window.Show(world.Preferences);
        var guide = new GuideView(world);

        input = new InputMapper();
        pause = new PauseControl(world);
        using var recording = StartRecording();
        if (options.RecordPath != null && recording == null) return 1;
        var driver = new FrameDriver(world, pause, recording);
        menu = new PauseMenu(settings, world.Preferences, recording: recording != null);
        var menuDevices = new MenuDevices();
        var menuDrawer = new PauseMenuDrawer(ui.Text);
        var frameInput = new ReplayFrame();
        // Ctrl+C and a polite kill end the run as closing the window does: the recording is finished
        // and the saved state written.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, RequestClose);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, RequestClose);
        var scene = new FrameScene();
        int? limit = options.Frames;
        var times = new FrameTimes();
        int frame = 0;

        while (true)
        {
            // Closing the window ends the run; with --screenshot one more frame is drawn to save it.
            bool closing = Raylib.WindowShouldClose() || closeRequested || menu.QuitRequested;
            if (closing && options.ScreenshotPath == null) break;
            if (limit.HasValue && frame >= limit.Value) break;
            times.Start();

            HandleKeys(world);
            frameInput.Width = Math.Max(1, Raylib.GetScreenWidth());
            frameInput.Height = Math.Max(1, Raylib.GetScreenHeight());
            menuDevices.Update(menu, frameInput.Width, frameInput.Height);
            if (menu.TakeResetRequest())
            {
                // Reset progress: the level starts again from nothing saved, in a world of its own.
                world = LevelRestart.Restart(world, options.ScenePath, options.Seed, errors);
                if (world == null) return 2;
                pause = new PauseControl(world);
                driver = new FrameDriver(world, pause, recording);
                guide = new GuideView(world);
            }
            if (menu.IsOpen != pause.IsPaused) pause.Toggle();
            UpdateHidden();
            frameInput.Hidden = world.Screen.IsHidden;
            frameInput.Paused = pause.IsPaused;
            input.Read(world.Input, ref frameInput);
            menu.Filter(ref frameInput);
            frameInput.Delta = limit.HasValue ? FixedDelta : Math.Clamp(Raylib.GetFrameTime(), 0f, MaxDelta);
            driver.Step(ref frameInput);
            if (world.Scenes.Failure is { } failure)
            {
                // The warehouse could not be built after all: its faults, as for a faulty file.
                failure.Faults.WriteTo(errors);
                return 2;
            }
            audio.Update(world, settings);
            times.Stepped();
            guide.Update(settings.GuideOn);

            scene.Collect(world);
            Raylib.BeginDrawing();
            renderer.ShadowsOn = settings.ShadowsOn;
            renderer.Prepare(world, scene, world.Screen.Width, world.Screen.Height);
            renderer.Draw(world.Screen.Width, world.Screen.Height);
            guide.DrawArrow(renderer);
            ui.Draw(world, scene, renderer, pause.IsPaused);
            guide.DrawHint(ui.Text, world.Screen, pause.IsPaused);
            menuDrawer.Draw(menu, world.Screen.Width, world.Screen.Height);
            frameRate.Draw(world.Screen.Width, world.Screen.Height);
            frame++;

            bool last = closing || (limit.HasValue && frame >= limit.Value);
            if (last && options.ScreenshotPath != null && !SaveScreenshot(options.ScreenshotPath))
            {
                Raylib.EndDrawing();
                return 1;
            }
            times.Drawn();
            Raylib.EndDrawing();
            times.Presented();
            pacing.Presented(!world.Screen.IsHidden);
            frameRate.Add(times);
            if (closing) break;
        }

        if (options.Verbose && frame > 0)
            Console.WriteLine($"dockhand: {frame} frames; {times.Summary(frame)}; {renderer.VerticesLastFrame} vertices, {renderer.TrianglesLastFrame} triangles in the last frame");
        if (recording != null)
        {
            string hash = StateHash.Of(world);
            recording.Finish(hash);
            Console.WriteLine($"state hash: {hash}");
        }
        return 0;
    }

    /// <summary>The recording file for <c>--record</c>, its start written; null without one, or (reported) when it cannot be made.</summary>
    private ReplayWriter StartRecording()
    {
        if (options.RecordPath == null) return null;
        try
        {
            return ReplayWriter.Create(options.RecordPath, recordingStart);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"dockhand: cannot record to {options.RecordPath}: {e.Message}");
            return null;
        }
    }

    private InputMapper input;
    private PauseMenu menu;
    /// <summary>The player's settings, read from the saved state once the level is built.</summary>
    private GameSettings settings;
    private volatile bool closeRequested;

    private void RequestClose(PosixSignalContext context)
    {
        context.Cancel = true;
        closeRequested = true;
    }

    private void HandleKeys(World world)
    {
        // The queue of presses catches taps that go down and up within one frame.
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            if (MenuDevices.OnKey(menu, key)) continue;
            if (key == (int)KeyboardKey.F11) window.ToggleFullScreen();
            else if (key == (int)KeyboardKey.F3) frameRate.Toggle();
            else if (key == (int)KeyboardKey.R) input.ActionTapped();
        }
    }

    /// <summary>
    /// Loads a level into <paramref name="world"/> and waits for it (the <c>--scene</c> file, or
    /// null for the loading level and the warehouse): false, with its faults written to
    /// <paramref name="errors"/>, when it cannot be played.
    /// </summary>
    public static bool LoadLevel(World world, string scenePath, Action openPreferences, TextWriter errors)
    {
        var level = StartLevel(world, scenePath, openPreferences);
        try
        {
            if (!level.WaitChecked(errors)) return false;
            level.WaitBuilt();
        }
        finally
        {
            level.WaitDone();
        }
        EnsureSocialLayer(world);
        return true;
    }

    /// <summary>
    /// A level opened with --scene starts without the loading level's start-up object: give it one,
    /// so that hiding the window stops game time there too.
    /// </summary>
    public static void EnsureSocialLayer(World world)
    {
        if (world.FindComponent<Dockhand.App.FBScript>() != null) return;
        var o = new Dockhand.Platform.Scene.SceneObject("Start-up");
        o.AddComponent<Dockhand.App.FBScript>();
        world.Add(o);
    }

    private void UpdateHidden() =>
        pause.UpdateWindow(Raylib.IsWindowFocused(), Raylib.IsWindowMinimized() || Raylib.IsWindowHidden());

    private bool SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (Raylib.ExportImage(image, path)) return true;
            errors.WriteLine($"dockhand: cannot save the screenshot to {path}");
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"dockhand: cannot save the screenshot to {path}: {e.Message}");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
