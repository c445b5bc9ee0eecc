/*
 * Turns a run recording into bytes and back. Encode appends the fields to a Writer in a fixed
 * order and closes with a checksum; Read tests size, magic, format and checksum first, then takes
 * the fields in that same order through a Reader, so a field added or moved on one side must
 * change on the other. Reader and Read refuse bad input by throwing RunFormatException, which
 * TryDecode turns into false with a reason and Decode throws anew. Ranges are checked on reading
 * only, so Encode relies on its caller for valid values.
 */
using System.Buffers.Binary;
using System.Text;

namespace Ringlet.Runs;

/// <summary>A recording that cannot be read, with the reason in its message.</summary>
public sealed class RunFormatException(string reason) : Exception(reason);

/// <summary>
/// The compact bytes of a <see cref="RunRecording"/> (docs/run-recordings.md): little-endian,
/// variable-length integers, events as step deltas, a CRC-32 at the end. Decoding checks every
/// field and refuses anything truncated, altered, oversized or out of range, with a reason.
/// </summary>
public static class RunCodec
{
    /// <summary>The layout written: 2 adds the run's ticket after the member. Format 1 still reads, as a run without a ticket.</summary>
    public const int FormatVersion = 2;

    private const int FirstFormat = 1;

    /// <summary>The largest recording accepted (a five-minute run takes one to three KiB).</summary>
    public const int MaxBytes = 64 * 1024;

    /// <summary>The longest run a recording may describe, in seconds of game time.</summary>
    public const int MaxSeconds = 3600;

    /// <summary>
    /// Counted in UTF-8 bytes, not characters, and enforced by Reader.Text.
    /// </summary>
    public const int MaxMemberBytes = 64;
    public const int MaxSkinBytes = 32;

    /// <summary>A ticket is opaque visible ASCII of at most this many characters.</summary>
    public const int MaxTicketBytes = 200;

    private const byte Magic0 = (byte)'R', Magic1 = (byte)'R';
    private const int FlagAgain = 1, FlagOnTarget = 2;
    /// <summary>
    /// Three low bits of an event's number hold its kind (room for 0 to 7, with 0 to 4 in use); the
    /// step delta takes the 29 bits above them.
    /// </summary>
    private const int KindBits = 3;

    public static byte[] Encode(RunRecording r)
    {
        // The capacity is only an estimate at two bytes per event; the writer grows when it falls
        // short.
        var w = new Writer(64 + r.Events.Count * 2);
        w.Byte(Magic0);
        w.Byte(Magic1);
        w.Byte(FormatVersion);
        w.VarUInt((uint)r.SimulationVersion);
        w.UInt64(r.Seed);
        // Raw bits bring the float back exactly, which matters because the ranked check compares
        // the step bit for bit.
        w.UInt32(BitConverter.SingleToUInt32Bits(r.Step));
        w.Text(r.Member);
        w.Text(r.Ticket);
        var s = r.Start;
        w.Byte((byte)((s.Again ? FlagAgain : 0) | (s.OnTargetAtFirstStep ? FlagOnTarget : 0)));
        w.VarUInt64((ulong)s.HomeSteps);
        w.UInt32(BitConverter.SingleToUInt32Bits(s.MarkerAngle));
        w.Byte((byte)s.TargetSize);
        w.VarUInt((uint)s.TargetAngle);
        w.Text(s.Skin);
        w.VarInt(s.Coins);
        w.VarInt(s.Best);
        w.VarUInt((uint)r.Events.Count);
        int previous = 0;
        foreach (var e in r.Events)
        {
            // Events must be in step order, since a negative delta would wrap. For example, a
            // DoubleScore (2) at step 10 after an event at step 4 gives 6 << 3 | 2 = 50, a single
            // byte.
            w.VarUInt((uint)(e.Step - previous) << KindBits | (uint)e.Kind);
            previous = e.Step;
        }
        var o = r.Outcome;
        w.VarInt(o.Score);
        w.VarInt(o.CoinsEarned);
        w.Byte((byte)o.Level);
        w.VarUInt((uint)o.Steps);
        w.UInt64(o.StateHash);
        // The checksum is computed before its own four bytes are appended, so it covers everything
        // from the magic to the state hash.
        w.UInt32(Crc32.Of(w.Written));
        return w.ToArray();
    }

