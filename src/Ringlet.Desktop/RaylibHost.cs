using Raylib_cs;
using Ringlet.Desktop.Automation;
using Ringlet.Desktop.Graphics;
using Ringlet.Desktop.Services;
using Ringlet.Platform;
using Ringlet.Runs;

namespace Ringlet.Desktop;

/// <summary>
/// The native window: "Ringlet", portrait, resizable, 1080×1920 reference screen letterboxed into
/// it. The host opens the window while worker threads build the scene and ready its pictures and
/// glyphs, then runs the frames: the window's frame time goes to the <see cref="PlaySession"/>
/// (the live game or a watched replay, stepped in fixed steps, the frame's input before the last
/// of them), then audio, the rewarded video's clock, and the <see cref="FrameDrawer"/>. Frames
/// follow the display with vsync (60 per second when the display does not say), or run uncapped
/// with a fixed frame time (--step) for scripted runs; the game steps at its fixed step either way.
/// </summary>
public sealed class RaylibHost
{
    private readonly Options options;
    private readonly AutomationScript? script;
    private readonly GameServices services;
    private readonly LocalAdService ads;
    private readonly ILog log;
    private readonly string assets;

    private readonly Task<(WindowProbe.Outcome Outcome, string Problem)>? windowTest;
    private readonly RunRecorder? recorder;
    private readonly RunRecording? replay;
    private RunReplay? watching;

    /// <param name="windowTest">The answer of the window test (<see cref="WindowProbe"/>), awaited just before the window opens; null when it is known to work.</param>
    /// <param name="recorder">Records the runs of the scene (attached once the scene is built).</param>
    /// <param name="replay">A recording to watch instead of playing: the window shows its replay.</param>
    public RaylibHost(Options options, AutomationScript? script, GameServices services, LocalAdService ads, ILog log, string assetsFolder,
        Task<(WindowProbe.Outcome Outcome, string Problem)>? windowTest = null, RunRecorder? recorder = null, RunRecording? replay = null)
    {
        this.windowTest = windowTest;
        this.recorder = recorder;
        this.replay = replay;
        this.options = options;
        this.script = script;
        this.services = services;
        this.ads = ads;
        this.log = log;
        assets = assetsFolder;
    }

    /// <summary>Whether saves are failing, for the notice drawn over the scene; null shows none.</summary>
    public SaveStatus? Saves { get; init; }

    /// <summary>The data folder, where the window's placement is kept; null keeps none.</summary>
    public string? DataDir { get; init; }

    /// <summary>The window test's memo: taken back while the window opens, kept once it is up.</summary>
    public WindowTestMemo? WindowMemo { get; init; }

    // Where the window opens and was last seen; null when it is not remembered (scripted runs,
    // replays, an explicit --size).
    private WindowPlacement? placement;
    private volatile bool finished, closeAsked;
    private bool remembersPlacement;

    /// <summary>
    /// Asks the window to close after its frame, as its close button does, so the placement is
    /// saved on the main thread; callable from any thread (a signal). Asked while the window is
    /// still opening, the loop ends before its first frame. False once the window has closed, or
    /// when it was asked already.
    /// </summary>
    public bool RequestClose()
    {
        if (finished || closeAsked) return false;
        closeAsked = true;
        return true;
    }

