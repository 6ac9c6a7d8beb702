using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Farm.Engine.Replay;

/// <summary>
/// The recording's file layout, all numbers little-endian:
/// <code>
/// magic (8 bytes) · format version (u16) · header length (u32) · header CRC (u32) · header
/// block* : payload length (u32) · frame count (u32) · CRC of the two and the payload (u32) · payload
/// </code>
/// The header holds the game version, the seeds, the start settings and the start files. A
/// block's payload is a run of frame records; the last block ends with the end record. A frame
/// record is one byte of flags saying which values changed since the frame before (the frame
/// time, the pointer position, the stick, the buttons), whether keys went down, whether rarer
/// values follow (a new screen size, the wheel) and whether app events came before it, followed by those values. The end record is the byte
/// 0xFF, the app events sent before the scene ended, and the digest of the final state.
/// </summary>
public static class RecordingFormat
{
    public static ReadOnlySpan<byte> Magic => [0x89, (byte)'G', (byte)'F', (byte)'R', (byte)'\r', (byte)'\n', 0x1A, (byte)'\n'];

    public const ushort FormatVersion = 1;

    /// <summary>Bytes before the header: the magic, the version, the header's length and CRC.</summary>
    public const int PreambleBytes = 8 + 2 + 4 + 4;

    public const int BlockHeaderBytes = 12;

    public const byte EndTag = 0xFF;

    // Frame flags.
    internal const byte HasTime = 1 << 0;
    internal const byte HasPointer = 1 << 1;
    internal const byte HasStick = 1 << 2;
    internal const byte HasButtons = 1 << 3;
    internal const byte HasKeys = 1 << 4;
    internal const byte HasMore = 1 << 5;
    internal const byte HasEvents = 1 << 6;

    // The byte after the flags when HasMore is set: the rarer values.
    internal const byte MoreScreen = 1 << 0;
    internal const byte MoreWheel = 1 << 1;

    /// <summary>The most bytes a frame record takes besides its app events.</summary>
    internal const int MaxFrameBytes = 1 + 4 + 8 + 8 + 1 + 8 + 5 + 1 + 8 + 4 + 5;

    // Limits a reader holds a file to; a writer never comes near them.
    public const int MaxHeaderBytes = 64 << 20;
    public const int MaxBlockBytes = 1 << 20;
    public const int MaxTextBytes = 1024;
    public const int MaxDigestBytes = 64;
    public const int MaxListCount = 64;

    /// <summary>Writes one frame record at <paramref name="at"/>, changes against <paramref name="previous"/>; the new end.</summary>
    internal static int WriteFrame(byte[] into, int at, float seconds, float previousSeconds, in InputFrame f, in InputFrame previous,
        ReadOnlySpan<AppEvent> events)
    {
        var flagsAt = at++;
        byte flags = 0;
        if (BitConverter.SingleToInt32Bits(seconds) != BitConverter.SingleToInt32Bits(previousSeconds))
        {
            flags |= HasTime;
            at = WriteFloat(into, at, seconds);
        }
        if (!InputFrame.Same(f.pointerPosition, previous.pointerPosition))
        {
            flags |= HasPointer;
            at = WriteVector(into, at, f.pointerPosition);
        }
        if (!InputFrame.Same(f.gamepadStick, previous.gamepadStick))
        {
            flags |= HasStick;
            at = WriteVector(into, at, f.gamepadStick);
        }
        var buttons = f.buttons;
        var wholeAxes = (buttons & InputFrame.WholeKeyAxes) != 0;
        if (buttons != previous.buttons || (wholeAxes && !InputFrame.Same(f.keyAxes, previous.keyAxes)))
        {
            flags |= HasButtons;
            into[at++] = buttons;
            if (wholeAxes) at = WriteVector(into, at, f.keyAxes);
        }
        if (f.keysPressed != 0)
        {
            flags |= HasKeys;
            at = WriteVarint(into, at, f.keysPressed);
        }
        byte more = 0;
        if (!InputFrame.Same(f.screenSize, previous.screenSize)) more |= MoreScreen;
        if (BitConverter.SingleToInt32Bits(f.wheel) != 0) more |= MoreWheel;
        if (more != 0)
        {
            flags |= HasMore;
            into[at++] = more;
            if ((more & MoreScreen) != 0) at = WriteVector(into, at, f.screenSize);
            if ((more & MoreWheel) != 0) at = WriteFloat(into, at, f.wheel);
        }
        if (events.Length > 0)
        {
            flags |= HasEvents;
            at = WriteVarint(into, at, (uint)events.Length);
            foreach (var e in events) into[at++] = (byte)e;
        }
        into[flagsAt] = flags;
        return at;
    }

