/*
 * Checks how FilePreferenceStore carries integers and strings between its memory and one JSON
 * file. The tests change values with SetInt and SetString, wait for the file with Flush or
 * Dispose, and open another store on the same path to see what a restart would find. A store reads
 * the file when it is built, and that is also when it moves a broken file aside and clears a dead
 * writer's leftovers. Writing goes on beside the caller, so some tests pass in a write function of
 * their own to hold, slow or fail it. The last test kills a real writer process.
 */
using System.Diagnostics;
using System.Text;
using Ringlet.Desktop.Services;
using Ringlet.Platform;

namespace Ringlet.Desktop.Tests;

public class PreferenceStoreTests
{
    [Fact]
    public void Integers_and_strings_survive_a_restart()
    {
        using var dir = new TempFolder();
        var path = dir.File(FilePreferenceStore.FileName);
        var log = new ListLog();
        var first = new FilePreferenceStore(path, log);
        first.SetInt("coins", 1250);
        first.SetInt("highScore", int.MaxValue);
        first.SetInt("debt", int.MinValue);
        first.SetInt("music", 0);
        first.SetString("selectedSprite", "americanFootball");
        first.SetString("lastSpinDateTime", "638712345678901234");
        first.SetString("quoted", "a \"quote\", a \\ slash, a line\nbreak and ünïcødé ✓");
        first.SetString("empty", "");
        first.SetInt("coins", 1300); // a later change wins
        // Flush returns once the changes are on disk; without it the second store could open the
        // path before they got there.
        first.Flush();

        var second = new FilePreferenceStore(path, log);
        Assert.Equal(1300, second.GetInt("coins", 0));
        Assert.Equal(int.MaxValue, second.GetInt("highScore", 0));
        Assert.Equal(int.MinValue, second.GetInt("debt", 0));
        Assert.Equal(0, second.GetInt("music", 1));
        Assert.Equal("americanFootball", second.GetString("selectedSprite", "avocado"));
        Assert.Equal("638712345678901234", second.GetString("lastSpinDateTime", "0"));
        Assert.Equal("a \"quote\", a \\ slash, a line\nbreak and ünïcødé ✓", second.GetString("quoted", ""));
        // An empty string is a value of its own: the fallback x would show that it had been taken
        // for a missing key.
        Assert.Equal("", second.GetString("empty", "x"));
        Assert.True(second.HasKey("empty"));
        Assert.False(second.HasKey("sfx"));
        Assert.Equal(1, second.GetInt("sfx", 1));
        // Each key keeps its kind: an integer is not read as a string nor the other way round.
        Assert.Equal("d", second.GetString("coins", "d"));
        Assert.Equal(7, second.GetInt("selectedSprite", 7));
        Assert.Empty(log.ErrorLines);
        Assert.Single(Directory.GetFiles(dir.Path));
    }

