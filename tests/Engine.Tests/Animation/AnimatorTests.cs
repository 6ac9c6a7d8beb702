/*
 * Checks how an Animator advances the clips of its layers, calls components by event name, and
 * reports states, weights and parameters. NewScene makes a headless scene and hands out its
 * in-memory log; Spawn puts a Receiver and an Animator on an object under Farm. A test then drives
 * time by calling scene.Step and compares the receiver's "frame:event" list with the expected one,
 * so both the frame and the order of each call are checked. Figure supplies the clips; its overlay
 * layers start at weight 0, so a test must raise a layer's weight before that layer's events can
 * be heard.
 */
using Farm.Tests.Shared;
using Farm.Engine.Platform;

namespace Farm.Engine.Tests.Animation;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, so test classes that
/// carry this same collection name cannot run beside the allocation measurement at the end of this
/// class.
/// </summary>
[Collection(AllocationChecks.Name)]
public sealed class AnimatorTests
{
    /// <summary>
    /// Forty of these steps make one second. The value has no exact binary form, so times summed
    /// from it are compared with a tolerance; tests that need exact sums use steps such as 0.125
    /// instead.
    /// </summary>
    private const float Dt = 0.025f;

    /// <summary>Writes "frame:event" for each event it receives; its receivers are private on purpose.</summary>
    private sealed class Receiver : Component
    {
        public readonly List<string> calls = new();
        /// <summary>
        /// Runs after the call has been recorded, so a callback that restarts the clip or throws
        /// still leaves its "Throw" entry in the list.
        /// </summary>
        public Action? onThrow;

        /// <summary>
        /// The handler names must match the event names in the clips below, since the animator
        /// finds them by name; renaming one here silences its event.
        /// </summary>
        private void Begin() => calls.Add($"{clock.frameCount}:Begin");
        private void Throw()
        {
            calls.Add($"{clock.frameCount}:Throw");
            onThrow?.Invoke();
        }
        private void Catch() => calls.Add($"{clock.frameCount}:Catch");
        private void Once() => calls.Add($"{clock.frameCount}:Once");
    }

    /// <summary>A second kind of receiver whose handler lives on its base type and returns a value.</summary>
    private class ReceiverBase : Component
    {
        public int throws;
        protected int Throw() => ++throws;
    }

    /// <summary>
    /// Declares nothing itself, so its count can rise only if the search for a handler also finds a
    /// protected method on the base type.
    /// </summary>
    private sealed class DerivedReceiver : ReceiverBase
    {
    }

    /// <summary>Counts the events it receives without allocating.</summary>
    private sealed class CountingReceiver : Component
    {
        /// <summary>
        /// A bare counter, because the interpolated strings and the growing list of Receiver would
        /// themselves show up as allocations.
        /// </summary>
        public int count;
        private void Begin() => count++;
        private void Throw() => count++;
        private void Catch() => count++;
    }

    /// <summary>
    /// The expected lists below are in time order (Begin, Throw, Catch), so they match only if
    /// events fire by their time and not by their place in this array.
    /// </summary>
    private static readonly ClipEvent[] LoopEvents =
    {
        new(0.75f, "Catch"), new(0f, "Begin"), new(0.25f, "Throw"), // out of order on purpose
    };

    /// <summary>A human figure's controller: base states and three overlay layers, hidden at first.</summary>
    private static AnimatorController Figure() => new("Figure",
        new AnimatorLayer("Base", 1f,
            new AnimationClip("Idle", 2f),
            new AnimationClip("Run", 0.8f),
            new AnimationClip("Drink", 1.5f, loop: false, new ClipEvent(1f, "Once")),
            new AnimationClip("SitAndTalk", 3f)),
        new AnimatorLayer("Sow", 0f, new AnimationClip("Sow", 1f, true, LoopEvents)),
        new AnimatorLayer("Water", 0f, new AnimationClip("Water", 1f, true, new ClipEvent(0.5f, "Throw"))),
        new AnimatorLayer("Harvest", 0f, new AnimationClip("Harvest", 1f, true, new ClipEvent(0.5f, "Catch"))));