    /// <summary>
    /// Reads one frame record (its flags byte already read) over <paramref name="frame"/> and
    /// <paramref name="seconds"/>, which hold the frame before; the app events go to <paramref name="events"/>.
    /// </summary>
    internal static void ReadFrame(ref RecordingReader r, byte flags, ref float seconds, ref InputFrame frame, List<AppEvent> events)
    {
        events.Clear();
        if ((flags & HasTime) != 0)
        {
            seconds = r.Float();
            if (!float.IsFinite(seconds) || seconds < 0f) throw r.Fail("a frame time is not a number of seconds");
        }
        if ((flags & HasPointer) != 0) frame.pointerPosition = r.Vector();
        if ((flags & HasStick) != 0) frame.gamepadStick = r.Vector();
        if ((flags & HasButtons) != 0)
        {
            var b = r.Byte();
            if ((b & 0x80) != 0 || ((b >> 2) & 3) == 3 || ((b >> 4) & 3) == 3) throw r.Fail("a frame's buttons are not valid");
            frame.SetButtons(b);
            if ((b & InputFrame.WholeKeyAxes) != 0) frame.keyAxes = r.Vector();
        }
        frame.keysPressed = 0;
        if ((flags & HasKeys) != 0)
        {
            var keys = r.Varint();
            if (keys == 0 || (InputFrame.KeyCount < 32 && keys >> InputFrame.KeyCount != 0)) throw r.Fail("a frame names a key the game does not have");
            frame.keysPressed = keys;
        }
        frame.wheel = 0f;
        if ((flags & HasMore) != 0)
        {
            var more = r.Byte();
            if (more == 0 || (more & ~(MoreScreen | MoreWheel)) != 0) throw r.Fail("a frame record is not valid");
            if ((more & MoreScreen) != 0) frame.screenSize = r.Vector();
            if ((more & MoreWheel) != 0) frame.wheel = r.Float();
        }
        if ((flags & HasEvents) != 0)
        {
            var n = r.Varint();
            if (n == 0 || n > r.remaining) throw r.Fail("a frame's app events are cut short");
            for (var i = 0; i < n; i++)
            {
                var e = r.Byte();
                if (e > AppEvents.Last) throw r.Fail("a frame holds an unknown app event");
                events.Add((AppEvent)e);
            }
        }
    }

    internal static int WriteFloat(byte[] into, int at, float v)
    {
        BinaryPrimitives.WriteSingleLittleEndian(into.AsSpan(at), v);
        return at + 4;
    }

    internal static int WriteVector(byte[] into, int at, Vector2 v) => WriteFloat(into, WriteFloat(into, at, v.X), v.Y);

    internal static int WriteVarint(byte[] into, int at, uint v)
    {
        while (v >= 0x80)
        {
            into[at++] = (byte)(v | 0x80);
            v >>= 7;
        }
        into[at++] = (byte)v;
        return at;
    }

    // ---- the header ----

    /// <summary>The whole preamble and header as bytes.</summary>
    public static byte[] EncodeHeader(RecordingHeader h)
    {
        using var body = new MemoryStream();
        using (var w = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true))
        {
            Text(w, h.gameVersion);
            Count(w, h.seeds.Count);
            foreach (var (name, seed) in h.seeds)
            {
                Text(w, name);
                w.Write(seed);
            }
            Count(w, h.settings.Count);
            foreach (var (key, value) in h.settings)
            {
                Text(w, key);
                w.Write(value);
            }
            Count(w, h.files.Count);
            foreach (var f in h.files)
            {
                Text(w, f.name);
                if (f.oversizeLength > 0)
                {
                    w.Write((byte)1);
                    w.Write(f.oversizeLength);
                }
                else
                {
                    w.Write((byte)0);
                    w.Write(f.bytes.Length);
                    w.Write(f.bytes);
                }
            }
        }
        var bodyBytes = body.ToArray();
        var all = new byte[PreambleBytes + bodyBytes.Length];
        Magic.CopyTo(all);
        BinaryPrimitives.WriteUInt16LittleEndian(all.AsSpan(8), FormatVersion);
        BinaryPrimitives.WriteInt32LittleEndian(all.AsSpan(10), bodyBytes.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(all.AsSpan(14), Crc32.Of(bodyBytes));
        bodyBytes.CopyTo(all, PreambleBytes);
        return all;
    }

    private static void Text(BinaryWriter w, string s)
    {
        var bytes = Encoding.UTF8.GetBytes(s);
        if (bytes.Length > MaxTextBytes) throw new ArgumentException($"'{s[..32]}...' is too long for a recording");
        w.Write((ushort)bytes.Length);
        w.Write(bytes);
    }

    private static void Count(BinaryWriter w, int n)
    {
        if (n > MaxListCount) throw new ArgumentException("too many entries for a recording's header");
        w.Write((byte)n);
    }

