using System.Runtime.InteropServices;

namespace Ringlet.Desktop;

/// <summary>
/// On Windows the game is a windowed program, so it has no console of its own. What it says
/// before a window opens (--help, --version, a bad option or script) goes to the console of the
/// terminal that started it; started without one (a shortcut with --help), it goes to a file in
/// the temporary folder, and a message box says where. The game never stays attached to a
/// console while it plays: closing that terminal must not end the game.
/// </summary>
public static partial class WindowsConsole
{
    private const int AttachParentProcess = -1;
    private const int StdOutput = -11;
    private const int StdError = -12;

    private static string? outputFile;

    /// <summary>Makes Console.Out and Console.Error reach the player; does nothing outside Windows.</summary>
    public static void Reach()
    {
        if (!OperatingSystem.IsWindows() || outputFile != null) return;
        bool outMissing = !Usable(GetStdHandle(StdOutput)), errMissing = !Usable(GetStdHandle(StdError));
        // Redirected to a file or a pipe: the handles are there already.
        if (!outMissing && !errMissing) return;
        if (AttachConsole(AttachParentProcess))
        {
            if (outMissing) Console.SetOut(new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true });
            if (errMissing) Console.SetError(new StreamWriter(Console.OpenStandardError()) { AutoFlush = true });
            // The terminal printed its prompt when the program started; begin on a line of our own.
            Console.Out.WriteLine();
            return;
        }
        outputFile = Path.Combine(Path.GetTempPath(), "Ringlet-output.txt");
        var file = new StreamWriter(outputFile, append: false) { AutoFlush = true };
        if (outMissing) Console.SetOut(file);
        if (errMissing) Console.SetError(file);
    }

    /// <summary>When the words went to a file, a message box names it (the game ends right after).</summary>
    public static void Done()
    {
        if (!OperatingSystem.IsWindows() || outputFile == null) return;
        Console.Out.Flush();
        Console.Error.Flush();
        MessageBoxW(0, $"Ringlet wrote its answer to {outputFile}", "Ringlet", 0x40 /* information */);
    }

    private static bool Usable(nint handle) => handle != 0 && handle != -1;

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);

    [LibraryImport("kernel32.dll")]
    private static partial nint GetStdHandle(int which);

    [LibraryImport("user32.dll", StringMarshalling = StringMarshalling.Utf16)]
    private static partial int MessageBoxW(nint owner, string text, string caption, uint type);
}