    public static RunRecording Decode(ReadOnlySpan<byte> bytes) =>
        TryDecode(bytes, out var r, out string reason) ? r! : throw new RunFormatException(reason);

    /// <summary>
    /// On refusal the recording is null and the reason is the exception's message; on success the
    /// reason is empty. Exceptions other than RunFormatException pass through.
    /// </summary>
    public static bool TryDecode(ReadOnlySpan<byte> bytes, out RunRecording? recording, out string reason)
    {
        recording = null;
        try
        {
            recording = Read(bytes);
            reason = "";
            return true;
        }
        catch (RunFormatException e)
        {
            reason = e.Message;
            return false;
        }
    }

    private static RunRecording Read(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > MaxBytes) throw new RunFormatException($"the recording is {bytes.Length} bytes, more than {MaxBytes}");
        // Three header bytes and four checksum bytes need seven; eight leaves at least one byte of
        // fields and keeps the indexing and slicing below in bounds.
        if (bytes.Length < 8) throw new RunFormatException("the recording is truncated");
        if (bytes[0] != Magic0 || bytes[1] != Magic1) throw new RunFormatException("this is not a run recording");
        int format = bytes[2];
        if (format is < FirstFormat or > FormatVersion) throw new RunFormatException($"unknown recording format {format}");
        // The checksum is tested before any field is parsed, so ordinary damage is reported as
        // such and not as some odd field value.
        var body = bytes[..^4];
        if (Crc32.Of(body) != BinaryPrimitives.ReadUInt32LittleEndian(bytes[^4..]))
            throw new RunFormatException("the recording is truncated or altered (its checksum does not match)");

        var r = new Reader(body[3..]);
        // The limit of int.MaxValue keeps the cast from turning negative; other counts below rely
        // on the same kind of limit.
        int simulation = (int)r.VarUInt("simulation version", int.MaxValue);
        ulong seed = r.UInt64("seed");
        float step = BitConverter.UInt32BitsToSingle(r.UInt32("step"));
        // Written as a negated range so that NaN, which fails both comparisons, is refused too.
        if (!(step >= FixedStep.Min && step <= FixedStep.Max)) throw new RunFormatException($"the step {step} s is outside {FixedStep.Min}..{FixedStep.Max} s");
        string member = r.Text("member", MaxMemberBytes);
        if (member.Length == 0) throw new RunFormatException("the member is empty");
        // Format 1 has no ticket field, so nothing may be consumed for it or every later field
        // would shift.
        string ticket = format >= 2 ? r.Text("ticket", MaxTicketBytes) : "";
        foreach (char c in ticket)
            if (c is < '!' or > '~') throw new RunFormatException("the ticket is not visible ASCII");

        int flags = r.Byte("start flags");
        if ((flags & ~(FlagAgain | FlagOnTarget)) != 0) throw new RunFormatException("unknown start flags");
        bool again = (flags & FlagAgain) != 0;
        long homeSteps = (long)r.VarUInt64("home steps", int.MaxValue);
        float markerAngle = BitConverter.UInt32BitsToSingle(r.UInt32("marker angle"));
        if (!float.IsFinite(markerAngle)) throw new RunFormatException("the marker's angle is not a number");
        int size = r.Byte("target size");
        int angle = (int)r.VarUInt("target angle", 359);
        // A run started again or with a ticket must carry 0 for both values, because its first
        // target comes from the seed. Otherwise the size must be 2 to 5; the angle was already
        // held to 0 to 359 when it was read.
        if (again || ticket.Length > 0 ? size != 0 || angle != 0 : size is < 2 or > 5)
            throw new RunFormatException("the target's first placement is out of range");
        string skin = r.Text("skin", MaxSkinBytes);
        int coins = r.VarInt("coins");
        int best = r.VarInt("best");