    /// <summary>Reads the preamble and the header; the reader then stands at the first block.</summary>
    internal static RecordingHeader ReadHeader(ref RecordingReader r)
    {
        if (r.remaining < Magic.Length || !r.Peek(Magic.Length).SequenceEqual(Magic))
            throw new RecordingException("this is not a recording of this game (its first bytes are not a recording's)");
        r.Skip(Magic.Length);
        if (r.remaining < PreambleBytes - Magic.Length) throw r.Fail("the recording's header is cut short");
        var version = r.UInt16();
        if (version != FormatVersion)
            throw new RecordingException($"the recording has format version {version}; this game reads version {FormatVersion} only");
        var length = r.Int32();
        var crc = r.UInt32();
        if (length < 0 || length > MaxHeaderBytes) throw r.Fail("the recording's header has an impossible length");
        if (length > r.remaining) throw r.Fail("the recording's header is cut short");
        var body = r.Peek(length);
        if (Crc32.Of(body) != crc) throw r.Fail("the recording's header is damaged (its check does not match)");
        var h = new RecordingReader(r.bytes, r.position, r.position + length);
        r.Skip(length);

        var gameVersion = h.Text();
        var seeds = new List<(string, int)>();
        for (int i = 0, n = h.Byte(); i < n; i++) seeds.Add((h.Text(), h.Int32()));
        var settings = new List<(string, long)>();
        for (int i = 0, n = h.Byte(); i < n; i++) settings.Add((h.Text(), h.Int64()));
        var files = new List<StartFile>();
        for (int i = 0, n = h.Byte(); i < n; i++)
        {
            var name = h.Text();
            var kind = h.Byte();
            if (kind == 1)
            {
                var len = h.Int64();
                if (len <= 0) throw h.Fail("a start file has an impossible length");
                files.Add(new StartFile(name, []) { oversizeLength = len });
            }
            else if (kind == 0)
            {
                var len = h.Int32();
                if (len < 0 || len > h.remaining) throw h.Fail("a start file is cut short");
                files.Add(new StartFile(name, h.Peek(len).ToArray()));
                h.Skip(len);
            }
            else throw h.Fail("a start file is of an unknown kind");
        }
        if (h.remaining != 0) throw h.Fail("the recording's header holds more than it should");
        return new RecordingHeader { gameVersion = gameVersion, seeds = seeds, settings = settings, files = files };
    }
}

/// <summary>A recording that cannot be played: the message says what is wrong, for the player to read.</summary>
public sealed class RecordingException(string message) : Exception(message);

/// <summary>Reads a recording's bytes; any read past the end or the limits fails with a <see cref="RecordingException"/>.</summary>
internal struct RecordingReader(byte[] bytes, int position, int end)
{
    public readonly byte[] bytes = bytes;
    public int position = position;
    public readonly int end = end;

    public readonly int remaining => end - position;

    public readonly RecordingException Fail(string what) => new($"{what} (at byte {position})");

    public readonly ReadOnlySpan<byte> Peek(int n)
    {
        if (n < 0 || n > remaining) throw Fail("the recording is cut short");
        return bytes.AsSpan(position, n);
    }

    public void Skip(int n)
    {
        if (n < 0 || n > remaining) throw Fail("the recording is cut short");
        position += n;
    }

    public byte Byte()
    {
        if (remaining < 1) throw Fail("the recording is cut short");
        return bytes[position++];
    }

    public ushort UInt16() { var v = BinaryPrimitives.ReadUInt16LittleEndian(Peek(2)); position += 2; return v; }
    public int Int32() { var v = BinaryPrimitives.ReadInt32LittleEndian(Peek(4)); position += 4; return v; }
    public uint UInt32() { var v = BinaryPrimitives.ReadUInt32LittleEndian(Peek(4)); position += 4; return v; }
    public long Int64() { var v = BinaryPrimitives.ReadInt64LittleEndian(Peek(8)); position += 8; return v; }
    public float Float() { var v = BinaryPrimitives.ReadSingleLittleEndian(Peek(4)); position += 4; return v; }
    public Vector2 Vector() => new(Float(), Float());

    public uint Varint()
    {
        uint v = 0;
        for (var shift = 0; shift < 35; shift += 7)
        {
            var b = Byte();
            v |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return v;
        }
        throw Fail("a number in the recording is too long");
    }

    public string Text()
    {
        var n = UInt16();
        if (n > RecordingFormat.MaxTextBytes) throw Fail("a text in the recording is too long");
        var span = Peek(n);
        if (!System.Text.Unicode.Utf8.IsValid(span)) throw Fail("a text in the recording is not valid UTF-8");
        position += n;
        return Encoding.UTF8.GetString(span);
    }
}
