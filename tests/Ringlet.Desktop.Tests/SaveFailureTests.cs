using Microsoft.Extensions.Time.Testing;
using Ringlet.Desktop.Services;
using Ringlet.Platform;

namespace Ringlet.Desktop.Tests;

/// <summary>Saves that fail: retried on the writer thread, logged once per failure, shown, and nothing lost.</summary>
public class SaveFailureTests
{
    private static readonly TimeSpan FirstRetry = FileSaver<object>.FirstRetry;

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
        var time = new FakeTimeProvider();
        using var attempted = new SemaphoreSlim(0);
        int attempts = 0;
        bool fail = true;
        using var store = new FilePreferenceStore(path, log, (p, bytes) =>
        {
            bool failNow = Volatile.Read(ref fail); // decided before the test hears of the attempt
            Interlocked.Increment(ref attempts);
            attempted.Release();
            if (failNow) throw failure;
            AtomicFile.Write(p, bytes);
        }, status, time);

        for (int coins = 1; coins <= 30; coins++) store.SetInt("coins", coins);
        store.SetString("selectedSprite", "frog");
        WaitForAttempt(attempted, time);
        // No change comes, yet the writer tries again on its own once the pause is over.
        time.Advance(FirstRetry);
        WaitForAttempt(attempted, time);
        Assert.Equal(2, Volatile.Read(ref attempts));
        Assert.Equal(notice, status.Notice);
        Assert.True(store.SaveFailing);
        Assert.False(File.Exists(path));
        Assert.Single(log.ErrorLines);

        Volatile.Write(ref fail, false);
        time.Advance(FirstRetry * 2);
        WaitForAttempt(attempted, time);
        store.Flush(); // waits for the attempt under way
        Assert.Null(status.Notice);
        var again = new FilePreferenceStore(path, new ListLog());
        Assert.Equal(30, again.GetInt("coins", 0));
        Assert.Equal("frog", again.GetString("selectedSprite", ""));
        Assert.Equal(2, log.ErrorLines.Count);
        Assert.Contains("works again", log.ErrorLines[1]);
    }

    /// <summary>A fake clock that says each time the writer sets a retry timer, that is, each time it decides to wait.</summary>
    private sealed class WatchedTime : FakeTimeProvider
    {
        public SemaphoreSlim Armed { get; } = new(0);

        public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
        {
            var timer = base.CreateTimer(callback, state, dueTime, period);
            Armed.Release();
            return timer;
        }
    }

    [Fact]
    public void The_pause_between_retries_doubles_up_to_its_longest_and_a_success_starts_it_again()
    {
        using var dir = new TempFolder();
        var time = new WatchedTime();
        using var attempted = new SemaphoreSlim(0);
        int attempts = 0;
        bool fail = true;
        using var store = new FilePreferenceStore(dir.File(FilePreferenceStore.FileName), new ListLog(), (p, bytes) =>
        {
            bool failNow = Volatile.Read(ref fail);
            Interlocked.Increment(ref attempts);
            attempted.Release();
            if (failNow) throw new IOException("No space left on device", 28);
            AtomicFile.Write(p, bytes);
        }, new SaveStatus(), time);

        // A millisecond short of each pause a change wakes the writer: it waits on (sets its timer
        // again) rather than trying; the last millisecond brings the try.
        void PauseIs(int ms)
        {
            WaitFor(time.Armed);
            time.Advance(TimeSpan.FromMilliseconds(ms - 1));
            store.SetInt("coins", Volatile.Read(ref attempts) + 100);
            int first = WaitHandle.WaitAny([attempted.AvailableWaitHandle, time.Armed.AvailableWaitHandle], TimeSpan.FromSeconds(10));
            Assert.True(first == 1, first == 0 ? $"it tried before its pause of {ms} ms was over" : "the writer did nothing");
            time.Armed.Wait();
            time.Advance(TimeSpan.FromMilliseconds(1));
            WaitForAttempt(attempted, time);
        }

        store.SetInt("coins", 1);
        WaitForAttempt(attempted, time);
        foreach (int ms in new[] { 250, 500, 1000, 2000, 4000, 4000 }) PauseIs(ms);
        Assert.Equal(7, Volatile.Read(ref attempts));

        Volatile.Write(ref fail, false);
        WaitFor(time.Armed);
        time.Advance(TimeSpan.FromSeconds(4));
        WaitForAttempt(attempted, time);
        store.Flush();
        Volatile.Write(ref fail, true);
        store.SetInt("coins", 2000);
        WaitForAttempt(attempted, time);
        PauseIs(250);
        Assert.Equal(10, Volatile.Read(ref attempts));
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
        }, status, new FakeTimeProvider());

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
        var time = new FakeTimeProvider();
        using var attempted = new SemaphoreSlim(0);
        using var store = new FilePreferenceStore(path, log, (p, bytes) =>
        {
            attempted.Release();
            AtomicFile.Write(p, bytes);
        }, status, time);
        Directory.CreateDirectory(path);
        store.SetInt("coins", 10);
        store.Flush();
        Assert.Equal("Progress can't be saved: a folder is in the file's place", status.Notice);
        store.SetInt("coins", 11);

        Directory.Delete(path);
        while (attempted.CurrentCount > 0) attempted.Wait();
        // The writer tries again on its own within its longest pause (each failed try doubles it).
        time.Advance(FileSaver<object>.LastRetry);
        WaitForAttempt(attempted, time);
        store.Flush();
        Assert.Null(status.Notice);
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

    private static void WaitFor(SemaphoreSlim signal) => Assert.True(signal.Wait(TimeSpan.FromSeconds(10)), "the writer did not get there");

    // The writer runs on its own thread: a test waits for the start of its next attempt. The fake
    // clock fires timers only while it is moved, so a timer the writer sets just as the test moves
    // it can miss that move: the clock's due timers are looked at again meanwhile (time stays put).
    private static void WaitForAttempt(SemaphoreSlim attempted, FakeTimeProvider time)
    {
        for (int i = 0; i < 2000; i++)
        {
            if (attempted.Wait(TimeSpan.FromMilliseconds(5))) return;
            time.Advance(TimeSpan.Zero);
        }
        Assert.Fail("the writer did not try");
    }
}