        // An event takes at least one byte, so a count above the bytes left cannot be true;
        // refusing it here also bounds the array allocated next.
        int count = (int)r.VarUInt("event count", (uint)r.Remaining);
        var events = new RunEvent[count];
        // Kept as a long so that adding a delta to a step near int.MaxValue cannot overflow before
        // the range test.
        long at = 0;
        bool inputInStep = false;
        for (int i = 0; i < count; i++)
        {
            uint v = r.VarUInt("event", uint.MaxValue);
            long next = at + (v >> KindBits);
            uint k = v & ((1u << KindBits) - 1);
            if (k > (uint)RunEventKind.NoThanks) throw new RunFormatException($"event {i + 1} is of unknown kind {k}");
            var ev = new RunEvent(0, (RunEventKind)k);
            // Rewards land before the input phase of their step, so the order within a step is
            // fixed: Continue then Tap at step 40 passes, Tap then Continue at step 40 is refused.
            if (next == at && inputInStep && ev.IsReward)
                throw new RunFormatException($"event {i + 1}: a reward after a press in the same step");
            // Stays true while events share a step with an earlier press, and starts over from the
            // event's own kind when the step moves on.
            inputInStep = (next == at && inputInStep) || !ev.IsReward;
            at = next;
            // Step 0 is the step in which the run started and takes no input, so the first event
            // is at step 1 or later.
            if (at < 1 || at > int.MaxValue) throw new RunFormatException($"event {i + 1} is at step {at}, outside the run");
            events[i] = ev with { Step = (int)at };
        }

        int score = r.VarInt("score");
        int earned = r.VarInt("coins earned");
        int level = r.Byte("level");
        if (level > 4) throw new RunFormatException($"the level {level} is out of range");
        int steps = (int)r.VarUInt("steps", int.MaxValue);
        if (steps * (double)step > MaxSeconds) throw new RunFormatException($"the run is longer than {MaxSeconds} s");
        // Steps is a count, so the last step is steps - 1. Deltas are never negative, so testing
        // the final event covers those before it.
        if (count > 0 && events[^1].Step >= steps) throw new RunFormatException("an event lies after the run's last step");
        ulong hash = r.UInt64("state hash");
        // Leftover bytes are refused even when the checksum covers them.
        if (r.Remaining != 0) throw new RunFormatException($"{r.Remaining} bytes after the recording's end");