    public int Run()
    {
        Raylib.SetTraceLogLevel(Environment.GetEnvironmentVariable("RINGLET_RAYLIB_LOG") == "1" ? TraceLogLevel.Info : TraceLogLevel.None);
        // While the window test runs and the window opens, worker threads rasterise the fonts,
        // build the scene and decode its first screen's pictures, all in managed code: raylib is
        // not thread-safe, so every raylib call (the uploads, the audio device) stays on this thread.
        var discPixels = Task.Run(SoftShapes.Rasterise);
        remembersPlacement = DataDir != null && script == null && replay == null && !options.SizeGiven;
        placement = remembersPlacement ? WindowPlacement.Load(DataDir!, log) : null;
        int openWidth = placement?.Width ?? options.Width, openHeight = placement?.Height ?? options.Height;
        float openScale = Letterbox.Fit(openWidth, openHeight).Scale;
        var fonts = new FontSet(Path.Combine(assets, "fonts"), log, openScale);
        var loadingSprites = Task.Run(() => new SpriteSet(Path.Combine(assets, "sprites"), log));
        var composing = Task.Run(() =>
        {
            Scene built;
            if (replay != null)
            {
                watching = new RunReplay(replay, watched: true, viewer: services.Prefs);
                built = watching.Scene;
            }
            else
            {
                built = new Scene(services, MainScene.Compose);
                recorder?.Attach(built);
            }
            loadingSprites.Result.Prefetch(SpriteSet.ShownBy(built), SpriteSet.ShownSizes(built), openScale);
            // The main thread leaves the fonts alone until this task has ended (it waits for the scene).
            fonts.Foresee(built);
            return built;
        });

        var test = windowTest?.Result ?? (WindowProbe.Outcome.Ready, "");
        if (test.Outcome == WindowProbe.Outcome.Failed)
        {
            DisplayKeepAlive.Release();
            log.Error($"Ringlet cannot open its window: {test.Problem} (it needs a display that answers and OpenGL 3.3; without a graphics card, install Mesa's software OpenGL).");
            return 1;
        }
        // No multisampling: shapes carry their own soft edges (SoftShapes), at a fraction of its cost.
        // High DPI: on a scaled display the window is drawn at the display's own resolution, so text stays crisp.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        if (options.Step == null) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        WindowMemo?.WindowOpening();
        Raylib.InitWindow(openWidth, openHeight, "Ringlet");
        DisplayKeepAlive.Release();
        if (!Raylib.IsWindowReady())
        {
            log.Error("Ringlet cannot open its window: the display refused it or OpenGL 3.3 is not available (on a machine without a graphics card, install Mesa's software OpenGL).");
            return 1;
        }
        WindowMemo?.WindowOpened();
        WindowIcon.Apply();
        RestorePlacement();
        var sprites = loadingSprites.Result;
        Scene scene;
        try
        {
            scene = composing.Result;
        }
        catch (AggregateException e)
        {
            log.Error($"Ringlet could not build its scene: {e.InnerException ?? e}");
            sprites.Dispose();
            fonts.Dispose();
            Raylib.CloseWindow();
            return 1;
        }
        Audio? audio = null;
        try
        {
            return RunWindow(scene, sprites, fonts, discPixels, ref audio);
        }
        finally
        {
            finished = true;
            SavePlacement();
            WindowMemo?.Flush();
            audio?.Dispose();
            sprites.Dispose();
            fonts.Dispose();
            Raylib.CloseWindow();
        }
    }

    private void RestorePlacement()
    {
        if (placement == null) return;
        var monitors = new List<(int, int, int, int)>();
        for (int m = 0; m < Raylib.GetMonitorCount(); m++)
        {
            var at = Raylib.GetMonitorPosition(m);
            monitors.Add(((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m)));
        }
        // A position off every monitor (one unplugged since) is not used: the window opens where the desktop puts it.
        if (placement.OnAMonitor(monitors)) Raylib.SetWindowPosition(placement.X, placement.Y);
        if (placement.Fullscreen) Raylib.ToggleBorderlessWindowed();
    }

    private void SavePlacement()
    {
        if (!remembersPlacement || !Raylib.IsWindowReady()) return;
        bool fullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        WindowPlacement now;
        if (fullscreen)
        {
            // Fullscreen covers the monitor: the windowed size and place to come back to are the ones it opened with.
            now = (placement ?? new WindowPlacement(options.Width, options.Height, 0, 0, false)) with { Fullscreen = true };
        }
        else
        {
            var at = Raylib.GetWindowPosition();
            now = new WindowPlacement(Math.Clamp(Raylib.GetScreenWidth(), WindowPlacement.MinSide, WindowPlacement.MaxSide),
                Math.Clamp(Raylib.GetScreenHeight(), WindowPlacement.MinSide, WindowPlacement.MaxSide), (int)at.X, (int)at.Y, false);
        }
        now.Save(DataDir!, log);
    }

