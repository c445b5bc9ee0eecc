/*
 * Command-line entry of the bench: the first argument picks a mode and the remaining ones are
 * handed to it as options. The result of Main is the exit code: 2 for wrong usage, 0 for help and
 * version, otherwise whatever the mode returns.
 */
using System.Reflection;

namespace Ringlet.Bench;

public static class Program
{
    public static int Main(string[] argv)
    {
        if (argv.Length == 0) { Console.Error.WriteLine(BenchModes.Usage()); return 2; }
        if (argv[0] is "--help" or "-h" or "help") { Console.WriteLine(BenchModes.Usage()); return 0; }
        if (argv[0] == "--version")
        {
            var version = typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
            Console.WriteLine($"Ringlet.Bench {version ?? "unknown"}");
            return 0;
        }
        try
        {
            var mode = BenchModes.Find(argv[0]) ?? throw new UsageException($"Unknown mode \"{argv[0]}\".");
            return mode.Run(new Args(mode, argv[1..]));
        }
        catch (UsageException e)
        {
            // Just usage errors become a short message; other exceptions pass through.
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine("(--help lists every mode and its options)");
            return 2;
        }
    }
}