    /// <summary>
    /// The cast relies on the headless services supplying a MemoryLog; with another kind of log it
    /// would throw before any test body ran.
    /// </summary>
    private static (Scene scene, MemoryLog log) NewScene()
    {
        var scene = new Scene(PlatformServices.CreateHeadless());
        return (scene, (MemoryLog)scene.log);
    }

    /// <summary>
    /// The Farm root is created by the first call and shared by later ones, so logged paths read
    /// "Farm/" plus the name. Without a controller argument each animator gets a new Figure of its
    /// own.
    /// </summary>
    private static (Animator animator, Receiver receiver) Spawn(Scene scene, string name = "Worker", AnimatorController? controller = null)
    {
        var farm = scene.Find("Farm") ?? scene.Add(new GameObject("Farm"));
        var go = new GameObject(name, farm);
        var receiver = go.AddComponent<Receiver>();
        var animator = go.AddComponent<Animator>();
        animator.controller = controller ?? Figure();
        return (animator, receiver);
    }

    /// <summary>
    /// Each row holds frame lengths and the calls they must cause on the one-second sow clip. For
    /// the 0.4 s row, clip time reaches 0.4, 0.8, 1.2 and 1.6: the first frame passes 0 and 0.25,
    /// the second 0.75, the third the wrap at 1.0, the fourth 1.25.
    /// </summary>
    public static TheoryData<float[], string[]> FrameTables => new()
    {
        // Eighth-second frames over 1.25 s: the event at 0 fires on the first step and again at each wrap.
        { Repeat(0.125f, 10), new[] { "1:Begin", "2:Throw", "6:Catch", "8:Begin", "10:Throw" } },
        // Uneven frames.
        { Repeat(0.4f, 4), new[] { "1:Begin", "1:Throw", "2:Catch", "3:Begin", "4:Throw" } },
        // One long frame of 2.5 s crosses two wraps: every event of every pass, in time order.
        { new[] { 2.5f }, new[] { "1:Begin", "1:Throw", "1:Catch", "1:Begin", "1:Throw", "1:Catch", "1:Begin", "1:Throw" } },
        // A frame that ends exactly on an event fires it then, not again in the next frame.
        { new[] { 0.25f, 0.5f, 0.25f }, new[] { "1:Begin", "1:Throw", "2:Catch", "3:Begin" } },
    };

    private static float[] Repeat(float dt, int n) => Enumerable.Repeat(dt, n).ToArray();

    [Theory]
    [MemberData(nameof(FrameTables))]
    public void Events_fire_in_the_frame_that_crosses_their_time_across_loops(float[] frames, string[] expected)
    {
        var (scene, _) = NewScene();
        var (animator, receiver) = Spawn(scene);
        // Layer 1 holds the sow clip and starts hidden; without this no event would reach the
        // receiver.
        animator.SetLayerWeight(1, 1f);
        foreach (var dt in frames) scene.Step(dt);
        Assert.Equal(expected, receiver.calls);
    }

