/*
 * Tests the recording format from both ends: what RecordingWriter writes, Recording.Read must
 * return bit for bit, and bytes that are cut, damaged or foreign must never pass as a complete
 * recording. Most cases build frames with Frames, turn them into bytes with Write, and compare
 * what ReadAll returns through AssertSameFrames. The rest cover file size over an hour of play and
 * a disk that stops accepting data. Small streams at the end stand in for the file.
 */
using System.Numerics;
using Farm.Engine.Replay;

namespace Farm.Engine.Tests.Replay;

public sealed class RecordingTests
{
    /// <summary>
    /// Builds a new but equal header on each call, so a test can encode it again to learn how many
    /// bytes it takes.
    /// </summary>
    private static RecordingHeader Header(string version = "test-1") => new()
    {
        gameVersion = version,
        seeds = { ("logic", -123456) },
        settings = { ("forceStage", 2), ("startTime", 1_800_000_000_000L) },
        files = { new StartFile("Saves.json", "{\"coins\":5}"u8.ToArray()), new StartFile("big", []) { oversizeLength = 5_000_000 } },
    };

    /// <summary>
    /// Thirty-two distinct bytes, 0, 7, 14 up to 217; none wraps past 255, so a lost or swapped
    /// byte shows.
    /// </summary>
    private static readonly byte[] Digest = Enumerable.Range(0, 32).Select(i => (byte)(i * 7)).ToArray();

    private sealed record Frame(float seconds, InputFrame input, AppEvent[] events);

    /// <summary>Frames that change every value the format keeps, alone and together, and keep some unchanged.</summary>
    private static List<Frame> Frames(int count, int seed = 3)
    {
        // The fixed seed gives the same frames on every run, so a failing frame number can be
        // reproduced.
        var random = new Random(seed);
        var frames = new List<Frame>();
        // Carried from one frame to the next: a value stays as it was until its kind is drawn
        // again, which gives the format unchanged values to handle.
        var input = new InputFrame { screenSize = new Vector2(1280, 720) };
        for (var i = 0; i < count; i++)
        {
            var kind = random.Next(10);
            if (kind == 0) input.pointerPosition = new Vector2(random.Next(1280), random.NextSingle() * 720);
            // Negative zero equals zero under ==, so it is here to catch a sign lost on the way
            // through the file.
            if (kind == 1) input.gamepadStick = new Vector2(random.NextSingle() * 2 - 1, -0f);
            if (kind == 2) input.keyAxes = new Vector2(random.Next(3) - 1, random.Next(3) - 1);
            if (kind == 3) input.keyAxes = new Vector2(0.25f, -0f); // not -1, 0 or 1: kept whole
            if (kind == 4) (input.pointerHeld, input.pointerPressed) = (random.Next(2) == 0, random.Next(2) == 0);
            if (kind == 5) input.screenSize = new Vector2(random.Next(160, 4000), random.Next(160, 4000));
            // Unlike the pointer and axes, presses and wheel last one frame: they fall back to 0
            // unless their kind is drawn. The range gives any non-empty set of key bits.
            input.keysPressed = kind == 6 ? (uint)random.Next(1, 1 << InputFrame.KeyCount) : 0;
            input.wheel = kind == 7 ? random.Next(-3, 4) : 0;
            var events = kind == 8 ? new[] { AppEvent.Resumed, AppEvent.FocusGained } : kind == 9 && i % 7 == 0 ? [AppEvent.FocusLost] : [];
            // Every third frame takes exactly 0.025 s; the others vary between 1/239 and 1/30 s,
            // so both repeated and changing times are written.
            var seconds = i % 3 == 0 ? 0.025f : 1f / random.Next(30, 240);
            frames.Add(new Frame(seconds, input, events));
        }
        return frames;
    }

    /// <summary>
    /// Returns the bytes of a whole session. With finish false the writer is only disposed, which
    /// leaves out the end events and digest; afterFrame runs after each frame with the writer and
    /// that frame's index.
    /// </summary>
    private static byte[] Write(List<Frame> frames, bool finish = true, Action<RecordingWriter, int>? afterFrame = null)
    {
        var stream = new KeptStream();
        var writer = new RecordingWriter(stream, Header());
        for (var i = 0; i < frames.Count; i++)
        {
            writer.Frame(frames[i].seconds, frames[i].input, frames[i].events);
            afterFrame?.Invoke(writer, i);
        }
        if (finish) Assert.True(writer.Finish([AppEvent.FocusLost], Digest));
        else writer.Dispose();
        // Filled when the stream is disposed, so this relies on both Finish and Dispose closing
        // the stream they were given.
        return stream.kept;
    }

    /// <summary>
    /// Copies the events out of the cursor before it moves on, and asks once more after the end,
    /// where Next must keep returning false.
    /// </summary>
    private static List<Frame> ReadAll(Recording recording)
    {
        var list = new List<Frame>();
        var cursor = recording.Frames();
        while (cursor.Next()) list.Add(new Frame(cursor.seconds, cursor.input, cursor.events.ToArray()));
        Assert.False(cursor.Next());
        return list;
    }

