using Ringlet.Desktop.Automation;
using Ringlet.Desktop.Services;
using System.Runtime.InteropServices;
using Ringlet.Platform;
using Ringlet.Runs;

namespace Ringlet.Desktop;

public static class Program
{
    public const int ExitOk = 0;
    public const int ExitFatal = 1;
    public const int ExitUsage = 2;

    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == WindowProbe.Argument) return WindowProbe.RunChild(args);
        MallocArenas.UseOne();
        var options = Options.Parse(args, out string? error);
        if (options == null) return Tell($"Ringlet: {error}", ExitUsage);
        if (options.Help) return Tell(HelpText.For(HelpText.Invocation(Environment.ProcessPath)), ExitOk);
        if (options.Version) return Tell($"Ringlet {BuildVersion.Text}", ExitOk);

        AutomationScript? script = null;
        if (options.ScriptPath != null)
        {
            script = AutomationScript.Load(options.ScriptPath, out string? scriptError);
            if (script == null) return Tell($"Ringlet: bad script: {scriptError}", ExitUsage);
        }

        RunRecording? replay = null;
        if (options.ReplayPath != null)
        {
            replay = RunStore.Read(options.ReplayPath, out _, out string replayProblem);
            if (replay == null) return Tell($"Ringlet: cannot replay {options.ReplayPath}: {replayProblem}", ExitUsage);
            if (!SimulationVersion.IsSupported(replay.SimulationVersion))
                return Tell($"Ringlet: cannot replay {options.ReplayPath}: it was recorded by simulation version {replay.SimulationVersion}; this game plays {string.Join(", ", SimulationVersion.Supported)}", ExitUsage);
        }

        var log = new ConsoleLog();
        if (DisplayProblem(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) is { } noDisplay)
        {
            log.Error(noDisplay);
            return ExitFatal;
        }
        // The window test runs beside the rest of the start-up; the window waits for its answer.
        var windowMemo = new WindowTestMemo(DataFolder.Resolve(options.DataDir));
        var windowTest = Task.Run(() => (WindowProbe.Check(windowMemo, out string problem), problem));

        using var game = DesktopServices.Open(options, log);
        // The saves are written on threads of their own: whatever ends the game (the window's
        // close button, quit, Ctrl+C, a SIGTERM) waits for the latest values to be on disk.
        // Ctrl+C and SIGTERM close a running window the way its close button does, so the window's
        // placement is saved too; before the window runs, or at a second signal, the game ends at
        // once with its saves flushed.
        RaylibHost? host = null;
        void OnSignal(PosixSignalContext context)
        {
            if (host?.RequestClose() == true) context.Cancel = true;
            else game.Flush();
        }
        using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => game.Flush();
        var services = game.Services;
        var ads = game.Ads;

        try
        {
            host = new RaylibHost(options, script, services, ads, log, AssetsFolder(AppContext.BaseDirectory), windowTest, game.Recorder, replay) { Saves = game.Saves, DataDir = game.DataDir, WindowMemo = windowMemo };
            return host.Run();
        }
        finally
        {
            game.Flush();
        }
    }

    /// <summary>
    /// The game's pictures, fonts and sounds: beside the executable, or in a macOS app's
    /// Contents/Resources when the executable is in its Contents/MacOS.
    /// </summary>
    public static string AssetsFolder(string baseDir)
    {
        string beside = Path.Combine(baseDir, "assets");
        var dir = new DirectoryInfo(baseDir.TrimEnd('/', '\\'));
        if (!Directory.Exists(beside) && dir.Name == "MacOS" && dir.Parent?.Name == "Contents")
            return Path.Combine(dir.Parent.FullName, "Resources", "assets");
        return beside;
    }

    /// <summary>What the game says before any window opens: the answer on standard output, a problem on standard error (on Windows, first finding the terminal).</summary>
    private static int Tell(string text, int code)
    {
        WindowsConsole.Reach();
        (code == ExitOk ? Console.Out : Console.Error).WriteLine(text);
        WindowsConsole.Done();
        return code;
    }

    /// <summary>
    /// Why no window can open here, or null. On Linux and the other Unix desktops the window
    /// library speaks X11 only: a Wayland session serves it through XWayland, which sets DISPLAY.
    /// </summary>
    public static string? DisplayProblem(string? display, string? waylandDisplay)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() || !string.IsNullOrEmpty(display)) return null;
        return string.IsNullOrEmpty(waylandDisplay)
            ? "Ringlet needs a display: DISPLAY is not set (on a machine without one, run it under Xvfb)."
            : "Ringlet needs an X11 display: only WAYLAND_DISPLAY is set, and the window opens through X11 (start XWayland, which sets DISPLAY, or run it under Xvfb).";
    }
}
