using System.Numerics;
using Raylib_cs;
using Ringlet.Desktop.Automation;
using Ringlet.Desktop.Graphics;
using Ringlet.Desktop.Services;
using Ringlet.Platform;

namespace Ringlet.Desktop;

/// <summary>
/// The native window: "Ringlet", portrait, resizable. The scene is drawn onto a 1080×1920
/// reference screen in a render texture, which is scaled into the window with its aspect kept
/// (letterboxed). Frames follow the display with vsync (60 per second when the display does not
/// say), or run uncapped with a fixed step for scripted runs. Each frame: input, the scene's
/// frame, audio, drawing, then the script's screenshots.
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

    public RaylibHost(Options options, AutomationScript? script, GameServices services, LocalAdService ads, ILog log, string assetsFolder)
    {
        this.options = options;
        this.script = script;
        this.services = services;
        this.ads = ads;
        this.log = log;
        assets = assetsFolder;
    }

    /// <summary>Asks for a multisampled window (off where the display has none).</summary>
    public bool Multisampling { get; init; } = true;

    public int Run()
    {
        Raylib.SetTraceLogLevel(Environment.GetEnvironmentVariable("RINGLET_RAYLIB_LOG") == "1" ? TraceLogLevel.Info : TraceLogLevel.None);
        var flags = ConfigFlags.ResizableWindow;
        if (Multisampling) flags |= ConfigFlags.Msaa4xHint;
        if (options.Step == null) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, "Ringlet");
        if (!Raylib.IsWindowReady())
        {
            log.Error("Ringlet cannot open its window: the display refused it or OpenGL 3.3 is not available (on a machine without a graphics card, install Mesa's software OpenGL).");
            return 1;
        }
        try
        {
            return RunWindow();
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private int RunWindow()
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

        var size = Scene.ReferenceSize;
        var target = Raylib.LoadRenderTexture((int)size.X, (int)size.Y);
        if (!Raylib.IsRenderTextureValid(target))
        {
            log.Error("Ringlet cannot draw: OpenGL gave no render texture.");
            return 1;
        }
        var screenTex = target.Texture;
        bool filtered = false;

        using var sprites = new SpriteSet(Path.Combine(assets, "sprites"), log);
        using var fonts = new FontSet(Path.Combine(assets, "fonts"), log);
        using var audio = new Audio(Path.Combine(assets, "sounds"), log);
        var overlay = new AdOverlay(fonts);

        Scene scene;
        try
        {
            scene = new Scene(services, MainScene.Compose);
        }
        catch (Exception e)
        {
            log.Error($"Ringlet could not build its scene: {e}");
            Raylib.UnloadRenderTexture(target);
            return 1;
        }

        var renderer = new Renderer(sprites, fonts);
        var router = new PressRouter(scene, ads);
        var input = new RaylibInput(router);
        var autoplay = new AutoplaySwitch(scene);
        if (options.Autoplay) autoplay.Set(true);
        var runner = script == null ? null : new ScriptRunner(script, scene, router, autoplay, log);
        Func<string, string?> capture = Capture;

        long frame = 0;
        double hostTime = 0;
        while (!Raylib.WindowShouldClose())
        {
            frame++;
            // A window that sat minimised reports its whole pause as one frame: the engine clamps it.
            float dt = options.Step ?? Math.Clamp(Raylib.GetFrameTime(), 0f, GameClock.MaxDeltaTime);
            hostTime += dt;
            var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

            input.Poll(box);
            runner?.BeforeFrame(frame);
            try
            {
                scene.Frame(dt);
                repeatedFrameErrors = 0;
            }
            catch (Exception e)
            {
                ReportFrameError(e);
            }
            audio.Sync(scene);
            ads.Advance(dt);

            renderer.PrepareText(scene);
            Raylib.BeginTextureMode(target);
            renderer.Draw(scene, hostTime);
            overlay.Draw(ads);
            Raylib.EndTextureMode();
            // Mipmaps of the reference screen keep it smooth when it is drawn smaller than 1080×1920.
            Raylib.GenTextureMipmaps(ref screenTex);
            if (!filtered)
            {
                Raylib.SetTextureFilter(screenTex, TextureFilter.Trilinear);
                filtered = true;
            }

            Raylib.BeginDrawing();
            var bg = scene.MainCamera?.Background ?? ColorF.FromRgba(0, 0, 0);
            Raylib.ClearBackground(Renderer.ToColor(new ColorF(bg.R * 0.35f, bg.G * 0.35f, bg.B * 0.35f, 1f), 1f));
            // Render textures come out upside down: a negative source height turns them back.
            Raylib.DrawTexturePro(screenTex, new Rectangle(0, 0, size.X, -size.Y),
                new Rectangle(box.OffsetX, box.OffsetY, box.Width, box.Height), Vector2.Zero, 0f, Color.White);
            if (runner != null)
            {
                Rlgl.DrawRenderBatchActive();
                runner.AfterDraw(frame, capture);
            }
            Raylib.EndDrawing();
            if (runner is { QuitRequested: true }) break;
        }
        Raylib.UnloadRenderTexture(target);
        return 0;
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
