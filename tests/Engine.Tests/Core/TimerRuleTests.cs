namespace Farm.Engine.Tests.Core;

public sealed class TimerRuleTests
{
    [Theory]
    // frames of a given length summed in single precision, the period, whether it has been reached
    [InlineData(80, 0.025f, 2f, true)]    // sums to 1.9999987 s
    [InlineData(79, 0.025f, 2f, false)]
    [InlineData(40, 0.025f, 1f, true)]    // sums to 0.99999994 s
    [InlineData(60, 1f / 60f, 1f, true)]
    [InlineData(59, 1f / 60f, 1f, false)]
    [InlineData(1, 0.5f, 0f, true)]
    public void A_timer_reaches_its_period_on_the_frame_its_frames_add_up_to_it(int frames, float frame, float period, bool reached)
    {
        var sum = 0f;
        for (var i = 0; i < frames; i++) sum += frame;
        Assert.Equal(reached, FrameClock.Reached(sum, period));
    }

    [Fact]
    public void A_wait_of_whole_frames_ends_on_its_last_frame_with_the_same_rule()
    {
        var scene = new Scene();
        var host = scene.Add(new GameObject("host")).AddComponent<Waiter>();
        for (var i = 0; i < 100; i++) scene.Step(0.025f);
        // Started in frame 1, each wait of 0.5 s is 20 frames of 25 ms.
        Assert.Equal(new long[] { 21, 41, 61, 81 }, host.woke);
    }

    private sealed class Waiter : Component
    {
        public readonly List<long> woke = new();

        protected internal override void Start() => StartRoutine(Wake());

        private IEnumerator<Wait> Wake()
        {
            for (var i = 0; i < 4; i++)
            {
                yield return Wait.Seconds(0.5f);
                woke.Add(clock.frameCount);
            }
        }
    }
}