        return new RunRecording
        {
            FormatVersion = format,
            SimulationVersion = simulation,
            Seed = seed,
            Step = step,
            Member = member,
            Ticket = ticket,
            Start = new RunStart
            {
                Again = again, HomeSteps = homeSteps, MarkerAngle = markerAngle, TargetSize = size, TargetAngle = angle,
                OnTargetAtFirstStep = (flags & FlagOnTarget) != 0, Skin = skin, Coins = coins, Best = best,
            },
            Events = events,
            Outcome = new RunOutcome(score, earned, level, steps, hash),
        };
    }

    private sealed class Writer(int capacity)
    {
        /// <summary>
        /// At least 16 bytes, because doubling an empty buffer would never make room.
        /// </summary>
        private byte[] buffer = new byte[Math.Max(capacity, 16)];
        private int length;

        /// <summary>
        /// A view of the current buffer up to the current length; it does not follow later writes,
        /// so use it at once.
        /// </summary>
        public ReadOnlySpan<byte> Written => buffer.AsSpan(0, length);

        public byte[] ToArray() => buffer.AsSpan(0, length).ToArray();

        public void Byte(byte b)
        {
            if (length == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
            buffer[length++] = b;
        }

        public void UInt32(uint v)
        {
            // Lowest byte first, whatever the machine's own byte order: 0x01020304 becomes 04 03
            // 02 01.
            for (int i = 0; i < 4; i++) Byte((byte)(v >> (8 * i)));
        }

        public void UInt64(ulong v)
        {
            for (int i = 0; i < 8; i++) Byte((byte)(v >> (8 * i)));
        }

        public void VarUInt(uint v) => VarUInt64(v);

        /// <summary>
        /// Seven bits per byte, lowest group first, with the top bit set while more follow: 300
        /// becomes AC 02.
        /// </summary>
        public void VarUInt64(ulong v)
        {
            while (v >= 0x80)
            {
                Byte((byte)(v | 0x80));
                v >>= 7;
            }
            Byte((byte)v);
        }

        /// <summary>
        /// Zigzag folds the sign into the lowest bit so that small negative numbers stay short: 3
        /// becomes 6 and -3 becomes 5.
        /// </summary>
        public void VarInt(int v) => VarUInt((uint)((v << 1) ^ (v >> 31)));

        public void Text(string s)
        {
            var bytes = Encoding.UTF8.GetBytes(s);
            VarUInt((uint)bytes.Length);
            foreach (var b in bytes) Byte(b);
        }
    }

    /// <summary>
    /// A cursor over the fields. Each read checks what is left before advancing and names the field
    /// in its refusal.
    /// </summary>
    private ref struct Reader(ReadOnlySpan<byte> data)
    {
        private readonly ReadOnlySpan<byte> data = data;
        private int pos;

        public readonly int Remaining => data.Length - pos;

        public byte Byte(string what)
        {
            if (pos >= data.Length) throw Truncated(what);
            return data[pos++];
        }

        public uint UInt32(string what)
        {
            if (Remaining < 4) throw Truncated(what);
            uint v = BinaryPrimitives.ReadUInt32LittleEndian(data[pos..]);
            pos += 4;
            return v;
        }

        public ulong UInt64(string what)
        {
            if (Remaining < 8) throw Truncated(what);
            ulong v = BinaryPrimitives.ReadUInt64LittleEndian(data[pos..]);
            pos += 8;
            return v;
        }

        public uint VarUInt(string what, uint max) => (uint)VarUInt64(what, max);

        public ulong VarUInt64(string what, ulong max)
        {
            ulong v = 0;
            for (int shift = 0; ; shift += 7)
            {
                if (shift > 63) throw new RunFormatException($"the {what} is too long");
                byte b = Byte(what);
                // The tenth byte starts at bit 63, so only its lowest bit fits in 64 bits; a
                // continuation bit here is refused as well.
                if (shift == 63 && b > 1) throw new RunFormatException($"the {what} is too large");
                v |= (ulong)(b & 0x7F) << shift;
                if ((b & 0x80) == 0)
                {
                    // A final zero byte adds nothing: 80 00 would be a second spelling of 0.
                    // Refusing it leaves one encoding per value.
                    if (b == 0 && shift > 0) throw new RunFormatException($"the {what} is not in its shortest form");
                    break;
                }
            }
            if (v > max) throw new RunFormatException($"the {what} {v} is out of range");
            return v;
        }

        public int VarInt(string what)
        {
            uint z = VarUInt(what, uint.MaxValue);
            // Undoes the zigzag: 5 gives 2 ^ -1 = -3, and 6 gives 3 ^ 0 = 3.
            return (int)(z >> 1) ^ -(int)(z & 1);
        }

        public string Text(string what, int maxBytes)
        {
            // The length is held to maxBytes before it is cast and used to slice.
            int n = (int)VarUInt($"{what} length", (uint)maxBytes);
            if (Remaining < n) throw Truncated(what);
            var raw = data.Slice(pos, n);
            pos += n;
            string s;
            try
            {
                // The strict decoder throws on malformed bytes instead of putting replacement
                // characters in their place; its exception derives from ArgumentException.
                s = new UTF8Encoding(false, true).GetString(raw);
            }
            catch (ArgumentException)
            {
                throw new RunFormatException($"the {what} is not UTF-8 text");
            }
            foreach (char c in s)
                if (char.IsControl(c)) throw new RunFormatException($"the {what} holds a control character");
            return s;
        }

        private static RunFormatException Truncated(string what) => new($"the recording is truncated (at the {what})");
    }
}

/// <summary>CRC-32 (IEEE, as in zip and PNG).</summary>
internal static class Crc32
{
    private static readonly uint[] Table = Build();

    public static uint Of(ReadOnlySpan<byte> data)
    {
        // Starting from all ones and inverting at the end are both part of this CRC; the ASCII
        // digits 123456789 give 0xCBF43926.
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data) c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        return ~c;
    }

    private static uint[] Build()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Works out the effect of one byte, lowest bit first, with the bit-reversed
            // polynomial. For n = 128, seven plain shifts leave 1 and the eighth step gives
            // 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
