/*
 * Checks a remembered test answer through simulated launches: a second or third WindowTestMemo
 * over the same TempFolder stands for the next start and sees only what the earlier one left on
 * disk. Facts builds the text that an answer is tied to, and the tests change one input at a time
 * to see whether the answer still holds. The usual order of calls is Holds, Passed for a test that
 * ran, WindowOpening, WindowOpened and then Flush before the folder is read again. The remaining
 * tests put damaged files, a folder or a missing data folder in the way and expect a full test,
 * not an exception.
 */
namespace Ringlet.Desktop.Tests;

/// <summary>The window test's remembered answer: what it holds under, and how it is taken back.</summary>
public class WindowTestMemoTests
{
    /// <summary>
    /// LIBGL_ALWAYS_SOFTWARE is set here so that a case can turn it off; HOME is here to show that
    /// changing a present but irrelevant variable keeps the answer.
    /// </summary>
    private static readonly Dictionary<string, string> BaseEnvironment = new()
    {
        ["LIBGL_ALWAYS_SOFTWARE"] = "1",
        ["HOME"] = "/home/player",
        ["PATH"] = "/usr/bin",
    };

    /// <summary>
    /// The defaults describe one unchanged machine, so a case names only the fact it alters. The
    /// default stamp gives "1 100" for any path, which keeps the machine's own drivers out of the
    /// result.
    /// </summary>
    private static string Facts(string display = ":0", int release = 12101007, string library = "/usr/lib/libGL.so.1",
        Dictionary<string, string>? environment = null, Func<string, string>? stamp = null) =>
        WindowTestMemo.Facts(display, "The X.Org Foundation", release, 1, 4, library, environment ?? BaseEnvironment, stamp ?? (_ => "1 100"));

    /// <summary>
    /// Copies BaseEnvironment before setting the variable, so cases can't affect each other. The
    /// indexer replaces an existing name such as HOME and adds a new one such as EDITOR.
    /// </summary>
    private static Dictionary<string, string> With(string name, string value) => new(BaseEnvironment) { [name] = value };