    private int RunWindow(Scene scene, SpriteSet sprites, FontSet fonts, Task<PixelBuffer> discPixels, ref Audio? audio)
    {
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game
        // Smaller than this, the smallest texts would drop under 12 pixels of cap height.
        int monitor = Raylib.GetCurrentMonitor();
        var least = WindowLimits.Minimum(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        Raylib.SetWindowMinSize(least.Width, least.Height);
        var raised = WindowLimits.Raise(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), least);
        if (raised != (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) && !Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            log.Debug($"The window opens at {raised.Width}x{raised.Height}, the least that keeps every text readable.");
            Raylib.SetWindowSize(raised.Width, raised.Height);
        }
        if (options.Step != null)
        {
            Raylib.SetTargetFPS(0);
        }
        else
        {
            int rate = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            Raylib.SetTargetFPS(rate > 0 ? rate : 60);
        }

        fonts.Upload();
        using var drawer = new FrameDrawer(sprites, fonts, discPixels.Result, Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()).Scale * MathF.Max(1f, Raylib.GetWindowScaleDPI().X));
        sprites.Upload(SpriteSet.ShownBy(scene));
        StartupMemory.Release();
        var router = new PressRouter(scene, ads);
        // The game always steps at its fixed step, from the frame's time; a script's --step only
        // fixes how much time every frame has, so a scripted run is a run like any other.
        var session = watching != null
            ? PlaySession.Watch(watching, router, log)
            : new PlaySession(scene, router, log, FixedStep.Default, requests: services.Replays);
        var input = new RaylibInput(router);
        var autoplay = new AutoplaySwitch(scene);
        if (options.Autoplay && watching == null) autoplay.Set(true);
        // A script's "wait ticket" watches the shared board's tickets in hand.
        Func<int>? ticketsInHand = services.Tickets is TicketPool pool
            ? () => pool.Supply is TicketSupply.NotIssued or TicketSupply.Refused ? -1 : pool.InHand
            : null;
        var runner = script == null ? null : new ScriptRunner(script, scene, router, autoplay, log, ticketsInHand);
        Func<string, string?> capture = FrameDrawer.Capture;
        Func<string, string?> writeTexts = path => TextBoxFile.Write(path, drawer.TextBoxes, drawer.CoveredBelow, drawer.Drawn, drawer.SpritesOf);

        long frame = 0;
        double hostTime = 0;
        bool hadFocus = true;
        var box = Letterbox.Fit(options.Width, options.Height);
        Action takeInput = () =>
        {
            // While a replay plays, the router drops presses and turns Escape into leaving it.
            input.Poll(box);
            // A scripted run is a replay: only its own focus lines count, not the desktop's.
            if (runner == null)
            {
                bool focused = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
                if (focused != hadFocus) router.Focus(focused);
                hadFocus = focused;
            }
            runner?.BeforeFrame(frame);
        };
        Action? afterScene = runner == null ? null : () => runner.AfterDraw(frame, capture, writeTexts);
        while (!Raylib.WindowShouldClose() && !closeAsked)
        {
            frame++;
            // A window that sat minimised reports its whole pause as one frame: the stepper clamps it.
            float dt = options.Step ?? Math.Clamp(Raylib.GetFrameTime(), 0f, GameClock.MaxDeltaTime);
            hostTime += dt;
            box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            session.Frame(dt, takeInput);
            if (session.Ended) break;
            audio?.Sync(session.Scene);
            ads.Advance(dt);
            drawer.Draw(session.Scene, box, hostTime, router.Pause, ads, Saves, session.Watching != null, afterScene);
            // The audio device opens once the first screen is up: the screen does not wait for it,
            // and sounds asked for meanwhile start on the next frame.
            if (frame == 1) audio = new Audio(Path.Combine(assets, "sounds"), log);
            // The start-up's decoded pictures and glyphs are freed by now; their memory goes back.
            if (frame == 2) MallocArenas.Trim();
            if (runner is { QuitRequested: true }) break;
        }
        return 0;
    }
}
