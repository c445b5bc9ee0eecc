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
        if (options == null)
        {
            Console.Error.WriteLine($"Ringlet: {error}");
            return ExitUsage;
        }
        if (options.Help)
        {
            Console.Out.WriteLine(HelpText.For(HelpText.Invocation(Environment.ProcessPath)));
            return ExitOk;
        }
        if (options.Version)
        {
            Console.Out.WriteLine($"Ringlet {BuildVersion.Text}");
            return ExitOk;
        }

        AutomationScript? script = null;
        if (options.ScriptPath != null)
        {
            script = AutomationScript.Load(options.ScriptPath, out string? scriptError);
            if (script == null)
            {
                Console.Error.WriteLine($"Ringlet: bad script: {scriptError}");
                return ExitUsage;
            }
        }

        RunRecording? replay = null;
        if (options.ReplayPath != null)
        {
            replay = RunStore.Read(options.ReplayPath, out _, out string replayProblem);
            if (replay == null)
            {
                Console.Error.WriteLine($"Ringlet: cannot replay {options.ReplayPath}: {replayProblem}");
                return ExitUsage;
            }
            if (!SimulationVersion.IsSupported(replay.SimulationVersion))
            {
                Console.Error.WriteLine($"Ringlet: cannot replay {options.ReplayPath}: it was recorded by simulation version {replay.SimulationVersion}; this game plays {string.Join(", ", SimulationVersion.Supported)}");
                return ExitUsage;
            }
        }

        var log = new ConsoleLog();
        if (DisplayProblem(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) is { } noDisplay)
        {
            log.Error(noDisplay);
            return ExitFatal;
        }
        // The window test runs beside the rest of the start-up; the window waits for its answer.
        var windowTest = Task.Run(() => (WindowProbe.Check(out string problem), problem));

        using var game = DesktopServices.Open(options, log);
        // The saves are written on threads of their own: whatever ends the game (the window's
        // close button, quit, Ctrl+C, a SIGTERM) waits for the latest values to be on disk.
        using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, _ => game.Flush());
        using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, _ => game.Flush());
        AppDomain.CurrentDomain.ProcessExit += (_, _) => game.Flush();
        var services = game.Services;
        var ads = game.Ads;

        try
        {
            var host = new RaylibHost(options, script, services, ads, log, Path.Combine(AppContext.BaseDirectory, "assets"), windowTest, game.Recorder, replay) { Saves = game.Saves, DataDir = game.DataDir };
            return host.Run();
        }
        finally
        {
            game.Flush();
        }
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
