using Raylib_cs;
using Ringlet.Desktop.Automation;
using Ringlet.Desktop.Graphics;
using Ringlet.Desktop.Services;
using Ringlet.Platform;
using Ringlet.Runs;

namespace Ringlet.Desktop;

/// <summary>
/// The native window: "Ringlet", portrait, resizable. The scene is laid out on a 1080×1920
/// reference screen and drawn straight into the window's letterbox (the largest rectangle of that
/// aspect that fits, centred): a transform scales the reference screen onto it, a scissor keeps
/// the drawing inside it, and the bars around it take a dimmed background colour. Frames follow the display with vsync (60 per second when the display does not
/// say), or run uncapped with a fixed step for scripted runs. Each frame: the whole steps its time
/// holds (<see cref="FixedStepper"/>; the frame's input goes in before the last of them), audio,
/// drawing, then the script's screenshots.
/// </summary>
public sealed class RaylibHost
{
    private readonly Options options;
    private readonly AutomationScript? script;
    private readonly GameServices services;
    private readonly LocalAdService ads;
    private readonly ILog log;
    private readonly string assets;
    private string? lastFrameError;
    private int repeatedFrameErrors;
    private int collectedAtLoad = 1;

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

    // Where the window opens and was last seen; null when it is not remembered (scripted runs,
    // replays, an explicit --size).
    private WindowPlacement? placement;
    private bool remembersPlacement;

