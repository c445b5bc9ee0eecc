/*
 * Checks InstallSecret.LoadOrCreate against real files in a temporary folder. The tests put the
 * secret's place into some state (absent, unusable, taken by a folder, or readable by others),
 * call LoadOrCreate, and compare the returned text with what is on disk. On disk the secret is
 * followed by one newline, which is not part of the returned value. ListLog collects the error
 * lines, which shows whether a repair was reported and that the report leaves the secret out.
 */
using Ringlet.Desktop.Services;
using Ringlet.Platform;

namespace Ringlet.Desktop.Tests;

/// <summary>The install secret: made once, owner-only, kept; an unusable one is kept aside and made again.</summary>
public class InstallSecretTests
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    [Fact]
    public void The_first_start_makes_an_owner_only_secret_and_later_starts_read_it_back()
    {
        using var folder = new TempFolder();
        var log = new ListLog();
        string first = InstallSecret.LoadOrCreate(folder.Path, log);
        Assert.True(InstallSecret.IsUsable(first));
        Assert.Equal(43, first.Length);
        if (!OperatingSystem.IsWindows()) Assert.Equal(OwnerOnly, File.GetUnixFileMode(folder.File(InstallSecret.FileName)));
        Assert.Equal(first, InstallSecret.LoadOrCreate(folder.Path, log));
        using var other = new TempFolder();
        // A second folder gives a different value, so the secret cannot be a constant or depend on
        // the machine alone.
        Assert.NotEqual(first, InstallSecret.LoadOrCreate(other.Path, log));
        Assert.Empty(log.ErrorLines);
    }

    /// <summary>
    /// The bytes 0xFF and 0xFE never occur in valid UTF-8, so that case is unusable whatever
    /// follows them.
    /// </summary>
    public static TheoryData<string, byte[]> UnusableFiles => new()
    {
        { "empty", [] },
        { "too short", "abc\n"u8.ToArray() },
        { "a blank inside", "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa bbbbbbbbbbbb\n"u8.ToArray() },
        { "invalid UTF-8", [0xFF, 0xFE, .. "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa"u8] },
        { "too long", System.Text.Encoding.ASCII.GetBytes(new string('a', 300)) },
    };

    [Theory]
    [MemberData(nameof(UnusableFiles))]
    public void An_unusable_secret_is_kept_aside_and_a_new_one_is_made(string name, byte[] content)
    {
        // The name only labels the case in the test runner's output; the discard marks it as used.
        _ = name;
        using var folder = new TempFolder();
        string path = folder.File(InstallSecret.FileName);
        File.WriteAllBytes(path, content);
        var log = new ListLog();

        string secret = InstallSecret.LoadOrCreate(folder.Path, log);

        Assert.True(InstallSecret.IsUsable(secret));
        Assert.Equal(secret + "\n", File.ReadAllText(path));
        var aside = Assert.Single(Directory.GetFiles(folder.Path, InstallSecret.FileName + ".corrupt-*"));
        // The old bytes must survive unchanged, even those that cannot be decoded as text.
        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.Single(log.ErrorLines);
        Assert.DoesNotContain(secret, log.ErrorLines[0]);
    }

    [Fact]
    public void A_folder_in_the_secrets_place_is_kept_aside()
    {
        using var folder = new TempFolder();
        Directory.CreateDirectory(folder.File(InstallSecret.FileName));
        string secret = InstallSecret.LoadOrCreate(folder.Path, new ListLog());
        // Reading would throw if the folder still stood at this path, so this also proves that a
        // file has replaced it.
        Assert.Equal(secret + "\n", File.ReadAllText(folder.File(InstallSecret.FileName)));
    }

    [Fact]
    public void A_secret_that_others_can_read_is_kept_but_made_owner_only()
    {
        if (OperatingSystem.IsWindows()) return;
        using var folder = new TempFolder();
        string path = folder.File(InstallSecret.FileName);
        string kept = new string('k', 43);
        File.WriteAllText(path, kept + "\n");
        // This widens mode 0600 to 0644; LoadOrCreate must narrow it again without changing the
        // secret.
        File.SetUnixFileMode(path, OwnerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        var log = new ListLog();

        Assert.Equal(kept, InstallSecret.LoadOrCreate(folder.Path, log));
        Assert.Equal(OwnerOnly, File.GetUnixFileMode(path));
        Assert.DoesNotContain(kept, Assert.Single(log.ErrorLines));
    }
}
