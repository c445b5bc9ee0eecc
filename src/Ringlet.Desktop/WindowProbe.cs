using System.Diagnostics;
using Raylib_cs;

namespace Ringlet.Desktop;

/// <summary>
/// Raylib takes the whole process down when its window cannot be made (a display that does not
/// answer, no OpenGL 3.3). So before the real window opens, a short-lived copy of the game tries
/// to open a hidden one; only when that works does this process open its own. On an X11 display
/// the quick in-process test (<see cref="DisplayCheck"/>) asks the same questions first, and the
/// child runs only when that test cannot tell.
/// </summary>
public static class WindowProbe
{
    public const string Argument = "--probe-window";
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(20);

    public enum Outcome { Ready, Failed }

    /// <summary>
    /// Tests whether a window can open: in this process when the quick test can tell (see
    /// <see cref="DisplayCheck"/>), else in a child process; on failure <paramref name="reason"/> says why.
    /// </summary>
    public static Outcome Check(WindowTestMemo? memo, out string reason)
    {
        reason = "";
        DisplayKeepAlive.Hold();
        // RINGLET_WINDOW_TEST=child always uses the child process.
        var answer = Environment.GetEnvironmentVariable("RINGLET_WINDOW_TEST") == "child" ? DisplayCheck.Answer.Unknown : DisplayCheck.Run(memo, out reason);
        switch (answer)
        {
            case DisplayCheck.Answer.Ready: return Outcome.Ready;
            case DisplayCheck.Answer.Failed: return Outcome.Failed;
        }
        return CheckInChild(out reason);
    }

    /// <summary>Tries the window in a child process; on failure <paramref name="reason"/> says why.</summary>
    public static Outcome CheckInChild(out string reason)
    {
        reason = "";
        return TryChild(out reason) ? Outcome.Ready : Outcome.Failed;
    }

    private static bool TryChild(out string reason)
    {
        reason = "";
        var info = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        string self = Environment.ProcessPath ?? "dotnet";
        info.FileName = self;
        // Under "dotnet Ringlet.Desktop.dll" the child needs the game's library; a published executable is the game itself.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
            info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, typeof(WindowProbe).Assembly.GetName().Name + ".dll"));
        info.ArgumentList.Add(Argument);
        try
        {
            using var child = Process.Start(info);
            if (child == null) { reason = "the window test could not start"; return false; }
            var stdout = child.StandardOutput.ReadToEndAsync();
            var stderr = child.StandardError.ReadToEndAsync();
            if (!child.WaitForExit(Timeout))
            {
                child.Kill(entireProcessTree: true);
                reason = "opening a window did not finish within " + Timeout.TotalSeconds + " seconds";
                return false;
            }
            child.WaitForExit();
            if (child.ExitCode == 0) return true;
            reason = Explain(stdout.Result);
            return false;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            reason = "the window test could not start (" + e.Message + ")";
            return false;
        }
    }

    // Raylib's own warnings name the cause, as in "GLFW: Error: 65550 Description: X11: Failed to open display :77".
    private static string Explain(string output)
    {
        foreach (var raw in output.Split('\n'))
        {
            int at = raw.IndexOf("Description: ", StringComparison.Ordinal);
            if (at >= 0) return raw[(at + "Description: ".Length)..].Trim();
        }
        return "the display or its OpenGL refused the window";
    }

    /// <summary>The child's side: open a hidden window and close it again. Exit code 0 when it worked.</summary>
    public static int RunChild(IReadOnlyList<string> args)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The game's own window asks for no multisampling, so neither does its test.
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "Ringlet");
        if (!Raylib.IsWindowReady()) return 3;
        Raylib.CloseWindow();
        return 0;
    }
}