    /// <summary>
    /// A hidden layer keeps its clock running but drops the events it passes, and raising its
    /// weight later does not deliver them. The Drink clip on the base layer supplies the one event
    /// that must come through at weight 0.
    /// </summary>
    [Fact]
    public void Overlay_layers_fire_only_while_their_weight_is_above_zero_and_the_base_layer_always()
    {
        const float eighth = 0.125f;
        var (scene, _) = NewScene();
        var (animator, receiver) = Spawn(scene);
        animator.Play("Drink");
        animator.SetLayerWeight(0, 0f); // the base layer fires whatever its weight

        for (var i = 0; i < 8; i++) scene.Step(eighth); // 1 s: the sow layer passes all its events, hidden
        Assert.Equal(new[] { "8:Once" }, receiver.calls);

        receiver.calls.Clear();
        animator.SetLayerWeight(1, 1f);
        for (var i = 0; i < 4; i++) scene.Step(eighth); // sow time 1.0 .. 1.5
        // The sow clip goes from 1.0 to 1.5 over frames 9 to 12 and reaches 1.25 in frame 10. The
        // Begin at 1.0 belonged to frame 8, when the layer was still hidden, and is not made up
        // for.
        Assert.Equal(new[] { "10:Throw" }, receiver.calls);

        receiver.calls.Clear();
        animator.SetLayerWeight(1, 0f);
        for (var i = 0; i < 16; i++) scene.Step(eighth);
        Assert.Empty(receiver.calls);
        // 8 + 4 + 16 steps of 0.125 s are 3.5 s of a one-second clip; whole loops stay in the
        // normalised time, which is not wrapped back to 0..1.
        Assert.Equal(3.5f, animator.GetNormalizedTime(1), 3); // hidden layers keep time
    }

    /// <summary>
    /// Normalised time is the time played divided by the clip's length: a looping state counts past
    /// 1, a non-looping one stops there, and Play sets it back to 0 even when the state is already
    /// running.
    /// </summary>
    [Fact]
    public void Play_restarts_a_state_and_the_layer_reports_its_state_and_normalised_time()
    {
        var (scene, log) = NewScene();
        var (animator, receiver) = Spawn(scene);
        Assert.Equal(4, animator.layerCount);
        Assert.Equal("Idle", animator.GetCurrentStateName());
        Assert.Equal("Sow", animator.GetCurrentStateName(1));
        Assert.Equal(0f, animator.GetLayerWeight(1));
        Assert.Equal(1f, animator.GetLayerWeight(0));

        animator.Play("Run");
        for (var i = 0; i < 40; i++) scene.Step(Dt);
        Assert.True(animator.IsInState("Run"));
        Assert.Equal(1.25f, animator.GetNormalizedTime(), 3); // 1 s of a 0.8 s loop

        animator.Play("Run");
        Assert.Equal(0f, animator.GetNormalizedTime());
        scene.Step(Dt);
        Assert.Equal(Dt / 0.8f, animator.GetNormalizedTime(), 4);

        // Non-looping: stops counting at 1 and fires its event once.
        animator.Play("Drink");
        // Five seconds, well past the 1.5 s clip, so a clip that kept counting or fired again
        // after its end would be caught.
        for (var i = 0; i < 200; i++) scene.Step(Dt);
        Assert.Equal(1f, animator.GetNormalizedTime());
        Assert.Single(receiver.calls, c => c.EndsWith(":Once"));

        // Unknown names change nothing and are logged once.
        animator.Play("Dance");
        animator.Play("Dance");
        Assert.Equal("Drink", animator.GetCurrentStateName());
        Assert.Equal(1, log.Count("animator state 'Dance' not found on layer 0 of Farm/Worker"));

        // Each layer plays its own states only.
        animator.Play("Run", 2);
        // Run exists on layer 0 only, so asking layer 2 for it leaves that layer in its own state.
        Assert.Equal("Water", animator.GetCurrentStateName(2));
    }

    /// <summary>
    /// The receiver restarts the clip from within the event at 0.25. The rest of the 0.9 s frame is
    /// dropped and not played into the restarted clip, so time stays at 0, and the next step fires
    /// Begin again as for any newly started state.
    /// </summary>
    [Fact]
    public void Play_inside_a_receiver_stops_the_rest_of_that_pass()
    {
        var (scene, _) = NewScene();
        var (animator, receiver) = Spawn(scene);
        animator.SetLayerWeight(1, 1f);
        receiver.onThrow = () => animator.Play("Sow", 1);
        scene.Step(0.9f); // would reach Catch at 0.75 without the restart
        Assert.Equal(new[] { "1:Begin", "1:Throw" }, receiver.calls);
        Assert.Equal(0f, animator.GetNormalizedTime(1));
        scene.Step(0.1f);
        Assert.Equal(new[] { "1:Begin", "1:Throw", "2:Begin" }, receiver.calls);
    }

