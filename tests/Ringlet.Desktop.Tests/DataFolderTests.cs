/*
 * Checks what the desktop game reads from and keeps in its folders: the device identifier, the
 * operator's settings and the place of the assets. Each test that touches files works in its own
 * TempFolder, and a ListLog shows whether a problem was reported. A missing file is normal and
 * logs nothing, while an unusable one costs one error line. The network tests hand DesktopDevice a
 * probe of their own, so no result depends on the machine's real interfaces.
 */
using Microsoft.Extensions.Time.Testing;
using Ringlet.Desktop.Services;
using Ringlet.Platform;

namespace Ringlet.Desktop.Tests;

public class DataFolderTests
{
    [Fact]
    public void The_device_identifier_is_made_once_and_kept()
    {
        using var dir = new TempFolder();
        var log = new ListLog();
        // The first call finds nothing and makes the identifier; the second has to read back the
        // same one, so it must have been stored.
        string first = DesktopDevice.LoadOrCreateIdentifier(dir.Path, log);
        string again = DesktopDevice.LoadOrCreateIdentifier(dir.Path, log);
        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.Equal(first, again);
        // This folder does not exist yet, and that too must give an identifier without an error
        // line.
        Assert.NotEqual(first, DesktopDevice.LoadOrCreateIdentifier(Path.Combine(dir.Path, "other"), log));
        Assert.Empty(log.ErrorLines);
    }

    [Theory]
    [InlineData("")]
    [InlineData("short")]
    [InlineData("has spaces in it, which no id has")]
    public void An_unusable_identifier_file_is_replaced(string content)
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File(DesktopDevice.IdentifierFileName), content);
        var log = new ListLog();
        string id = DesktopDevice.LoadOrCreateIdentifier(dir.Path, log);
        Assert.Matches("^[0-9a-f]{32}$", id);
        // The one error line belongs to the replacement. The load after it returns the same
        // identifier, which shows that the new one was written over the bad content.
        Assert.Single(log.ErrorLines);
        Assert.Equal(id, DesktopDevice.LoadOrCreateIdentifier(dir.Path, log));
    }

    [Theory]
    [InlineData(false, true, true)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    public void The_network_counts_as_reachable_with_an_interface_up_and_not_offline(bool offline, bool up, bool reachable)
    {
        // The delegate stands for the question whether an interface is up; offline overrules it,
        // as the last row shows.
        var device = new DesktopDevice("abcdefgh12345678", offline, () => up);
        Assert.Equal(reachable, device.IsNetworkReachable);
        Assert.False(device.IsIOS);
        Assert.Equal("abcdefgh12345678", device.UniqueIdentifier);
    }

    [Fact]
    public void The_network_is_asked_again_only_after_a_short_memory()
    {
        // This clock moves only through Advance, so the test can stand exactly on either side of
        // the limit without waiting.
        var time = new FakeTimeProvider();
        int asked = 0;
        bool up = true;
        var device = new DesktopDevice("abcdefgh12345678", offline: false, () => { asked++; return up; }, time);
        Assert.True(device.IsNetworkReachable);
        up = false;
        // One millisecond short of RecheckAfter the old answer still holds, although the probe
        // would now say false.
        time.Advance(DesktopDevice.RecheckAfter - TimeSpan.FromMilliseconds(1));
        Assert.True(device.IsNetworkReachable); // remembered
        Assert.Equal(1, asked);
        // The age is now exactly RecheckAfter, which is already enough for a second question.
        time.Advance(TimeSpan.FromMilliseconds(1));
        Assert.False(device.IsNetworkReachable);
        Assert.Equal(2, asked);
    }

    [Fact]
    public void Operator_settings_are_read_as_strings()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File(OperatorSettings.FileName),
            """{ "androidGameId": "5123456", "iosGameId": "5123457", "adsTestMode": true, "leaderboardUrl": "http://127.0.0.1:5080/" }""");
        var log = new ListLog();
        var s = OperatorSettings.Load(dir.Path, log);
        Assert.Equal("5123456", s["androidGameId"]);
        Assert.Equal("5123457", s["iosGameId"]);
        // The JSON boolean arrives as the text "true", so readers of the settings deal with
        // strings alone.
        Assert.Equal("true", s["adsTestMode"]);
        Assert.Equal("http://127.0.0.1:5080/", s["leaderboardUrl"]);
        Assert.Empty(log.ErrorLines);
        // Having no settings is an ordinary state: the result is empty, not null, and nothing is
        // logged.
        Assert.Empty(OperatorSettings.Load(Path.Combine(dir.Path, "none"), log));
        Assert.Empty(log.ErrorLines);
    }

    /// <summary>
    /// A number as a value, a file cut off in the middle, and an array where an object belongs.
    /// </summary>
    [Theory]
    [InlineData("{ \"adsTestMode\": 1 }")]
    [InlineData("{ \"androidGameId\": ")]
    [InlineData("[\"androidGameId\"]")]
    public void A_malformed_settings_file_is_ignored_with_one_error_line(string content)
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File(OperatorSettings.FileName), content);
        var log = new ListLog();
        Assert.Empty(OperatorSettings.Load(dir.Path, log));
        Assert.Single(log.ErrorLines);
        // The operator's file stays where it is after the error; only its content is passed over.
        Assert.True(File.Exists(dir.File(OperatorSettings.FileName)));
    }
}

public class AssetsFolderTests
{
    /// <summary>
    /// Rows give the executable's folder, the assets folder made beforehand and the one expected.
    /// In the last row nothing is made and the folder is merely called MacOS, so the answer falls
    /// back to the place beside the executable even though it does not exist.
    /// </summary>
    [Theory]
    [InlineData("Ringlet-1.2.0-linux-x64", "Ringlet-1.2.0-linux-x64/assets", "Ringlet-1.2.0-linux-x64/assets")]
    [InlineData("Ringlet.app/Contents/MacOS", "Ringlet.app/Contents/Resources/assets", "Ringlet.app/Contents/Resources/assets")]
    [InlineData("Ringlet.app/Contents/MacOS", "Ringlet.app/Contents/MacOS/assets", "Ringlet.app/Contents/MacOS/assets")]
    [InlineData("bin/MacOS", "", "bin/MacOS/assets")]
    public void The_assets_are_beside_the_executable_or_in_the_apps_resources(string exeDir, string made, string expected)
    {
        using var dir = new TempFolder();
        string exe = Path.Combine(dir.Path, exeDir);
        Directory.CreateDirectory(exe);
        if (made.Length > 0) Directory.CreateDirectory(Path.Combine(dir.Path, made));
        // The trailing slash is the form AppContext.BaseDirectory has; it must neither hide the
        // parent folder nor show up in the result.
        Assert.Equal(Path.Combine(dir.Path, expected), Program.AssetsFolder(exe + "/"));
    }
}