    public int Run()
    {
        Raylib.SetTraceLogLevel(Environment.GetEnvironmentVariable("RINGLET_RAYLIB_LOG") == "1" ? TraceLogLevel.Info : TraceLogLevel.None);
        // While the window test runs and the window opens, worker threads rasterise the fonts,
        // build the scene and decode its first screen's pictures, all in managed code: raylib is
        // not thread-safe, so every raylib call (the uploads, the audio device) stays on this thread.
        var discPixels = Task.Run(SoftShapes.Rasterise);
        remembersPlacement = DataDir != null && script == null && watching == null && !options.SizeGiven;
        placement = remembersPlacement ? WindowPlacement.Load(DataDir!, log) : null;
        int openWidth = placement?.Width ?? options.Width, openHeight = placement?.Height ?? options.Height;
        var fonts = new FontSet(Path.Combine(assets, "fonts"), log, Letterbox.Fit(openWidth, openHeight).Scale);
        var loadingSprites = Task.Run(() => new SpriteSet(Path.Combine(assets, "sprites"), log));
        var composing = Task.Run(() =>
        {
            Scene built;
            if (replay != null)
            {
                watching = new RunReplay(replay, watched: true);
                built = watching.Scene;
            }
            else
            {
                built = new Scene(services, MainScene.Compose);
                recorder?.Attach(built);
            }
            loadingSprites.Result.Prefetch(SpriteSet.ShownBy(built));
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
        Raylib.InitWindow(openWidth, openHeight, "Ringlet");
        DisplayKeepAlive.Release();
        if (!Raylib.IsWindowReady())
        {
            log.Error("Ringlet cannot open its window: the display refused it or OpenGL 3.3 is not available (on a machine without a graphics card, install Mesa's software OpenGL).");
            return 1;
        }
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
            SavePlacement();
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
        Raylib.SetWindowMinSize(180, 320);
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
        using var shapes = new SoftShapes(discPixels.Result);
        var overlay = new AdOverlay(fonts, shapes);
        var pauseOverlay = new PauseOverlay(fonts);
        var saveNotice = new SaveNotice(fonts);

        var renderer = new Renderer(sprites, fonts, shapes);
        var router = new PressRouter(scene, ads);
        var input = new RaylibInput(router);
        var autoplay = new AutoplaySwitch(scene);
        if (options.Autoplay && watching == null) autoplay.Set(true);
        var runner = script == null ? null : new ScriptRunner(script, scene, router, autoplay, log);
        Func<string, string?> capture = Capture;
        var drawnBox = Letterbox.Fit(options.Width, options.Height);
        Func<string, string?> writeTexts = path => TextBoxFile.Write(path, renderer.TextBoxes, renderer.CoveredBelow, drawnBox, renderer.SpritesOf);
        // A watched replay steps at its recording's step; a script's --step makes one frame one step.
        float step = watching?.Recording.Step ?? options.Step ?? FixedStep.Default;
        var stepper = new FixedStepper(step);
        var mark = new ReplayMark(fonts, shapes);
        bool watchOnly = watching != null;
        var live = scene;
        var liveStepper = stepper;
        bool leave = false;
        Action askToLeave = () => leave = true;
        if (watchOnly) router.LeaveReplay = askToLeave;

        long frame = 0;
        double hostTime = 0;
        bool hadFocus = true;
        while (!Raylib.WindowShouldClose())
        {
            frame++;
            // A window that sat minimised reports its whole pause as one frame: the stepper clamps it.
            float dt = options.Step ?? Math.Clamp(Raylib.GetFrameTime(), 0f, GameClock.MaxDeltaTime);
            hostTime += dt;
            var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

            // A run asked for from the leaderboard panel plays in place of the game until Escape.
            if (!watchOnly && services.Replays.Take() is { } asked && RunCodec.TryDecode(asked, out var run, out _))
            {
                watching = new RunReplay(run!);
                stepper = new FixedStepper(run!.Step);
                step = run.Step;
                scene = watching.Scene;
                router.LeaveReplay = askToLeave;
            }
            int due = options.Step != null ? 1 : stepper.Advance(dt);
            // This frame's presses fall in its last step (or wait for the next step when none is due).
            for (int i = 0; i < due - 1 && !router.Pause.HoldsGame; i++) RunStep(scene, step);
            TakeInput(input, router, runner, box, frame, ref hadFocus);
            if (leave)
            {
                leave = false;
                if (watchOnly) break;
                (watching, scene, stepper) = (null, live, liveStepper);
                step = stepper.Step;
                router.LeaveReplay = null;
                due = 0;
            }
            if (router.Pause.HoldsGame)
            {
                router.Pause.Advance(dt); // the scene is not stepped: the run stays exactly where it was
            }
            else if (due > 0)
            {
                RunStep(scene, step);
            }
            stepper.Paused = router.Pause.HoldsGame;
            audio?.Sync(scene);
            ads.Advance(dt);

            // On a scaled (high-DPI) display a window pixel is several display pixels: the glyphs
            // are rasterised for the display's own pixels, so text stays crisp.
            fonts.SetScale(box.Scale * MathF.Max(1f, Raylib.GetWindowScaleDPI().X));
            renderer.PrepareText(scene);

            Raylib.BeginDrawing();
            var clip = Clip(box, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            renderer.WindowClearedToBackground = clip.W >= Raylib.GetScreenWidth() && clip.H >= Raylib.GetScreenHeight();
            var bg = scene.MainCamera?.Background ?? ColorF.FromRgba(0, 0, 0);
            Raylib.ClearBackground(renderer.WindowClearedToBackground
                ? Renderer.Background(scene)
                : Renderer.ToColor(new ColorF(bg.R * 0.35f, bg.G * 0.35f, bg.B * 0.35f, 1f), 1f));
            if (box.Scale > 0f)
            {
                // A letterbox that fills the window needs no scissor, nor the two batch flushes it costs.
                bool bars = !renderer.WindowClearedToBackground;
                if (bars) Raylib.BeginScissorMode(clip.X, clip.Y, clip.W, clip.H);
                Rlgl.PushMatrix();
                Rlgl.Translatef(box.OffsetX, box.OffsetY, 0f);
                Rlgl.Scalef(box.Scale, box.Scale, 1f);
                renderer.WindowScale = box.Scale;
                renderer.Draw(scene, hostTime);
                pauseOverlay.Draw(router.Pause);
                overlay.Draw(ads);
                saveNotice.Draw(Saves);
                Rlgl.PopMatrix();
                if (bars) Raylib.EndScissorMode();
            }
            if (runner != null)
            {
                Rlgl.DrawRenderBatchActive();
                drawnBox = box;
                runner.AfterDraw(frame, capture, writeTexts);
            }
            // After the script's screenshots, so a replay's frames compare with the original's.
            if (watching != null) mark.Draw(box);
            Raylib.EndDrawing();
            // The audio device opens once the first screen is up: the screen does not wait for it,
            // and sounds asked for meanwhile start on the next frame.
            if (frame == 1) audio = new Audio(Path.Combine(assets, "sounds"), log);
            // The start-up's decoded pictures and glyphs are freed by now; their memory goes back.
            if (frame == 2) MallocArenas.Trim();
            if (runner is { QuitRequested: true }) break;
        }
        return 0;
    }

    private void RunStep(Scene scene, float step)
    {
        try
        {
            if (watching != null) watching.Step();
            else scene.Frame(step);
            repeatedFrameErrors = 0;
        }
        catch (Exception e)
        {
            ReportFrameError(e);
        }
        CollectAfterLoad(scene);
    }

    // Play allocates nothing; a scene load (Main Menu) composes a new scene and leaves the old one
    // behind. It is collected right away, in the frame the player sees the home screen appear,
    // so memory stays flat however long one plays and no collection ever falls in a run.
    private void CollectAfterLoad(Scene scene)
    {
        if (scene.LoadCount == collectedAtLoad) return;
        collectedAtLoad = scene.LoadCount;
        GC.Collect(1, GCCollectionMode.Forced, blocking: true, compacting: false);
    }

    private void TakeInput(RaylibInput input, PressRouter router, ScriptRunner? runner, Letterbox box, long frame, ref bool hadFocus)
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
    }

    /// <summary>The letterbox in whole window pixels, for the scissor.</summary>
    public static (int X, int Y, int W, int H) Clip(Letterbox box, int windowWidth, int windowHeight)
    {
        int x = Math.Max(0, (int)box.OffsetX), y = Math.Max(0, (int)box.OffsetY);
        int right = Math.Min(windowWidth, (int)MathF.Ceiling(box.OffsetX + box.Width));
        int bottom = Math.Min(windowHeight, (int)MathF.Ceiling(box.OffsetY + box.Height));
        return (x, y, Math.Max(0, right - x), Math.Max(0, bottom - y));
    }

    /// <summary>Saves the window's current frame as a PNG; null on success, else what went wrong.</summary>
    private static string? Capture(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            return ok ? null : "the image could not be written";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }

    // A fault in the game's code is logged and the game goes on with the next frame, as engines do;
    // the same fault frame after frame is logged once with a count.
    private void ReportFrameError(Exception e)
    {
        string text = $"{e.GetType().Name}: {e.Message}";
        if (text == lastFrameError)
        {
            repeatedFrameErrors++;
            if (repeatedFrameErrors is 10 or 100 or 1000) log.Error($"Game error repeated {repeatedFrameErrors} times: {text}");
            return;
        }
        lastFrameError = text;
        repeatedFrameErrors = 1;
        log.Error($"Game error: {text} {FirstFrame(e)}");
    }

    private static string FirstFrame(Exception e)
    {
        var trace = e.StackTrace;
        if (string.IsNullOrEmpty(trace)) return "";
        int nl = trace.IndexOf('\n');
        return (nl < 0 ? trace : trace[..nl]).Trim();
    }
}
