using System.Text;
using Ringlet.Desktop.Services;

namespace Ringlet.PrefWriter;

/// <summary>
/// Writes preferences into the folder it is given as fast as it can until it is killed, so that a
/// test can kill it at random moments and check that the file on disk is always whole. Each round
/// stores "counter" and a long "text" that is derived from the counter.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 1 || string.IsNullOrWhiteSpace(args[0]))
        {
            Console.Error.WriteLine("usage: Ringlet.PrefWriter DIR");
            return 2;
        }
        string dir = args[0];
        Directory.CreateDirectory(dir);
        var store = new FilePreferenceStore(Path.Combine(dir, FilePreferenceStore.FileName), new ConsoleLog());
        int start = store.GetInt("counter", 0);
        // One round on disk before "ready": a kill right after it still finds a file to check.
        store.SetString("text", Payload(start + 1));
        store.SetInt("counter", start + 1);
        store.Flush();
        Console.Out.WriteLine("ready");
        Console.Out.Flush();
        for (int i = start + 2; ; i++)
        {
            store.SetString("text", Payload(i));
            store.SetInt("counter", i);
        }
    }

    /// <summary>A long text that only round <paramref name="i"/> writes, so a torn file cannot pass for a whole one.</summary>
    public static string Payload(int i)
    {
        var sb = new StringBuilder("round-").Append(i).Append(':');
        for (int k = 0; k < 400; k++) sb.Append((char)('a' + (i + k) % 26));
        return sb.ToString();
    }
}