    /// <summary>
    /// Two components on one object handle the same event, one through a private method and one
    /// through an inherited method that returns a value. Both must be called, and the returned
    /// value does not matter.
    /// </summary>
    [Fact]
    public void An_event_calls_every_component_that_has_the_method_whatever_its_access_or_declaring_type()
    {
        var (scene, _) = NewScene();
        var (animator, receiver) = Spawn(scene);
        var derived = animator.gameObject.AddComponent<DerivedReceiver>();
        animator.SetLayerWeight(2, 1f);
        // At 40 steps a second, 0.5, 1.5 and 2.5 s fall in frames 20, 60 and 100.
        for (var i = 0; i < 100; i++) scene.Step(Dt); // the water clip passes 0.5 s at 0.5, 1.5 and 2.5
        Assert.Equal(3, derived.throws);
        Assert.Equal(new[] { "20:Throw", "60:Throw", "100:Throw" }, receiver.calls);
    }

    /// <summary>
    /// Both animators share one controller, so the record of what has been logged must belong to
    /// the animator: were it kept on the controller, B's message would be missing.
    /// </summary>
    [Fact]
    public void An_event_without_a_receiver_is_logged_once_per_animator()
    {
        var (scene, log) = NewScene();
        var lonely = new AnimatorController("Lonely",
            new AnimatorLayer("Base", 1f, new AnimationClip("Idle", 0.5f, true, new ClipEvent(0.1f, "Footstep"))));
        var (a, _) = Spawn(scene, "A", lonely);
        var (b, _) = Spawn(scene, "B", lonely);
        for (var i = 0; i < 100; i++) scene.Step(Dt); // five loops each
        Assert.Equal(1, log.Count("animation event 'Footstep' has no receiver on Farm/A"));
        Assert.Equal(1, log.Count("animation event 'Footstep' has no receiver on Farm/B"));
        // 2.5 s of a 0.5 s clip is about five loops; the looser bound of 4 leaves room for
        // rounding while still showing that a missing receiver does not stop the clock.
        Assert.True(a.GetNormalizedTime() > 4f && b.GetNormalizedTime() > 4f);
    }

    /// <summary>
    /// An exception is caught around a single receiver call. The next component on the same object,
    /// the other animator and the clocks all carry on, and the scene counts the exception once.
    /// </summary>
    [Fact]
    public void A_receiver_that_throws_is_logged_and_every_other_receiver_and_animator_still_runs()
    {
        var (scene, log) = NewScene();
        var (first, firstReceiver) = Spawn(scene, "First");
        var (second, secondReceiver) = Spawn(scene, "Second");
        var firstDerived = first.gameObject.AddComponent<DerivedReceiver>(); // after the thrower on the object
        first.SetLayerWeight(1, 1f);
        second.SetLayerWeight(1, 1f);
        firstReceiver.onThrow = () => throw new InvalidOperationException("seed bag torn");

        // Half a second: the sow clip passes Begin in frame 1 and Throw in frame 10, and ends
        // before Catch at 0.75.
        for (var i = 0; i < 20; i++) scene.Step(Dt);

        Assert.Equal(new[] { "1:Begin", "10:Throw" }, firstReceiver.calls);
        Assert.Equal(1, firstDerived.throws);
        Assert.Equal(new[] { "1:Begin", "10:Throw" }, secondReceiver.calls);
        Assert.Equal(1, scene.exceptionCount);
        Assert.Contains(log.lines, l =>
            l.StartsWith("exception in animation event 'Throw' of Receiver on Farm/First") && l.Contains("seed bag torn"));
        Assert.Equal(0.5f, second.GetNormalizedTime(1), 3);
    }