    /// <summary>
    /// Compares field by field because the record's own equality would compare the event arrays by
    /// reference and fail on equal contents.
    /// </summary>
    private static void AssertSameFrames(IReadOnlyList<Frame> expected, IReadOnlyList<Frame> actual)
    {
        Assert.Equal(expected.Count, actual.Count);
        for (var i = 0; i < expected.Count; i++)
        {
            // Comparing bits demands the exact float, with no tolerance and with 0 and -0 told
            // apart.
            Assert.True(BitConverter.SingleToInt32Bits(expected[i].seconds) == BitConverter.SingleToInt32Bits(actual[i].seconds), $"frame {i}: time");
            Assert.True(expected[i].input.Equals(actual[i].input), $"frame {i}: input");
            Assert.Equal(expected[i].events, actual[i].events);
        }
    }

    [Fact]
    public void Frames_header_and_end_read_back_exactly_as_written()
    {
        var frames = Frames(2000);

        var recording = Recording.Read(Write(frames));

        Assert.True(recording.isComplete);
        Assert.Null(recording.cutShort);
        Assert.Equal(2000, recording.frameCount);
        AssertSameFrames(frames, ReadAll(recording));
        Assert.Equal(Digest, recording.digest.ToArray());
        Assert.Equal([AppEvent.FocusLost], recording.endEvents.ToArray());
        var h = recording.header;
        Assert.Equal("test-1", h.gameVersion);
        Assert.Equal(-123456, h.Seed("logic"));
        Assert.Equal(1_800_000_000_000L, h.Setting("startTime", 0));
        Assert.Equal("{\"coins\":5}"u8.ToArray(), h.File("Saves.json")!.bytes);
        // The oversize file was given no bytes, only its length, and that length must survive by
        // itself.
        Assert.Equal(5_000_000, h.File("big")!.oversizeLength);
    }

    [Fact]
    public void A_session_without_frames_still_has_its_end()
    {
        var recording = Recording.Read(Write([]));
        Assert.True(recording.isComplete);
        Assert.Equal(0, recording.frameCount);
        Assert.False(recording.Frames().Next());
    }

    [Fact]
    public void A_writer_disposed_without_finishing_leaves_every_frame_readable_and_the_recording_cut_short()
    {
        // Not a whole number of blocks: at 40 frames a block, 101 is two full ones and 21 frames
        // over, which disposal still has to write.
        var frames = Frames(101);

        var recording = Recording.Read(Write(frames, finish: false));

        Assert.False(recording.isComplete);
        Assert.Equal(101, recording.frameCount);
        Assert.Contains("holds 101 whole frames", recording.cutShort);
        AssertSameFrames(frames, ReadAll(recording));
    }

    [Fact]
    public void A_file_cut_anywhere_reads_as_cut_short_at_its_last_whole_block_or_fails_with_a_message()
    {
        var frames = Frames(300);
        var whole = Write(frames);
        var headerLength = RecordingFormat.EncodeHeader(Header()).Length;
        // Where each block ends, and the frames up to there.
        var blockEnds = new List<(int end, long frames)>();
        // Walks the file block by block: each starts with its payload length, then its frame count
        // at offset 4, and the next begins after the block header and payload. The loop ends only
        // if these lengths add up to the file's end.
        for (int at = headerLength, n = 0; at < whole.Length;)
        {
            var payload = BitConverter.ToInt32(whole, at);
            n += BitConverter.ToInt32(whole, at + 4);
            at += RecordingFormat.BlockHeaderBytes + payload;
            blockEnds.Add((at, n));
        }

        // Stops one byte short of the full length, so every cut must read as incomplete, even one
        // that loses just the last byte.
        for (var length = 0; length < whole.Length; length++)
        {
            var cut = whole[..length];
            // A cut inside the header leaves nothing to read and must throw; a cut exactly at its
            // end is a readable recording with no frames.
            if (length < headerLength)
            {
                Assert.Throws<RecordingException>(() => Recording.Read(cut));
                continue;
            }
            var recording = Recording.Read(cut);
            Assert.False(recording.isComplete, $"cut at {length}");
            // With blocks ending at, say, bytes 900 and 1700 after 40 and 80 frames, a cut at 1699
            // must give 40. Before the first block end the default tuple gives 0.
            var expected = blockEnds.LastOrDefault(b => b.end <= length).frames;
            Assert.Equal(expected, recording.frameCount);
            AssertSameFrames(frames.Take((int)expected).ToList(), ReadAll(recording));
        }
    }

    [Fact]
    public void No_single_damaged_byte_reads_as_a_complete_recording()
    {
        var whole = Write(Frames(120));
        for (var i = 0; i < whole.Length; i++)
        {
            // Flips the lowest bit, the highest bit and all bits; XOR with a non-zero value always
            // changes the byte.
            foreach (var flip in new byte[] { 0x01, 0x80, 0xFF })
            {
                var damaged = (byte[])whole.Clone();
                damaged[i] ^= flip;
                // Either a RecordingException or an incomplete recording passes. Any other
                // exception fails the test, and so does the assertion, since its exception is not
                // a RecordingException.
                try
                {
                    var recording = Recording.Read(damaged);
                    Assert.False(recording.isComplete, $"byte {i} ^ {flip:x2} read as complete");
                }
                catch (RecordingException)
                {
                    // The expected way to refuse it.
                }
            }
        }
    }

