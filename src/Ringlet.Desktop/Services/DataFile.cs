using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Microsoft.Win32.SafeHandles;
using Ringlet.Platform;

namespace Ringlet.Desktop.Services;

/// <summary>
/// Reads a file of the data folder as outside input: never more than a cap (a sparse 3 GB file is
/// refused by its length, not read), a folder or a broken link in the file's place is reported
/// instead of thrown, and a UTF-8 byte-order mark is dropped. A link that leads to a regular file
/// is followed, and saves go to that file so the link stays a link; any other link (to nothing, to
/// a folder, round in a loop) is unusable, and so is anything that reads as no usable content (a
/// named pipe, a device). What cannot be used is moved aside with
/// <see cref="KeepAside"/> so the game can start without it and nothing is deleted.
/// </summary>
public static class DataFile
{
    public enum Outcome { Missing, Read, Unusable }

    /// <summary>What reading gave: the bytes (without a byte-order mark), or why they cannot be used.</summary>
    public readonly record struct Content(Outcome Outcome, byte[] Bytes, string Problem, string SavePath)
    {
        public bool IsRead => Outcome == Outcome.Read;
    }

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static Content Read(string path, int maxBytes)
    {
        string full = Path.GetFullPath(path);
        string source = full;
        try
        {
            var entry = new FileInfo(full);
            if (entry.LinkTarget != null)
            {
                FileSystemInfo? target;
                try
                {
                    target = File.ResolveLinkTarget(full, returnFinalTarget: true);
                }
                catch (IOException)
                {
                    return Unusable("it is a link that goes round in a loop", full);
                }
                if (target == null || Directory.Exists(target.FullName))
                    return Unusable("it is a link to a folder, not to a file", full);
                if (!target.Exists)
                    return Unusable($"it is a link to {target.FullName}, which does not exist", full);
                source = target.FullName;
            }
            else if (Directory.Exists(full))
            {
                return Unusable("it is a folder, not a file", full);
            }
            else if (!entry.Exists)
            {
                return new Content(Outcome.Missing, [], "", full);
            }

            using var stream = OpenForReading(source);
            if (stream.CanSeek && stream.Length > maxBytes)
                return Unusable($"it is {stream.Length} bytes long, more than the {maxBytes} it may be", full, source);
            var buffer = new byte[Math.Min(maxBytes + 1L, stream.CanSeek ? stream.Length + 1 : maxBytes + 1L)];
            int length = 0;
            while (length < buffer.Length)
            {
                int n = stream.Read(buffer, length, buffer.Length - length);
                if (n == 0) break;
                length += n;
            }
            if (length > maxBytes)
                return Unusable($"it is longer than the {maxBytes} bytes it may be", full, source);
            int start = length >= 3 && buffer[0] == 0xEF && buffer[1] == 0xBB && buffer[2] == 0xBF ? 3 : 0;
            return new Content(Outcome.Read, buffer.AsSpan(start, length - start).ToArray(), "", source);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Unusable($"it cannot be read ({e.Message})", full, source);
        }
    }

    // A named pipe in a file's place would hold an ordinary open until something writes into it;
    // opened without blocking it reads as empty (Linux; elsewhere the ordinary open).
    private static FileStream OpenForReading(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                int fd = Posix.open(path, Posix.O_RDONLY | Posix.O_NONBLOCK | Posix.O_CLOEXEC);
                if (fd >= 0) return new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Read, 1);
            }
            catch (DllNotFoundException) { }
            catch (EntryPointNotFoundException) { }
        }
        // Also where the call above failed: this open reports the reason as an exception.
        return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.None);
    }

    private static class Posix
    {
        public const int O_RDONLY = 0, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;

        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
    }

    private static Content Unusable(string problem, string path, string? savePath = null) =>
        new(Outcome.Unusable, [], problem, savePath ?? path);

    /// <summary>
    /// Renames what is at <paramref name="path"/> (a file, a folder or a link; a link's target is
    /// left alone) to "&lt;file&gt;.corrupt-&lt;UTC time&gt;" and writes one line saying why and what happens
    /// now (<paramref name="outcome"/>). Returns the new name, or null when it could not be moved.
    /// </summary>
    public static string? KeepAside(string path, string problem, ILog log, string owner, string outcome, TimeProvider? time = null)
    {
        string full = Path.GetFullPath(path);
        string stamp = (time ?? TimeProvider.System).GetUtcNow().UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string target = full + ".corrupt-" + stamp;
        for (int n = 1; Occupied(target); n++) target = full + ".corrupt-" + stamp + "-" + n;
        try
        {
            // Both rename the entry itself: a link is moved, never what it leads to.
            if (Directory.Exists(full)) Directory.Move(full, target);
            else File.Move(full, target);
            log.Error($"{owner}: {full} was unusable because {problem}; it is kept as {target} and {outcome}.");
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"{owner}: {full} was unusable because {problem} and could not be moved aside ({e.Message}); {outcome}.");
            return null;
        }
    }

    private static bool Occupied(string path) =>
        File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget != null;

    /// <summary>The text of UTF-8 bytes, or false when they are not valid UTF-8.</summary>
    public static bool TryDecodeUtf8(ReadOnlySpan<byte> bytes, out string text)
    {
        try
        {
            text = StrictUtf8.GetString(bytes);
            return true;
        }
        catch (DecoderFallbackException)
        {
            text = "";
            return false;
        }
    }

    /// <summary>The file's JSON object, or null with the reason it is not one.</summary>
    public static JsonDocument? ParseObject(byte[] bytes, out string problem)
    {
        problem = "";
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow });
        }
        catch (JsonException e)
        {
            problem = "it is not valid JSON (" + e.Message + ")";
            return null;
        }
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            doc.Dispose();
            problem = "it is not a JSON object";
            return null;
        }
        return doc;
    }

    /// <summary>A JSON string's text, or false when it holds invalid UTF-8 or a lone surrogate.</summary>
    public static bool TryGetString(JsonElement element, out string text)
    {
        text = "";
        if (element.ValueKind != JsonValueKind.String) return false;
        try
        {
            text = element.GetString()!;
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>A property's name, or false when it holds invalid UTF-8 or a lone surrogate.</summary>
    public static bool TryGetName(JsonProperty property, out string name)
    {
        try
        {
            name = property.Name;
            return true;
        }
        catch (InvalidOperationException)
        {
            name = "";
            return false;
        }
    }
}