    /// <summary>
    /// Speed multiplies the step, so one second at speed 2 plays the whole 2 s idle clip. Speed 0
    /// and a disabled animator both hold the time, and disabling keeps the layer weights as well.
    /// </summary>
    [Fact]
    public void Speed_scales_time_and_a_switched_off_animator_holds_its_state()
    {
        var (scene, _) = NewScene();
        var (animator, _) = Spawn(scene);
        animator.speed = 2f;
        for (var i = 0; i < 40; i++) scene.Step(Dt);
        Assert.Equal(1f, animator.GetNormalizedTime(), 3); // 2 s of the 2 s idle

        animator.speed = 0f;
        for (var i = 0; i < 40; i++) scene.Step(Dt);
        Assert.Equal(1f, animator.GetNormalizedTime(), 3);

        animator.speed = 1f;
        animator.SetLayerWeight(3, 0.5f);
        animator.enabled = false;
        for (var i = 0; i < 40; i++) scene.Step(Dt);
        animator.enabled = true;
        Assert.Equal(1f, animator.GetNormalizedTime(), 3);
        Assert.Equal(0.5f, animator.GetLayerWeight(3));
    }

    /// <summary>
    /// A float that was not set reads as 0, and weights are clamped, so 3 becomes 1 and -1 becomes
    /// 0. A layer index out of range is no error: the setter does nothing, the getters give 0 or an
    /// empty name, and the three calls together leave one log line.
    /// </summary>
    [Fact]
    public void Float_parameters_read_back_what_was_set_and_layer_weights_stay_within_0_and_1()
    {
        var (scene, log) = NewScene();
        var (animator, _) = Spawn(scene);
        Assert.Equal(0f, animator.GetFloat("moveSpeed"));
        animator.SetFloat("moveSpeed", 0.7f);
        animator.SetFloat("moveSpeed", 0.4f);
        Assert.Equal(0.4f, animator.GetFloat("moveSpeed"));

        animator.SetLayerWeight(1, 3f);
        Assert.Equal(1f, animator.GetLayerWeight(1));
        animator.SetLayerWeight(1, -1f);
        Assert.Equal(0f, animator.GetLayerWeight(1));

        animator.SetLayerWeight(7, 1f);
        Assert.Equal(0f, animator.GetLayerWeight(7));
        Assert.Equal("", animator.GetCurrentStateName(7));
        Assert.Equal(1, log.Count("animator on Farm/Worker has no layer 7"));
    }

    [Fact]
    public void Stepping_firing_events_and_setting_floats_allocate_nothing_once_warmed_up()
    {
        var (scene, _) = NewScene();
        var animators = new List<Animator>();
        var receivers = new List<CountingReceiver>();
        for (var i = 0; i < 8; i++)
        {
            var go = new GameObject($"W{i}", scene.Find("Farm") ?? scene.Add(new GameObject("Farm")));
            receivers.Add(go.AddComponent<CountingReceiver>());
            var a = go.AddComponent<Animator>();
            a.controller = Figure();
            // Spreads the eight animators over layers 1, 2 and 3, so that clips with three events
            // and clips with one are all measured.
            a.SetLayerWeight(1 + i % 3, 1f);
            animators.Add(a);
        }
        void Frames(int n)
        {
            for (var f = 0; f < n; f++)
            {
                for (var i = 0; i < animators.Count; i++) animators[i].SetFloat("moveSpeed", f * 0.01f);
                scene.Step(Dt);
            }
        }

        // Five seconds of warm-up let each clip loop and each handler be called before counting
        // starts, so first-use costs stay out of the measurement.
        Frames(200);
        var received = receivers.Sum(r => r.count);
        var allocated = AllocationMeter.BytesAllocatedBy(() => Frames(200));
        // Guards against an empty pass: 200 frames are 5 s, and even a clip with one event fires
        // about five times in that span, so eight animators give at least 40 calls.
        Assert.True(receivers.Sum(r => r.count) - received >= 8 * 5, "events fired while measuring");
        Assert.Equal(0, allocated);
    }
}