    public static TheoryData<string, string, bool> Changes => new()
    {
        // what changed, the facts after it, whether the answer must be asked again
        { "nothing", Facts(), false },
        { "HOME", Facts(environment: With("HOME", "/root")), false },
        { "an unrelated variable", Facts(environment: With("EDITOR", "vi")), false },
        { "the display", Facts(display: ":1"), true },
        { "the server's release", Facts(release: 12101008), true },
        { "the OpenGL library's file", Facts(library: "/opt/gl/libGL.so.1"), true },
        { "Mesa's version override", Facts(environment: With("MESA_GL_VERSION_OVERRIDE", "2.1")), true },
        { "software OpenGL turned off", Facts(environment: With("LIBGL_ALWAYS_SOFTWARE", "0")), true },
        { "the GLX vendor", Facts(environment: With("__GLX_VENDOR_LIBRARY_NAME", "nvidia")), true },
        { "the libraries' path", Facts(environment: With("LD_LIBRARY_PATH", "/opt/gl")), true },
        { "an updated driver folder", Facts(stamp: f => f.EndsWith("dri", StringComparison.Ordinal) ? "dir 200" : "1 100"), true },
        { "a rebuilt linker cache", Facts(stamp: f => f == "/etc/ld.so.cache" ? "1 200" : "1 100"), true },
        { "a graphics device that appeared", Facts(stamp: f => f == "/dev/dri" ? "dir 5" : "1 100"), true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_answer_is_asked_again_when_a_fact_it_holds_under_changes(string change, string after, bool asksAgain)
    {
        // The folder must outlive both memos, since it is the only thing they share.
        using var folder = new TempFolder();
        var first = new WindowTestMemo(folder.Path);
        Assert.False(first.Holds(Facts()));
        first.Passed(Facts());
        first.WindowOpened();
        // Flush comes before the second memo is made, so that the answer is on disk when it looks.
        first.Flush();

        var next = new WindowTestMemo(folder.Path);
        // The two booleans must differ: with asksAgain true, Holds has to return false, and the
        // other way round. The change's name is the failure message.
        Assert.True(asksAgain != next.Holds(after), change);
        Assert.Equal(!asksAgain, next.Remembered);
    }

    [Fact]
    public void A_remembered_answer_is_gone_while_the_window_opens_and_back_once_it_is_up()
    {
        using var folder = new TempFolder();
        var first = new WindowTestMemo(folder.Path);
        first.Passed(Facts());
        first.WindowOpening(); // a tested answer has nothing to take back
        first.WindowOpened();
        first.Flush();

        var next = new WindowTestMemo(folder.Path);
        Assert.True(next.Holds(Facts()));
        // This answer came from disk and not from a test in this launch, so opening the window
        // takes the file away until WindowOpened.
        next.WindowOpening();
        // A window that took the process down here leaves the next launch to test in full.
        Assert.False(File.Exists(folder.File(WindowTestMemo.FileName)));
        Assert.False(new WindowTestMemo(folder.Path).Holds(Facts()));
        // The same memo puts the answer back without another call to Passed.
        next.WindowOpened();
        next.Flush();
        Assert.True(new WindowTestMemo(folder.Path).Holds(Facts()));
    }

    [Fact]
    public void A_failed_or_unasked_test_keeps_nothing()
    {
        using var folder = new TempFolder();
        var memo = new WindowTestMemo(folder.Path);
        Assert.False(memo.Holds(Facts()));
        memo.WindowOpening();
        memo.WindowOpened();
        memo.Flush();
        // Without Passed, even a window that opened must not leave a file, or the next launch
        // would skip a test that never succeeded.
        Assert.Empty(Directory.GetFileSystemEntries(folder.Path));
    }

    /// <summary>
    /// Each case writes its own bad file at the memo's path. The device link gives endless zero
    /// bytes, so code that read it to the end would never return; Windows gets a plain one-letter
    /// file instead.
    /// </summary>
    public static TheoryData<string, Action<string>> BadMemos => new()
    {
        { "other facts", path => File.WriteAllText(path, Facts(display: ":9")) },
        { "binary bytes", path => File.WriteAllBytes(path, [0xFF, 0x00, 0xC3, 0x28, 0x0A]) },
        { "larger than a memo can be", path => File.WriteAllText(path, Facts() + new string('x', 20_000)) },
        { "empty", path => File.WriteAllText(path, "") },
        { "a link to a device, which is never read", path => { if (OperatingSystem.IsWindows()) File.WriteAllText(path, "x"); else File.CreateSymbolicLink(path, "/dev/zero"); } },
    };

    [Theory]
    [MemberData(nameof(BadMemos))]
    public void A_memo_that_does_not_hold_the_facts_means_the_full_test_and_is_replaced_after_it(string what, Action<string> write)
    {
        using var folder = new TempFolder();
        write(folder.File(WindowTestMemo.FileName));
        var memo = new WindowTestMemo(folder.Path);
        Assert.False(memo.Holds(Facts()), what);
        memo.Passed(Facts());
        memo.WindowOpening();
        memo.WindowOpened();
        memo.Flush();
        // A fresh memo proves that the bad file was really replaced, not just ignored in memory.
        Assert.True(new WindowTestMemo(folder.Path).Holds(Facts()), what);
    }

    [Fact]
    public void A_folder_in_the_memo_s_place_or_no_data_folder_costs_only_the_full_test()
    {
        using var folder = new TempFolder();
        Directory.CreateDirectory(folder.File(WindowTestMemo.FileName));
        var blocked = new WindowTestMemo(folder.Path);
        Assert.False(blocked.Holds(Facts()));
        blocked.Passed(Facts());
        blocked.WindowOpened();
        blocked.Flush();
        // The folder in the way is left standing, and neither the write nor the flush throws.
        Assert.True(Directory.Exists(folder.File(WindowTestMemo.FileName)));

        var nowhere = new WindowTestMemo(folder.File("not-made-yet"));
        Assert.False(nowhere.Holds(Facts()));
        nowhere.Passed(Facts());
        nowhere.WindowOpened();
        nowhere.Flush();
        // The memo doesn't create the data folder just to store its answer.
        Assert.False(Directory.Exists(folder.File("not-made-yet")));
    }

    [Fact]
    public void A_stamp_follows_a_link_to_its_file_and_tells_a_folder_from_a_missing_file()
    {
        using var folder = new TempFolder();
        string library = folder.File("libGL.so.1.7.0"), link = folder.File("libGL.so.1");
        File.WriteAllBytes(library, new byte[1234]);
        // For a file the stamp begins with its length in bytes, here 1234, followed by a space.
        Assert.StartsWith("1234 ", WindowTestMemo.Stamp(library));
        Assert.StartsWith("dir ", WindowTestMemo.Stamp(folder.Path));
        Assert.Equal("missing", WindowTestMemo.Stamp(folder.File("nothing")));
        if (OperatingSystem.IsWindows()) return;
        File.CreateSymbolicLink(link, library);
        // Equal stamps mean that an update of the real library shows through the link, whose own
        // path stays the same.
        Assert.Equal(WindowTestMemo.Stamp(library), WindowTestMemo.Stamp(link));
    }
}
