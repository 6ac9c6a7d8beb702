using System.Numerics;
using Farm.Desktop.Input;

namespace Farm.Desktop.Tests.Input;

public sealed class PressLatchTests
{
    private static readonly Vector2 Here = new(100, 200);
    private static readonly Vector2 There = new(300, 50);

    /// <summary>
    /// One step of a case: the presses that arrive during the frame's event poll, then the
    /// button's state raylib reports after the poll; the expected reading of that frame.
    /// </summary>
    public sealed record Step(int presses, bool heldAfterPoll, bool pressed, bool held, Vector2 position);

    public static TheoryData<string, Step[]> Cases => new()
    {
        {
            // A zero-length click: down and up inside one poll leaves the button up.
            "zero-length click", new[]
            {
                new Step(1, false, pressed: true, held: false, Here),
                new Step(0, false, pressed: false, held: false, There),
            }
        },
        {
            "press held over frames", new[]
            {
                new Step(1, true, pressed: true, held: true, There),
                new Step(0, true, pressed: false, held: true, There),
                new Step(0, false, pressed: false, held: false, There),
            }
        },
        {
            // Two taps inside one poll: each frame gets one, in order; none is lost.
            "double tap in one poll", new[]
            {
                new Step(2, false, pressed: true, held: false, Here),
                new Step(0, false, pressed: true, held: false, Here),
                new Step(0, false, pressed: false, held: false, There),
            }
        },
        {
            // A tap then a press still held: the held state belongs to the last press only.
            "tap then hold in one poll", new[]
            {
                new Step(2, true, pressed: true, held: false, Here),
                new Step(0, true, pressed: true, held: true, There),
                new Step(0, true, pressed: false, held: true, There),
            }
        },
        {
            "nothing pressed", new[]
            {
                new Step(0, false, pressed: false, held: false, There),
                new Step(0, true, pressed: false, held: true, There),
            }
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_press_reads_as_one_frame_press_however_short(string name, Step[] steps)
    {
        var latch = new PressLatch();
        for (var i = 0; i < steps.Length; i++)
        {
            var s = steps[i];
            // The press is heard where the pointer was; after the poll it has moved on.
            for (var p = 0; p < s.presses; p++) latch.Down(Here);
            var frame = latch.Frame(s.heldAfterPoll, There);
            Assert.True(new FramePress(s.pressed, s.held, s.position) == frame, $"{name}, frame {i}: {frame}");
        }
        Assert.Equal(0, latch.pending);
    }

    [Fact]
    public void A_burst_beyond_the_limit_keeps_the_first_presses_and_a_clear_drops_them()
    {
        var latch = new PressLatch();
        for (var i = 0; i < PressLatch.MaxPending + 3; i++) latch.Down(new Vector2(i, 0));
        Assert.Equal(PressLatch.MaxPending, latch.pending);
        for (var i = 0; i < PressLatch.MaxPending; i++)
        {
            var f = latch.Frame(false, There);
            Assert.True(f.pressed);
            Assert.Equal(new Vector2(i, 0), f.position);
        }
        Assert.False(latch.Frame(false, There).pressed);

        latch.Down(Here);
        latch.Clear();
        Assert.False(latch.Frame(false, There).pressed);
    }
}
