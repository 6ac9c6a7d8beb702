/*
 * Checks that a recorded frame gives back the input a scene read while it was recorded. A proxy
 * answers the input interface with predictable values, which are captured into an InputFrame,
 * compared, written twice through a RecordingWriter, read back and compared again. Comparing
 * before and after the file tells a fault in the capture from one in the format.
 */
using System.Numerics;
using System.Reflection;
using Farm.Engine.Replay;

namespace Farm.Engine.Tests.Replay;

/// <summary>
/// The recording copies the input at the scene's input seam: everything the scene can read there
/// must come back from a replay as it was. The stand-in input below answers every member of the
/// input interface, whatever members it grows, with a value of its own.
/// </summary>
public sealed class InputSeamTests
{
    /// <summary>
    /// Values are derived from the called method's name, so repeated reads agree, which the
    /// comparisons below rely on.
    /// </summary>
    public class AnyInput : DispatchProxy
    {
        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
        {
            var m = targetMethod!;
            // Comes before the switch, whose bool arm would report every key as pressed; odd key
            // numbers are pressed and even ones are not. The unboxing needs Key to have int as its
            // underlying type.
            if (m.Name == nameof(IInput.WasPressed)) return (int)args![0]! % 2 == 1;
            // Getters are named get_ plus the property, so index 4 is the property's first letter:
            // get_gamepadStick gives 16 + 103 = 119, and as a Vector2 (119.125, -119.5).
            var n = m.Name.Length + m.Name[4];
            return m.ReturnType switch
            {
                var t when t == typeof(bool) => true,
                var t when t == typeof(float) => n * 0.5f + 0.25f,
                var t when t == typeof(Vector2) => new Vector2(n + 0.125f, -n - 0.5f),
                var t => throw new NotSupportedException($"the input gained a member of a type the recording does not know: {t} {m.Name}"),
            };
        }
    }

    private static void AssertReadsAlike(IInput expected, FrameInput actual)
    {
        foreach (var p in typeof(IInput).GetProperties())
            Assert.True(Equals(p.GetValue(expected), p.GetValue(actual)), $"{p.Name}: {p.GetValue(expected)} became {p.GetValue(actual)}");
        // WasPressed is a method taking a key, so the property loop above does not reach it.
        foreach (var key in Enum.GetValues<Key>()) Assert.Equal(expected.WasPressed(key), actual.WasPressed(key));
    }

    [Fact]
    public void Every_value_the_scene_can_read_comes_back_from_the_recording()
    {
        var source = DispatchProxy.Create<IInput, AnyInput>();
        var captured = new FrameInput { frame = InputFrame.Capture(source) };
        AssertReadsAlike(source, captured);

        var bytes = new MemoryStream();
        var writer = new RecordingWriter(new KeepOpen(bytes), new RecordingHeader { gameVersion = "test" });
        writer.Frame(0.02f, captured.frame, []);
        writer.Frame(0.02f, captured.frame, []); // the same again: written as "no change"
        Assert.True(writer.Finish([], [1]));

        var cursor = Recording.Read(bytes.ToArray()).Frames();
        // The second pass reads the repeated frame, which must yield the full input again and not
        // an empty one.
        for (var i = 0; i < 2; i++)
        {
            Assert.True(cursor.Next());
            AssertReadsAlike(source, new FrameInput { frame = cursor.input });
        }
    }

    /// <summary>
    /// Forwards writes but not disposal, so the inner stream stays open when the writer closes this
    /// one.
    /// </summary>
    private sealed class KeepOpen(Stream inner) : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => inner.Write(buffer, offset, count);
    }
}
