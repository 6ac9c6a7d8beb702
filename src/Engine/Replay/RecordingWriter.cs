using System.Buffers.Binary;

namespace Farm.Engine.Replay;

/// <summary>
/// Writes a recording: the header at once, then the frames in blocks. A frame only goes into a
/// buffer in memory; a full block (a second of frames at 40 per second, or 8 KiB) is handed to a
/// writing thread, so the frame never waits for the disk. <see cref="Flush"/> hands over what is
/// buffered and has it flushed to the disk; <see cref="Finish"/> adds the end record and waits
/// for everything to be written. A recording whose writer was disposed without finishing ends
/// after its last whole block and reads as cut short.
/// </summary>
public sealed class RecordingWriter : IDisposable
{
    public const int FramesPerBlock = 40;
    public const int BlockBytes = 8 << 10;

    private readonly Stream _stream;
    // Guarded by themselves' lock (_jobs): blocks waiting to be written, and written blocks to fill again.
    private readonly Queue<Job> _jobs = new(16);
    private readonly Queue<byte[]> _spare = new(16);
    private bool _noMoreJobs;
    private int _inFlight;
    private readonly Thread _thread;
    private byte[] _block;
    private int _length = RecordingFormat.BlockHeaderBytes;
    private int _framesInBlock;
    private float _previousSeconds;
    private InputFrame _previous;
    private volatile string? _failure;
    private bool _closed;

    private readonly record struct Job(byte[]? block, int length, bool toDisk);

    /// <summary>Writes the header to <paramref name="stream"/> (which the writer owns from now on).</summary>
    public RecordingWriter(Stream stream, RecordingHeader header)
    {
        _stream = stream;
        var bytes = RecordingFormat.EncodeHeader(header);
        _stream.Write(bytes);
        _stream.Flush();
        _block = NewBlock();
        // Two blocks to fill again are made now, so that no hand-over makes one while the writing
        // thread still holds the block before: the frames allocate nothing from the first block on.
        for (var i = 0; i < SpareBlocks; i++) _spare.Enqueue(NewBlock());
        _thread = new Thread(WriteLoop) { IsBackground = true, Name = "recording writer" };
        _thread.Start();
    }

    /// <summary>The recording was finished or disposed: it takes nothing more.</summary>
    public bool isClosed => _closed;

    /// <summary>Frames written so far.</summary>
    public long frames { get; private set; }

    /// <summary>Why the file stopped taking blocks (a full disk, a removed folder); null while all is well.</summary>
    public string? failure => _failure;

    /// <summary>Adds one frame: its time in seconds, the input the scene read and the app events sent just before it.</summary>
    public void Frame(float seconds, in InputFrame input, ReadOnlySpan<AppEvent> events)
    {
        if (_closed) throw new InvalidOperationException("The recording is finished.");
        Reserve(RecordingFormat.MaxFrameBytes + events.Length);
        _length = RecordingFormat.WriteFrame(_block, _length, seconds, _previousSeconds, input, _previous, events);
        _previousSeconds = seconds;
        _previous = input;
        frames++;
        if (++_framesInBlock >= FramesPerBlock || _length >= BlockBytes) HandOver(toDisk: false);
    }

    /// <summary>Hands the buffered frames to the writing thread and has the file flushed to the disk; does not wait.</summary>
    public void Flush()
    {
        if (_closed) return;
        HandOver(toDisk: true);
    }

    /// <summary>
    /// Ends the recording: the end record with the app events sent before the scene ended and the
    /// digest of the final state, then waits until the file is written and closed. False (see
    /// <see cref="failure"/>) when the file did not take it all.
    /// </summary>
    public bool Finish(ReadOnlySpan<AppEvent> endEvents, ReadOnlySpan<byte> digest)
    {
        if (_closed) throw new InvalidOperationException("The recording is finished.");
        if (digest.Length > RecordingFormat.MaxDigestBytes) throw new ArgumentException("The digest is too long.", nameof(digest));
        Reserve(1 + 5 + endEvents.Length + 1 + digest.Length);
        _block[_length++] = RecordingFormat.EndTag;
        _length = RecordingFormat.WriteVarint(_block, _length, (uint)endEvents.Length);
        foreach (var e in endEvents) _block[_length++] = (byte)e;
        _block[_length++] = (byte)digest.Length;
        digest.CopyTo(_block.AsSpan(_length));
        _length += digest.Length;
        HandOver(toDisk: true, always: true);
        Close();
        return _failure == null;
    }

    /// <summary>Writes what is buffered and closes the file without an end record (the session did not end normally).</summary>
    public void Dispose()
    {
        if (_closed) return;
        HandOver(toDisk: true);
        Close();
    }

    private void Close()
    {
        _closed = true;
        lock (_jobs)
        {
            _noMoreJobs = true;
            Monitor.Pulse(_jobs);
        }
        _thread.Join();
        try
        {
            _stream.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _failure ??= e.Message;
        }
    }

    private void Reserve(int bytes)
    {
        if (_length + bytes <= _block.Length) return;
        if (_framesInBlock > 0) HandOver(toDisk: false);
        if (_length + bytes > _block.Length) Array.Resize(ref _block, _length + bytes);
    }

    private void HandOver(bool toDisk, bool always = false)
    {
        if (_length == RecordingFormat.BlockHeaderBytes && !always)
        {
            if (toDisk) Queue(new Job(null, 0, true));
            return;
        }
        var payload = _length - RecordingFormat.BlockHeaderBytes;
        var span = _block.AsSpan();
        BinaryPrimitives.WriteInt32LittleEndian(span, payload);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], _framesInBlock);
        var crc = Crc32.Append(Crc32.Of(span[..8]), span.Slice(RecordingFormat.BlockHeaderBytes, payload));
        BinaryPrimitives.WriteUInt32LittleEndian(span[8..], crc);
        Queue(new Job(_block, _length, toDisk));
        byte[]? spare;
        lock (_jobs) _spare.TryDequeue(out spare);
        _block = spare ?? NewBlock();
        _length = RecordingFormat.BlockHeaderBytes;
        _framesInBlock = 0;
    }

    private const int SpareBlocks = 2;

    private const int StandardBlockLength = BlockBytes + RecordingFormat.MaxFrameBytes + 64;

    private static byte[] NewBlock() => new byte[StandardBlockLength];

    private void Queue(Job job)
    {
        lock (_jobs)
        {
            _jobs.Enqueue(job);
            _inFlight++;
            Monitor.PulseAll(_jobs);
        }
    }

    /// <summary>Waits until every block handed over so far is written (tests use it to stand for a disk that keeps up).</summary>
    internal void WaitUntilWritten()
    {
        lock (_jobs)
            while (_inFlight > 0 && _thread.IsAlive) Monitor.Wait(_jobs, 100);
    }

    private void WriteLoop()
    {
        while (true)
        {
            Job job;
            lock (_jobs)
            {
                while (_jobs.Count == 0 && !_noMoreJobs) Monitor.Wait(_jobs);
                if (!_jobs.TryDequeue(out job)) return;
            }
            if (_failure == null)
            {
                try
                {
                    if (job.block != null) _stream.Write(job.block, 0, job.length);
                    if (job.toDisk && _stream is FileStream file) file.Flush(flushToDisk: true);
                    else _stream.Flush();
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ObjectDisposedException)
                {
                    _failure = e.Message;
                }
            }
            lock (_jobs)
            {
                if (job.block is { Length: StandardBlockLength }) _spare.Enqueue(job.block);
                _inFlight--;
                Monitor.PulseAll(_jobs);
            }
        }
    }
}
