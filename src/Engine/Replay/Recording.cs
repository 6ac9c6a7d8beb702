using System.Buffers.Binary;

namespace Farm.Engine.Replay;

/// <summary>
/// A recording read and checked whole: its header, how many frames it holds, and how it ends.
/// Reading checks every block (its CRC, and that its frames decode to the count it claims), so a
/// damaged or foreign file fails here, with a <see cref="RecordingException"/>, before anything
/// is played. A recording without its end record (the session stopped without ending normally)
/// reads up to its last whole block, and <see cref="cutShort"/> says what was missing.
/// </summary>
public sealed class Recording
{
    private readonly byte[] _bytes;
    private readonly int _firstBlock;
    private readonly AppEvent[] _endEvents;
    private readonly byte[]? _digest;

    private Recording(byte[] bytes, RecordingHeader header, int firstBlock, long frameCount, AppEvent[] endEvents, byte[]? digest,
        string? cutShort)
    {
        _bytes = bytes;
        this.header = header;
        _firstBlock = firstBlock;
        this.frameCount = frameCount;
        _endEvents = endEvents;
        _digest = digest;
        this.cutShort = cutShort;
    }

    public RecordingHeader header { get; }

    /// <summary>The whole frames the recording holds.</summary>
    public long frameCount { get; }

    /// <summary>The session ended normally: the recording holds its end and the final state's digest.</summary>
    public bool isComplete => _digest != null;

    /// <summary>The digest of the final state as recorded; null for a recording cut short.</summary>
    public ReadOnlySpan<byte> digest => _digest;

    /// <summary>The app events sent between the last frame and the end of the scene (none for a recording cut short).</summary>
    public ReadOnlySpan<AppEvent> endEvents => _endEvents;

    /// <summary>For a recording without its end: what the file holds and what it lacks; null otherwise.</summary>
    public string? cutShort { get; }

    /// <summary>Reads and checks a whole recording.</summary>
    public static Recording Read(byte[] bytes)
    {
        var r = new RecordingReader(bytes, 0, bytes.Length);
        var header = RecordingFormat.ReadHeader(ref r);
        var first = r.position;
        long frames = 0;
        var events = new List<AppEvent>();
        var frame = default(InputFrame);
        var seconds = 0f;
        while (r.remaining > 0)
        {
            var blockAt = r.position;
            if (r.remaining < RecordingFormat.BlockHeaderBytes) return CutShort(r.remaining, "a partly written block");
            var payload = r.Int32();
            var count = r.Int32();
            var crc = r.UInt32();
            if (payload < 0 || payload > RecordingFormat.MaxBlockBytes || count < 0 || count > payload)
                throw new RecordingException($"the recording is damaged: a block at byte {blockAt} has an impossible size");
            if (payload > r.remaining) return CutShort(bytes.Length - blockAt, "a partly written block");
            var body = bytes.AsSpan(r.position, payload);
            if (Crc32.Append(Crc32.Of(bytes.AsSpan(blockAt, 8)), body) != crc)
                throw new RecordingException($"the recording is damaged: the block at byte {blockAt} does not match its check");

            var b = new RecordingReader(bytes, r.position, r.position + payload);
            r.Skip(payload);
            for (var i = 0; i < count; i++)
            {
                var flags = b.Byte();
                if ((flags & 0x80) != 0) throw b.Fail("the recording is damaged: a frame record is not valid");
                RecordingFormat.ReadFrame(ref b, flags, ref seconds, ref frame, events);
                frames++;
            }
            if (b.remaining == 0) continue;

            if (b.Byte() != RecordingFormat.EndTag) throw b.Fail("the recording is damaged: a block holds more than its frames");
            var endEvents = new AppEvent[b.Varint()];
            if (endEvents.Length > b.remaining) throw b.Fail("the recording's end is cut short");
            for (var i = 0; i < endEvents.Length; i++)
            {
                var e = b.Byte();
                if (e > AppEvents.Last) throw b.Fail("the recording's end holds an unknown app event");
                endEvents[i] = (AppEvent)e;
            }
            int digestLength = b.Byte();
            if (digestLength == 0 || digestLength > RecordingFormat.MaxDigestBytes) throw b.Fail("the recording's end has no usable digest");
            var digest = b.Peek(digestLength).ToArray();
            b.Skip(digestLength);
            if (b.remaining != 0) throw b.Fail("the recording is damaged: its end record holds more than it should");
            if (r.remaining != 0)
                throw new RecordingException($"the recording is damaged: {r.remaining} bytes follow its end (at byte {r.position})");
            return new Recording(bytes, header, first, frames, endEvents, digest, null);
        }
        return CutShort(0, null);

        Recording CutShort(int lostBytes, string? what)
        {
            var lost = what == null ? "" : $"; the last {lostBytes} bytes are {what} and are left out";
            return new Recording(bytes, header, first, frames, [], null,
                $"the recording has no end (the session stopped without ending normally): it holds {frames} whole frames{lost}");
        }
    }

    /// <summary>The frames from the first, one at a time.</summary>
    public Cursor Frames() => new(this);

    /// <summary>Walks a checked recording's frames in order.</summary>
    public sealed class Cursor
    {
        private readonly Recording _recording;
        private readonly List<AppEvent> _events = new();
        private int _block;
        private int _blockEnd;
        private int _position;
        private int _leftInBlock;
        private InputFrame _frame;
        private float _seconds;

        internal Cursor(Recording recording)
        {
            _recording = recording;
            _block = recording._firstBlock;
            _position = _blockEnd = _block;
        }

        public long index { get; private set; }

        /// <summary>The current frame's time in seconds.</summary>
        public float seconds => _seconds;

        /// <summary>The current frame's input.</summary>
        public ref readonly InputFrame input => ref _frame;

        /// <summary>The app events sent just before the current frame.</summary>
        public IReadOnlyList<AppEvent> events => _events;

        /// <summary>Moves to the next frame; false after the last.</summary>
        public bool Next()
        {
            if (index >= _recording.frameCount) return false;
            var bytes = _recording._bytes;
            while (_leftInBlock == 0)
            {
                _block = _blockEnd;
                _leftInBlock = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(_block + 4));
                _position = _block + RecordingFormat.BlockHeaderBytes;
                _blockEnd = _position + BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(_block));
            }
            var r = new RecordingReader(bytes, _position, _blockEnd);
            RecordingFormat.ReadFrame(ref r, r.Byte(), ref _seconds, ref _frame, _events);
            _position = r.position;
            _leftInBlock--;
            index++;
            return true;
        }
    }
}