    [Fact]
    public void The_file_is_one_json_object_of_numbers_and_strings()
    {
        using var dir = new TempFolder();
        var path = dir.File(FilePreferenceStore.FileName);
        var store = new FilePreferenceStore(path, new ListLog());
        store.SetInt("coins", 5);
        store.SetString("selectedSprite", "frog");
        store.Flush();
        // Parsed with the platform's own JSON reader, so the format is checked apart from the
        // store's reading code, and a number written as quoted text would fail.
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(path));
        Assert.Equal(System.Text.Json.JsonValueKind.Number, doc.RootElement.GetProperty("coins").ValueKind);
        Assert.Equal(5, doc.RootElement.GetProperty("coins").GetInt32());
        Assert.Equal("frog", doc.RootElement.GetProperty("selectedSprite").GetString());
    }

    /// <summary>
    /// The cases break the format in different ways: cut off, no JSON, nothing at all, an array at
    /// the top, a fraction, 99999999999 beyond the int limit of 2147483647, and a boolean, a null
    /// or an object as a value. A single bad entry is enough to set the whole file aside.
    /// </summary>
    [Theory]
    [InlineData("{\"coins\": 12,")]
    [InlineData("not json at all")]
    [InlineData("")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"coins\": 1.5}")]
    [InlineData("{\"coins\": 99999999999}")]
    [InlineData("{\"music\": true}")]
    [InlineData("{\"selectedSprite\": null}")]
    [InlineData("{\"nested\": {\"a\": 1}}")]
    public void A_malformed_file_is_kept_aside_and_defaults_are_used(string content)
    {
        using var dir = new TempFolder();
        var path = dir.File(FilePreferenceStore.FileName);
        File.WriteAllText(path, content);
        var log = new ListLog();

        var store = new FilePreferenceStore(path, log);

        Assert.Equal(0, store.GetInt("coins", 0));
        Assert.Equal(1, store.GetInt("music", 1));
        Assert.Equal("avocado", store.GetString("selectedSprite", "avocado"));
        // Moved and not copied, so the path is free for the fresh file saved below.
        Assert.False(File.Exists(path));
        var aside = Assert.Single(Directory.GetFiles(dir.Path, FilePreferenceStore.FileName + ".corrupt-*"));
        Assert.Equal(aside, store.CorruptFileMovedTo);
        // Eight digits, T, six digits and Z make a UTC time to the second, so the time alone
        // cannot tell apart two files set aside within one second.
        Assert.Matches(@"preferences\.json\.corrupt-\d{8}T\d{6}Z$", aside);
        Assert.Equal(content, File.ReadAllText(aside));
        var line = Assert.Single(log.ErrorLines);
        Assert.Contains(aside, line);
        Assert.Empty(log.DebugLines);

        // The game goes on and saves a fresh file; the broken one stays where it was put.
        store.SetInt("coins", 3);
        store.Flush();
        Assert.Equal(3, new FilePreferenceStore(path, log).GetInt("coins", 0));
        // The store opened just above writes to the same log, so a count still at one means it
        // read the fresh file without complaint.
        Assert.Single(log.ErrorLines);
        Assert.Equal(content, File.ReadAllText(aside));
    }

    [Fact]
    public void Two_broken_files_in_the_same_second_are_both_kept()
    {
        using var dir = new TempFolder();
        var path = dir.File(FilePreferenceStore.FileName);
        File.WriteAllText(path, "{broken one");
        // Building the store is what moves the file aside, which frees the path for the second
        // broken text. When both fall in one second, the second file needs another name than the
        // first.
        _ = new FilePreferenceStore(path, new ListLog());
        File.WriteAllText(path, "{broken two");
        _ = new FilePreferenceStore(path, new ListLog());
        var kept = Directory.GetFiles(dir.Path, "*.corrupt-*").Select(File.ReadAllText).Order().ToArray();
        // Same second or not, neither overwrites the other.
        Assert.Equal(["{broken one", "{broken two"], kept);
    }

    [Fact]
    public void Temporary_files_of_a_killed_writer_are_cleared_at_start()
    {
        using var dir = new TempFolder();
        var path = dir.File(FilePreferenceStore.FileName);
        // Leaving the using disposes the store, which puts coins on disk before the leftover is
        // laid beside it.
        using (var first = new FilePreferenceStore(path, new ListLog())) first.SetInt("coins", 4);
        // The name is the preference file's plus 32 hex digits and .tmp. The text is cut off, so
        // it could not pass for the real file's content.
        File.WriteAllText(path + ".0123456789abcdef0123456789abcdef.tmp", "{\"coins\": 4");
        var store = new FilePreferenceStore(path, new ListLog());
        Assert.Equal(4, store.GetInt("coins", 0));
        Assert.Equal([path], Directory.GetFiles(dir.Path));
    }

    [Fact]
    public void Changes_made_while_the_file_is_being_written_are_coalesced_into_the_latest_values()
    {
        using var dir = new TempFolder();
        var path = dir.File(FilePreferenceStore.FileName);
        var writes = new List<string>();
        using var firstWriteStarted = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        // Holds the first write until release is set; the event then stays set, so the second
        // write passes straight through. The list is locked because this runs on the store's
        // writer and not on the test's thread.
        var store = new FilePreferenceStore(path, new ListLog(), (p, bytes) =>
        {
            lock (writes) writes.Add(Encoding.UTF8.GetString(bytes));
            firstWriteStarted.Set();
            release.Wait();
            AtomicFile.Write(p, bytes);
        });

        store.SetInt("coins", 1);
        // Without this wait the writer might first look when coins is already past 1, and the
        // number of writes would depend on timing.
        Assert.True(firstWriteStarted.Wait(TimeSpan.FromSeconds(10)));
        // The writer is busy with the first change: these wait as one pending copy.
        for (int i = 2; i <= 100; i++) store.SetInt("coins", i);
        store.SetString("selectedSprite", "frog");
        Assert.Equal(100, store.GetInt("coins", 0)); // reading is from memory, not from the file
        release.Set();
        store.Flush();

        // A hundred changes of coins and one of the sprite end in two writes: the one held at
        // coins 1, and one with the final state of coins 100 and frog.
        Assert.Equal(2, writes.Count);
        Assert.Contains("\"coins\": 1", writes[0]);
        Assert.Contains("\"coins\": 100", writes[1]);
        Assert.Contains("\"selectedSprite\": \"frog\"", writes[1]);
        store.Dispose();
        var again = new FilePreferenceStore(path, new ListLog());
        Assert.Equal(100, again.GetInt("coins", 0));
        Assert.Equal("frog", again.GetString("selectedSprite", ""));
    }

    [Fact]
    public void Dispose_waits_for_the_latest_values_and_later_changes_are_written_at_once()
    {
        using var dir = new TempFolder();
        var path = dir.File(FilePreferenceStore.FileName);
        var store = new FilePreferenceStore(path, new ListLog(), (p, bytes) =>
        {
            Thread.Sleep(30); // a slow disk
            AtomicFile.Write(p, bytes);
        });
        // A write takes at least 30 ms and the twenty changes next to no time, so changes are
        // still outstanding when Dispose is called.
        for (int i = 1; i <= 20; i++) store.SetInt("coins", i);
        store.SetString("selectedSprite", "squid");
        store.Dispose();
        Assert.Equal(20, new FilePreferenceStore(path, new ListLog()).GetInt("coins", 0));

        // No Flush follows, so the change has to be on disk by the time SetInt returns.
        store.SetInt("coins", 21);
        Assert.Equal(21, new FilePreferenceStore(path, new ListLog()).GetInt("coins", 0));
        Assert.Equal("squid", new FilePreferenceStore(path, new ListLog()).GetString("selectedSprite", ""));
        Assert.Equal([path], Directory.GetFiles(dir.Path));
    }

    [Fact]
    public void A_failing_disk_is_reported_once_and_flush_does_not_hang()
    {
        using var dir = new TempFolder();
        var path = dir.File(FilePreferenceStore.FileName);
        var log = new ListLog();
        // Set by the test and read by the writer beside it, hence Volatile on both sides.
        bool fail = true;
        using var store = new FilePreferenceStore(path, log, (p, bytes) =>
        {
            if (Volatile.Read(ref fail)) throw new IOException("disk full");
            AtomicFile.Write(p, bytes);
        });
        store.SetInt("coins", 1);
        store.Flush();
        store.SetInt("coins", 2);
        // Both flushes return although nothing reached the disk, and the second failure adds no
        // line of its own.
        store.Flush();
        Assert.Single(log.ErrorLines, l => l.Contains("disk full"));
        Volatile.Write(ref fail, false);
        store.SetInt("coins", 3);
        store.Flush();
        // The first write that succeeds after a failure is reported too, among the error lines.
        Assert.Contains(log.ErrorLines, l => l.Contains("works again"));
        Assert.Equal(3, new FilePreferenceStore(path, new ListLog()).GetInt("coins", 0));
    }

    /// <summary>
    /// A child process writes preferences as fast as it can and is killed at random moments; after
    /// every kill the file on disk must be one whole, valid state: the old one or the new one.
    /// </summary>
    [Fact]
    public void The_file_stays_whole_when_the_writer_is_killed_at_any_moment()
    {
        using var dir = new TempFolder();
        var path = dir.File(FilePreferenceStore.FileName);
        // The fixed seed gives the same waits in each test run, though what a kill interrupts
        // still depends on the machine.
        var random = new Random(20261223);
        int lastCounter = 0;
        // About as many kills as fit in four seconds on a busy machine, but the same number every time.
        for (int rounds = 1; rounds <= KillRounds; rounds++)
        {
            using var child = StartWriter(dir.Path);
            // Blocks until the child says it is up, so the random 0 to 59 ms count from there and
            // not from the launch of the process.
            string? first = child.StandardOutput.ReadLine();
            Assert.Equal("ready", first);
            Thread.Sleep(random.Next(0, 60));
            child.Kill(entireProcessTree: true);
            // The child has to be gone before its file is read, or the check could race with a
            // last write.
            child.WaitForExit();
            // Killed before its first write (a slow machine): no file yet is a whole state too.
            if (!File.Exists(path) && lastCounter == 0) continue;

            var entries = FilePreferenceStore.Read(File.ReadAllBytes(path), out var problem);
            Assert.True(entries != null, $"round {rounds}: the file is broken: {problem}");
            var map = entries!.ToDictionary(e => e.Key, e => e.Value);
            int counter = (int)map["counter"];
            string text = (string)map["text"];
            Assert.True(counter >= lastCounter, $"round {rounds}: the counter went back from {lastCounter} to {counter}");
            // "text" is written just before "counter": the file holds this round's text or the next one's.
            Assert.True(text == PrefWriter.Program.Payload(counter) || text == PrefWriter.Program.Payload(counter + 1),
                $"round {rounds}: text of another round next to counter {counter}");
            lastCounter = counter;
        }
        // Guards against an empty pass, in which no round found a file to check.
        Assert.True(lastCounter > 0, "the writer never got to write");
        // A child that had found the file broken at its start would have left one of these behind.
        Assert.Empty(Directory.GetFiles(dir.Path, "*.corrupt-*"));
    }

    /// <summary>
    /// The random waits add up to less than a second (16 times at most 59 ms is 944 ms); the rest
    /// of the time goes into starting and ending processes.
    /// </summary>
    private const int KillRounds = 16;

    /// <summary>
    /// Runs the writer's assembly under dotnet as a separate process, since a thread could not be
    /// killed in the middle of a write. Standard output is redirected so that the test can read the
    /// ready line.
    /// </summary>
    private static Process StartWriter(string dir)
    {
        string dll = typeof(PrefWriter.Program).Assembly.Location;
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8,
        };
        info.ArgumentList.Add(dll);
        info.ArgumentList.Add(dir);
        return Process.Start(info)!;
    }
}
