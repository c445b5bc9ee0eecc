/*
 * Plants damaged start-up files in a temporary folder, opens the game's services on that folder
 * and checks what was read, logged and left on disk. The main theory pairs each file with each
 * kind of damage: Good supplies a valid text, Plant spoils it, Start opens the services and
 * AssertGoodValues checks the one kind that must lose nothing. Further tests open the preference
 * store or the operator settings directly, to check single values and links. Several kinds rely on
 * Unix features such as /dev/zero and mkfifo.
 */
using System.Text;
using Ringlet.Desktop.Services;
using Ringlet.Platform;

namespace Ringlet.Desktop.Tests;

/// <summary>
/// Every file the game reads at start-up, broken in every way we know of, through the real
/// start-up wiring: the game starts every time, a byte-order mark keeps the values, and every
/// other bad file is kept aside (the operator's ringlet.json stays in place with its lines).
/// </summary>
public class BadFileTests
{
    /// <summary>
    /// Crosses the four file names with the fourteen kinds, giving 56 cases. The names come from
    /// the classes that own the files, so a renamed file stays covered.
    /// </summary>
    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var file in new[] { FilePreferenceStore.FileName, DesktopDevice.IdentifierFileName, EmbeddedLeaderboardClient.FileName, OperatorSettings.FileName })
            foreach (var kind in Kinds)
                data.Add(file, kind);
        return data;
    }

    /// <summary>
    /// These strings are also the case labels in Plant. That switch has no default, so a kind added
    /// here without a case there would plant nothing.
    /// </summary>
    private static readonly string[] Kinds =
        ["lone surrogate", "invalid UTF-8", "BOM", "binary", "truncated", "nested objects", "floats", "huge", "folder", "link to nothing", "link to a folder", "link to a device", "link loop", "named pipe"];

    /// <summary>
    /// A BOM case ends early with its values intact. In the other cases the operator's file must
    /// stay in place, while each of the other three files must be moved to a name with ".corrupt-"
    /// in it, and the log must give the path.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void The_game_starts_whatever_the_file_holds(string file, string kind)
    {
        using var dir = new TempFolder();
        string path = dir.File(file);
        Plant(path, file, kind);
        var log = new ListLog();

        // The block disposes the services before the folder is examined, so the checks after it
        // see what the game left behind at its end.
        using (var game = Start(dir.Path, log))
        {
            // The game's own start-up and a few frames run on what was read.
            var scene = new Scene(game.Services, MainScene.Compose);
            for (int i = 0; i < 5; i++) scene.Frame(1f / 60f);
            // Holds for the damaged identifier file too: the device must still come up with a
            // usable identifier.
            Assert.True(DesktopDevice.IsUsable(game.Services.Device.UniqueIdentifier));

            if (kind == "BOM")
            {
                AssertGoodValues(file, game);
                Assert.Empty(log.ErrorLines);
                // A byte-order mark does not count as damage, so nothing may be logged or set
                // aside.
                Assert.Empty(Directory.GetFileSystemEntries(dir.Path, "*.corrupt-*"));
                return;
            }
            game.Flush();
        }

        string all = string.Join("\n", log.ErrorLines);
        if (file == OperatorSettings.FileName)
        {
            // The operator's file is never moved or rewritten; it is reported and its good keys apply.
            Assert.Contains(path, all);
            Assert.Empty(Directory.GetFileSystemEntries(dir.Path, "*.corrupt-*"));
            return;
        }
        // Looks for file system entries rather than files, because what was set aside may be a
        // folder, a link or a pipe. Exactly one is allowed, so a second copy fails the test as
        // well.
        var aside = Assert.Single(Directory.GetFileSystemEntries(dir.Path, file + ".corrupt-*"));
        Assert.Contains(aside, all);
        // Whatever the game saved since is a usable file of its own.
        if (File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget != null)
            Assert.True(DataFile.Read(path, 1 << 20).IsRead, $"{file} after the start: {DataFile.Read(path, 1 << 20).Problem}");
        // 3L << 30 is 3,221,225,472 bytes, beyond the range of an int, hence the long. The same
        // length afterwards shows that the file was kept whole.
        if (kind == "huge") Assert.Equal(3L << 30, new FileInfo(aside).Length);
        // Only the link may be moved: the folder it points to must still hold its file unchanged.
        if (kind == "link to a folder") Assert.Equal(Good(file), File.ReadAllText(Path.Combine(path + ".real", "inside")));
    }

    /// <summary>
    /// The first text holds the surrogate as a JSON escape, the second holds raw bytes that are not
    /// UTF-8, and the third is valid JSON with a fraction and an object as values. In all three,
    /// coins must survive as 500.
    /// </summary>
    [Theory]
    [InlineData("""{"coins":500,"selectedSprite":"\ud800"}""")]
    [InlineData("{\"coins\":500,\"selectedSprite\":\"\xFF\xFE\"}")]
    [InlineData("""{"coins":500,"music":0.5,"nested":{"a":1}}""")]
    public void A_preferences_file_with_bad_values_keeps_the_good_ones(string content)
    {
        using var dir = new TempFolder();
        string path = dir.File(FilePreferenceStore.FileName);
        File.WriteAllBytes(path, Latin1(content));
        var log = new ListLog();
        using (var store = new FilePreferenceStore(path, log)) Assert.Equal(500, store.GetInt("coins", 0));

        // One line for the whole file, however many of its values are bad: the third text has two.
        Assert.Single(log.ErrorLines);
        var aside = Assert.Single(Directory.GetFiles(dir.Path, "preferences.json.corrupt-*"));
        Assert.Equal(Latin1(content), File.ReadAllBytes(aside));
        // The good values were saved again at once, so the next start has them without a line.
        var again = new FilePreferenceStore(path, log);
        Assert.Equal(500, again.GetInt("coins", 0));
        // The fallback comes back because the bad value was dropped, or, in the third text,
        // because the key was never there. The same goes for music below, where 0.5 must not be
        // read as a number of its own.
        Assert.Equal("avocado", again.GetString("selectedSprite", "avocado"));
        Assert.Equal(1, again.GetInt("music", 1));
        // The second store writes to the same log, so a count still at one proves that it opened
        // without complaint.
        Assert.Single(log.ErrorLines);
    }

    [Fact]
    public void A_link_to_a_file_is_followed_and_stays_a_link_when_saved()
    {
        using var dir = new TempFolder();
        string real = dir.File("synced-preferences.json");
        File.WriteAllText(real, """{"coins": 7}""");
        string path = dir.File(FilePreferenceStore.FileName);
        File.CreateSymbolicLink(path, real);
        var log = new ListLog();

        using (var store = new FilePreferenceStore(path, log))
        {
            Assert.Equal(7, store.GetInt("coins", 0));
            // The store is disposed at the end of this block, and the new value has to be on disk
            // by then.
            store.SetInt("coins", 8);
        }

        // Saving by replacing the file at this path would leave a plain file here and the old
        // value in the real one; this check and the next rule out both.
        Assert.Equal(real, new FileInfo(path).LinkTarget);
        Assert.Equal(8, new FilePreferenceStore(real, log).GetInt("coins", 0));
        Assert.Empty(log.ErrorLines);
    }

    /// <summary>
    /// Each text pairs one bad key with a good iosGameId: a number, a lone surrogate, a key in the
    /// wrong letter case, and an array. The false in the last text is accepted, as only one line
    /// may be logged.
    /// </summary>
    [Theory]
    [InlineData("""{"androidGameId": 5, "iosGameId": "77"}""", "androidGameId")]
    [InlineData("""{"androidGameId": "\udc00", "iosGameId": "77"}""", "androidGameId")]
    [InlineData("""{"iosGameID": "9", "iosGameId": "77"}""", "iosGameID")]
    [InlineData("""{"leaderboardUrl": ["http://x"], "iosGameId": "77", "adsTestMode": false}""", "leaderboardUrl")]
    public void Operator_settings_are_read_key_by_key(string content, string badKey)
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File(OperatorSettings.FileName), content);
        var log = new ListLog();
        var settings = OperatorSettings.Load(dir.Path, log);
        Assert.Equal("77", settings["iosGameId"]);
        // In the letter-case example this also requires a case-sensitive lookup, since iosGameId
        // itself is present.
        Assert.False(settings.ContainsKey(badKey));
        var line = Assert.Single(log.ErrorLines);
        Assert.Contains($"\"{badKey}\"", line);
    }

    /// <summary>
    /// Goes through the command-line parser, so the options are built as for a real start. A parse
    /// failure fails the test with the parser's own message.
    /// </summary>
    private static DesktopServices Start(string dataDir, ILog log)
    {
        var options = Options.Parse(["--data", dataDir, "--offline"], out string? error);
        Assert.True(options != null, error);
        return DesktopServices.Open(options!, log);
    }

    private const string GoodId = "0123456789abcdef0123456789abcdef";

    /// <summary>
    /// Plant damages these texts by replacing "frog", "amy", "5123456", 500 and 42. A replacement
    /// that finds nothing leaves the text valid, so change a value here and there together.
    /// </summary>
    private static string Good(string file) => file switch
    {
        FilePreferenceStore.FileName => """{"coins": 500, "selectedSprite": "frog"}""",
        DesktopDevice.IdentifierFileName => GoodId + "\n",
        EmbeddedLeaderboardClient.FileName => """{"version": 1, "lastSequence": 1, "leaderboards": {"19334": [{"member": "amy", "score": 42, "sequence": 1}]}}""",
        _ => """{"androidGameId": "5123456", "adsTestMode": false}""",
    };

    private static void AssertGoodValues(string file, DesktopServices game)
    {
        switch (file)
        {
            case FilePreferenceStore.FileName:
                Assert.Equal(500, game.Prefs.GetInt("coins", 0));
                Assert.Equal("frog", game.Prefs.GetString("selectedSprite", ""));
                break;
            case DesktopDevice.IdentifierFileName:
                Assert.Equal(GoodId, game.Services.Device.UniqueIdentifier);
                break;
            case EmbeddedLeaderboardClient.FileName:
                ScoreListResponse? list = null;
                game.Leaderboard.GetScoreList("19334", 10, r => list = r);
                // The answer arrives through a callback, so the queue is drained here until it has
                // come. The ten-second limit turns a missing answer into a failed test instead of
                // an endless wait.
                var deadline = DateTime.UtcNow.AddSeconds(10);
                while (list == null && DateTime.UtcNow < deadline)
                {
                    Thread.Sleep(2);
                    game.Services.Queue.Drain();
                }
                Assert.Equal([new LeaderboardEntry("amy", 1, 42)], list!.Items);
                break;
            default:
                Assert.Equal("5123456", game.Services.Settings["androidGameId"]);
                // The file holds a JSON boolean, and the settings give it back as text.
                Assert.Equal("false", game.Services.Settings["adsTestMode"]);
                break;
        }
    }

    private static void Plant(string path, string file, string kind)
    {
        bool json = file != DesktopDevice.IdentifierFileName;
        string good = Good(file);
        switch (kind)
        {
            // In JSON the surrogate is written as an escape in plain ASCII, so the bytes are valid
            // UTF-8 and the fault lies only in the decoded string.
            case "lone surrogate":
                // In a file of plain text it can only be the three bytes UTF-8 forbids for it.
                if (json) File.WriteAllText(path, good.Replace("\"frog\"", "\"\\ud800\"").Replace("\"amy\"", "\"\\ud800\"").Replace("\"5123456\"", "\"\\ud800\""));
                else File.WriteAllBytes(path, [0xED, 0xA0, 0x80, .. Encoding.ASCII.GetBytes(GoodId[1..])]);
                break;
            case "invalid UTF-8":
                // C3 opens a two-byte sequence that 28 cannot continue, and FF and FE never occur
                // in UTF-8. The text goes through Latin1 because a UTF-8 writer would encode these
                // characters properly.
                File.WriteAllBytes(path, Latin1(json ? good.Replace("\"frog\"", "\"fr\xC3\x28g\"").Replace("\"amy\"", "\"a\xFFy\"").Replace("\"5123456\"", "\"51\xFE\"") : "\xFF\xFE" + GoodId[2..]));
                break;
            case "BOM":
                File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(good)]);
                break;
            case "binary":
                var bytes = new byte[700];
                // The fixed seed gives the same bytes on every run, and the zero set below
                // guarantees a NUL among them.
                new Random(12).NextBytes(bytes);
                bytes[3] = 0;
                File.WriteAllBytes(path, bytes);
                break;
            case "truncated":
                // Half an identifier still looks like one; a write cut short after a few bytes does not.
                File.WriteAllText(path, json ? good[..(good.Length / 2)] : good[..4]);
                break;
            case "nested objects":
                File.WriteAllText(path, json ? good.Replace("\"frog\"", "{\"a\": {\"b\": 1}}").Replace("42", "{\"a\": 1}").Replace("\"5123456\"", "{\"a\": 1}") : "{\"id\": {\"" + GoodId + "\": 1}}");
                break;
            case "floats":
                File.WriteAllText(path, json ? good.Replace("500", "500.5").Replace("42", "42.5").Replace("\"5123456\"", "5123456.5") : "1.5e3");
                break;
            case "huge":
                using (var fs = new FileStream(path, FileMode.CreateNew)) fs.SetLength(3L << 30); // sparse: nothing is written
                break;
            case "folder":
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "inside"), good);
                break;
            case "link to nothing":
                // File.Exists and Directory.Exists are both false for such a link, which is why
                // the theory also looks at LinkTarget.
                File.CreateSymbolicLink(path, path + ".gone");
                break;
            case "link to a folder":
                Directory.CreateDirectory(path + ".real");
                File.WriteAllText(Path.Combine(path + ".real", "inside"), good);
                File.CreateSymbolicLink(path, path + ".real");
                break;
            case "link to a device":
                // This device never reports an end, so a read without a limit would not finish.
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "named pipe":
                // Opening a pipe for reading normally waits for a writer, and none ever comes
                // here, so a plain read would hang the start.
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", path)) mkfifo.WaitForExit();
                Assert.True(new FileInfo(path).Exists);
                break;
            case "link loop":
                // Each link points to the other, so following them never reaches a file.
                File.CreateSymbolicLink(path, path + ".other");
                File.CreateSymbolicLink(path + ".other", path);
                break;
        }
    }

    /// <summary>
    /// Turns each character up to U+00FF into the one byte of that number, so a test string can
    /// spell out raw bytes.
    /// </summary>
    private static byte[] Latin1(string s) => Encoding.Latin1.GetBytes(s);
}
