namespace Ringlet.Desktop.Services;

/// <summary>
/// Whether the game's files can be saved right now, for the notice the window shows while they
/// cannot. Each saved file has a slot; writer threads set it, the main thread reads
/// <see cref="Notice"/> every frame (a string made only when a cause changes).
/// </summary>
public sealed class SaveStatus
{
    /// <summary>Why a save failed, as the player is told.</summary>
    public enum Cause { None, ReadOnly, DiskFull, FolderInTheWay, NoFolder, Other }

    private readonly object gate = new();
    private readonly List<Slot> slots = new();
    private volatile string? notice;

    /// <summary>The text to show while a save is failing (the first failing file's), else null.</summary>
    public string? Notice => notice;

    /// <summary>Every text the notice can show, so the window can have their glyphs ready.</summary>
    public static IEnumerable<string> AllNotices()
    {
        foreach (var subject in Subjects)
            foreach (var cause in Enum.GetValues<Cause>())
                if (cause != Cause.None) yield return NoticeText(subject, cause);
    }

    /// <summary>What opens each file's notice.</summary>
    public static readonly string[] Subjects = ["Progress", "Leaderboard"];

    public static string NoticeText(string subject, Cause cause) => $"{subject} can't be saved: {Reason(cause)}";

    /// <summary>A slot for one file; <paramref name="subject"/> (one of <see cref="Subjects"/>) opens its notice.</summary>
    public Slot Track(string subject)
    {
        lock (gate)
        {
            var slot = new Slot(this, subject);
            slots.Add(slot);
            return slot;
        }
    }

    private void Refresh()
    {
        string? text = null;
        foreach (var s in slots)
        {
            if (s.Current == Cause.None) continue;
            text = s.Text;
            break;
        }
        notice = text;
    }

    /// <summary>The cause of a failed write of <paramref name="path"/>, from the error and the folder as it is now.</summary>
    public static Cause Classify(Exception e, string path)
    {
        try
        {
            if (Directory.Exists(path)) return Cause.FolderInTheWay;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        if (e is DirectoryNotFoundException) return Cause.NoFolder;
        // On Unix the error number is the exception's HResult; the inner one for refused access.
        int code = (e.InnerException ?? e).HResult;
        if (e is UnauthorizedAccessException) return Cause.ReadOnly;
        return code switch
        {
            Errno.EACCES or Errno.EPERM or Errno.EROFS => Cause.ReadOnly,
            Errno.ENOSPC or Errno.EDQUOT or Errno.EFBIG => Cause.DiskFull,
            Errno.EISDIR => Cause.FolderInTheWay,
            _ => Cause.Other,
        };
    }

    public static string Reason(Cause cause) => cause switch
    {
        Cause.ReadOnly => "the data folder is read-only",
        Cause.DiskFull => "the disk is full",
        Cause.FolderInTheWay => "a folder is in the file's place",
        Cause.NoFolder => "the data folder cannot be made",
        _ => "the disk reports an error",
    };

    private static class Errno
    {
        public const int EPERM = 1, EACCES = 13, EFBIG = 27, ENOSPC = 28, EROFS = 30, EISDIR = 21, EDQUOT = 122;
    }

    public sealed class Slot
    {
        private readonly SaveStatus owner;
        private readonly string subject;

        internal Slot(SaveStatus owner, string subject)
        {
            this.owner = owner;
            this.subject = subject;
        }

        public Cause Current { get; private set; }

        internal string Text { get; private set; } = "";

        public void Set(Cause cause)
        {
            lock (owner.gate)
            {
                if (cause == Current) return;
                Current = cause;
                Text = cause == Cause.None ? "" : NoticeText(subject, cause);
                owner.Refresh();
            }
        }
    }
}
