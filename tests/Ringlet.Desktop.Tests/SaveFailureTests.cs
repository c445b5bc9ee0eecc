using Ringlet.Desktop.Services;
using Ringlet.Platform;

namespace Ringlet.Desktop.Tests;

/// <summary>Saves that fail: retried on the writer thread, logged once per failure, shown, and nothing lost.</summary>
public class SaveFailureTests
{
    private static readonly TimeSpan QuickRetry = TimeSpan.FromMilliseconds(5);

    public static TheoryData<string, Exception, string> Failures() => new()
    {
        { "full disk", new IOException("No space left on device", 28), "Progress can't be saved: the disk is full" },
        { "read-only file system", new IOException("Read-only file system", 30), "Progress can't be saved: the data folder is read-only" },
        { "permission denied", new UnauthorizedAccessException("Access to the path is denied.", new IOException("Permission denied", 13)), "Progress can't be saved: the data folder is read-only" },
        { "input/output error", new IOException("Input/output error", 5), "Progress can't be saved: the disk reports an error" },
        { "no data folder", new DirectoryNotFoundException("Could not find a part of the path"), "Progress can't be saved: the data folder cannot be made" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failing_save_is_retried_shown_and_written_whole_once_the_disk_takes_it(string _, Exception failure, string notice)
    {
        using var dir = new TempFolder();
        var path = dir.File(FilePreferenceStore.FileName);
        var log = new ListLog();
        var status = new SaveStatus();
        int attempts = 0;
        bool fail = true;
        using var store = new FilePreferenceStore(path, log, (p, bytes) =>
        {
            Interlocked.Increment(ref attempts);
            if (Volatile.Read(ref fail)) throw failure;
            AtomicFile.Write(p, bytes);
        }, status, QuickRetry);

        for (int coins = 1; coins <= 30; coins++) store.SetInt("coins", coins);
        store.SetString("selectedSprite", "frog");
        int before = Volatile.Read(ref attempts);
        // No change comes, yet the writer keeps trying on its own.
        WaitUntil(() => Volatile.Read(ref attempts) >= before + 3);
        Assert.Equal(notice, status.Notice);
        Assert.True(store.SaveFailing);
        Assert.False(File.Exists(path));
        Assert.Single(log.ErrorLines);

        Volatile.Write(ref fail, false);
        WaitUntil(() => status.Notice == null);
        store.Flush(); // a retry may have been under way with older values when the last change came
        var again = new FilePreferenceStore(path, new ListLog());
        Assert.Equal(30, again.GetInt("coins", 0));
        Assert.Equal("frog", again.GetString("selectedSprite", ""));
        Assert.Equal(2, log.ErrorLines.Count);
        Assert.Contains("works again", log.ErrorLines[1]);
    }

    [Fact]
    public void Each_distinct_failure_is_logged_once()
    {
        using var dir = new TempFolder();
        var log = new ListLog();
        var status = new SaveStatus();
        int attempts = 0;
        using var store = new FilePreferenceStore(dir.File(FilePreferenceStore.FileName), log, (p, bytes) =>
        {
            // A full disk for a while, then one that turned read-only, then a full one again.
            int n = Interlocked.Increment(ref attempts);
            throw n is <= 5 or > 10 ? new IOException("No space left on device", 28) : new IOException("Read-only file system", 30);
        }, status, QuickRetry);

        store.SetInt("coins", 1);
        // Each flush tries once more at once, without waiting for the writer's pause.
        while (Volatile.Read(ref attempts) < 14) store.Flush();
        string[] lines;
        lines = log.ErrorLines.ToArray();
        Assert.Equal(3, lines.Length);
        Assert.Contains("the disk is full", lines[0]);
        Assert.Contains("read-only", lines[1]);
        Assert.Contains("the disk is full", lines[2]);
        Assert.Equal("Progress can't be saved: the disk is full", status.Notice);
    }

    [Fact]
    public void A_folder_in_the_file_s_place_is_shown_until_it_goes_and_the_latest_values_are_then_saved()
    {
        using var dir = new TempFolder();
        var path = dir.File(FilePreferenceStore.FileName);
        var status = new SaveStatus();
        var log = new ListLog();
        using var store = new FilePreferenceStore(path, log, null, status, QuickRetry);
        Directory.CreateDirectory(path);
        store.SetInt("coins", 10);
        store.Flush();
        Assert.Equal("Progress can't be saved: a folder is in the file's place", status.Notice);
        store.SetInt("coins", 11);

        Directory.Delete(path);
        WaitUntil(() => status.Notice == null);
        store.Flush();
        Assert.Equal(11, new FilePreferenceStore(path, new ListLog()).GetInt("coins", 0));
    }

    [Fact]
    public void A_data_folder_removed_while_playing_is_made_again()
    {
        using var dir = new TempFolder();
        var path = Path.Combine(dir.Path, "data", FilePreferenceStore.FileName);
        var status = new SaveStatus();
        var log = new ListLog();
        using var store = new FilePreferenceStore(path, log, null, status);
        store.SetInt("coins", 1);
        store.Flush();
        Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        store.SetInt("coins", 2);
        store.Flush();
        Assert.Null(status.Notice);
        Assert.Empty(log.ErrorLines);
        Assert.Equal(2, new FilePreferenceStore(path, new ListLog()).GetInt("coins", 0));
    }

    [Fact]
    public void The_notice_names_the_first_file_that_fails_and_goes_when_all_save_again()
    {
        var status = new SaveStatus();
        var progress = status.Track("Progress");
        var board = status.Track("Leaderboard");
        board.Set(SaveStatus.Cause.DiskFull);
        Assert.Equal("Leaderboard can't be saved: the disk is full", status.Notice);
        progress.Set(SaveStatus.Cause.ReadOnly);
        Assert.Equal("Progress can't be saved: the data folder is read-only", status.Notice);
        progress.Set(SaveStatus.Cause.None);
        Assert.Equal("Leaderboard can't be saved: the disk is full", status.Notice);
        board.Set(SaveStatus.Cause.None);
        Assert.Null(status.Notice);
    }

    private static void WaitUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for the writer");
            Thread.Sleep(2);
        }
    }
}