    public static TheoryData<string, byte[]> Foreign => new()
    {
        { "empty", [] },
        { "text", "hello, this is a note\n"u8.ToArray() },
        { "image", [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13] },
        { "magic only", RecordingFormat.Magic.ToArray() },
        { "zeros", new byte[4096] },
    };

    [Theory]
    [MemberData(nameof(Foreign))]
    public void Foreign_bytes_are_refused_with_a_message(string what, byte[] bytes)
    {
        // Throws accepts exactly this type, so an index or end-of-stream error escaping from the
        // reader would fail.
        var e = Assert.Throws<RecordingException>(() => Recording.Read(bytes));
        Assert.False(string.IsNullOrWhiteSpace(e.Message), what);
    }

    [Fact]
    public void Another_format_version_and_bytes_after_the_end_are_refused()
    {
        var whole = Write(Frames(10));
        var newer = (byte[])whole.Clone();
        // Only this byte differs, yet the message must name the version, not report general
        // damage.
        newer[8] = 2;
        Assert.Contains("format version 2", Assert.Throws<RecordingException>(() => Recording.Read(newer)).Message);

        var longer = whole.Concat(new byte[] { 1, 2, 3 }).ToArray();
        Assert.Contains("3 bytes follow its end", Assert.Throws<RecordingException>(() => Recording.Read(longer)).Message);
    }

    [Fact]
    public void An_hour_at_40_frames_a_second_changing_every_value_every_frame_stays_under_5_MB()
    {
        var stream = new CountingStream();
        var writer = new RecordingWriter(stream, Header());
        var input = new InputFrame { screenSize = new Vector2(1280, 720) };
        // 144,000 frames, so the 5,000,000 byte limit allows about 34.7 bytes a frame, header and
        // end included.
        for (var i = 0; i < 60 * 60 * 40; i++)
        {
            input.pointerPosition = new Vector2(i % 1280 + 0.5f, i % 720 + 0.25f);
            input.gamepadStick = new Vector2(MathF.Sin(i), MathF.Cos(i));
            input.pointerHeld = i % 2 == 0;
            input.keysPressed = 1;
            writer.Frame(0.02f + i % 5 * 0.001f, input, []);
        }
        Assert.True(writer.Finish([], Digest));
        Assert.True(stream.length < 5_000_000, $"{stream.length} bytes");
    }

    [Fact]
    public void A_file_that_stops_taking_blocks_is_said_once_and_the_game_plays_on()
    {
        var log = new Farm.Engine.Platform.MemoryLog();
        var services = Farm.Engine.Platform.PlatformServices.CreateHeadless();
        // Takes the headless services but swaps in a log whose lines the test can read.
        var scene = new Scene(new Farm.Engine.Platform.PlatformServices
        {
            storage = services.storage, preferences = services.preferences, analytics = services.analytics, haptics = services.haptics,
            device = services.device, log = log, random = services.random,
        });
        var writer = new RecordingWriter(new FullDisk(), Header());
        var driver = new SceneDriver(scene, writer);

        for (var i = 0; i < 400; i++)
        {
            driver.Step(0.025f);
            // Waiting at each block boundary lets the failed write come to light during the run
            // rather than at some later moment.
            if (writer.frames % RecordingWriter.FramesPerBlock == 0) writer.WaitUntilWritten();
        }

        Assert.Equal(400, scene.time.frameCount);
        Assert.Single(log.lines, l => l.StartsWith("recording: the file stopped taking frames (No space left", StringComparison.Ordinal));
        // End reports that the recording failed, yet the scene must still have been ended.
        Assert.False(driver.End(() => Digest));
        Assert.True(scene.hasEnded);
    }

    /// <summary>Takes the header, then fails every write as a full disk does.</summary>
    private sealed class FullDisk : MemoryStream
    {
        /// <summary>
        /// Set by the first Flush, so writes succeed until the writer flushes its header.
        /// </summary>
        private bool _headerTaken;

        public override void Write(byte[] buffer, int offset, int count)
        {
            if (_headerTaken) throw new IOException("No space left on device");
            base.Write(buffer, offset, count);
        }

        public override void Flush() => _headerTaken = true;
    }

    /// <summary>A memory stream whose bytes outlive its disposal.</summary>
    private sealed class KeptStream : MemoryStream
    {
        /// <summary>
        /// Empty until disposal; a writer that left the stream open would make Write return no
        /// bytes.
        /// </summary>
        public byte[] kept = [];

        protected override void Dispose(bool disposing)
        {
            if (disposing) kept = ToArray();
            base.Dispose(disposing);
        }
    }

    /// <summary>Counts the bytes written and keeps none.</summary>
    private sealed class CountingStream : Stream
    {
        public long length;
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => length;
        public override long Position { get => length; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => length += count;
    }
}
