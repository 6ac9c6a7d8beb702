/*
 * Checks that a scene step runs its stages in the listed order and that each system does its work
 * inside its own stage. A Rig builds a headless scene, settles it with one step, and
 * SetEverythingGoing then gives the systems something to do. Callbacks put names in a pending
 * list; when the scene reports a stage as done, StageDone adds names for the changes it detects
 * itself and files the list under that stage. SetEverythingGoing has to come before Frame, since
 * nothing is filed until it turns watching on.
 */
using System.Numerics;
using Farm.Engine.Platform;

namespace Farm.Engine.Tests.Core;

/// <summary>
/// The frame order, held by a call log across the systems: every system leaves a mark in the log
/// (its callback, or a change only it makes), and the scene reports the end of each stage, so each
/// mark is known to have happened inside one stage. Any two stages swapped, or a stage running
/// another's system, fails.
/// </summary>
public sealed class FrameOrderTests
{
    private const float Dt = 0.025f;

    /// <summary>The documented order; a change to the frame is a change here, on purpose.</summary>
    private static readonly FrameStage[] Documented =
    {
        FrameStage.Clock, FrameStage.Start, FrameStage.Input, FrameStage.Physics, FrameStage.Update,
        FrameStage.Routines, FrameStage.Navigation, FrameStage.Animation, FrameStage.Particles,
        FrameStage.Tweens, FrameStage.LateUpdate, FrameStage.Camera, FrameStage.Destruction,
    };

    /// <summary>Writes the hooks it receives into the rig's log, each under the name of the stage it belongs to.</summary>
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Has to be set before the first hook arrives, because the hooks call it without a null
        /// check.
        /// </summary>
        public Action<string> note = null!;
        public GameObject? victim;

        protected internal override void Start()
        {
            note("Start");
            StartRoutine(Steps());
        }

        private IEnumerator<Wait> Steps()
        {
            // The yield takes the note out of the routine's first section, so the mark comes from
            // a resume and not from the StartRoutine call made in Start.
            yield return Wait.Seconds(0.01f);
            note("Routines");
        }

        protected internal override void Update()
        {
            note("Update");
            // Asking for the destruction during Update shows that it is deferred: the victim's
            // OnDestroy must still be noted in the Destruction stage. Clearing the field makes the
            // request a single one.
            if (victim != null) scene.Destroy(victim);
            victim = null;
        }

        protected internal override void LateUpdate() => note("LateUpdate");
        protected internal override void OnTriggerEnter(Collider other) => note("Physics");
        protected internal override void OnParticleHit(GameObject other) => note("Particles");
        protected internal override void OnDestroy() => note("Destruction");
    }

    /// <summary>Receives the animator's clip event by name.</summary>
    private sealed class ClipReceiver : Component
    {
        public Action<string> note = null!;
        /// <summary>
        /// Nothing here calls this method directly. The clip event carries the string "Beat", so
        /// renaming the method without the event loses the Animation mark.
        /// </summary>
        private void Beat() => note("Animation");
    }

    private sealed class Rig
    {
        public readonly Scene scene = new(PlatformServices.CreateHeadless());
        public readonly ScriptedInput input = new();
        public readonly List<(string mark, FrameStage stage)> marks = new();
        public readonly List<FrameStage> stagesOfLastFrame = new();
        /// <summary>
        /// Names noted since the last stage ended. They have no stage until StageDone files them,
        /// so a name noted between two frames would be filed under Clock.
        /// </summary>
        private readonly List<string> _pending = new();
        private readonly NavAgent _agent;
        private readonly FollowCamera _camera;
        private Vector3 _agentAt, _cameraAt;
        private long _frameCount;
        private bool _watching;

        public void Note(string mark) => _pending.Add(mark);

        public Rig()
        {
            scene.input = input;
            scene.navigation.Configure(new Bounds(Vector3.Zero, new Vector3(20f, 0f, 20f)));
            scene.Add(new GameObject("Hud")).AddComponent<FloatingJoystick>();

            var wall = scene.Add(new GameObject("Wall"));
            wall.transform.position = new Vector3(-6f, 0.5f, -6f);
            wall.AddComponent<BoxCollider>().size = Vector3.One;

            var target = scene.Add(new GameObject("CameraTarget"));
            _camera = scene.Add(new GameObject("Camera")).AddComponent<FollowCamera>();
            _camera.follow = target.transform;
            _camera.lookAt = target.transform;

            var walker = scene.Add(new GameObject("Walker"));
            walker.transform.position = new Vector3(4f, 0f, 4f);
            _agent = walker.AddComponent<NavAgent>();

            // The dancer is put together before it joins the scene, so its receiver has a log by
            // the time clip events can fire. The settling step covers 0.025 s and the event sits
            // at 0.05 s, so no early "Animation" is left pending.
            var dancer = new GameObject("Dancer");
            dancer.AddComponent<ClipReceiver>().note = Note;
            dancer.AddComponent<Animator>().controller = new AnimatorController("Beat",
                new AnimatorLayer("Base", 1f, new AnimationClip("Beat", 0.1f, true, new ClipEvent(0.05f, "Beat"))));
            scene.Add(dancer);

            // Hooked up before the settling step, so that step already fills stagesOfLastFrame,
            // which the first test compares before it sets anything going.
            scene.stageDone = StageDone;
            scene.Step(Dt); // everything above is started and settled before the log begins
            input.EndFrame();
        }

        /// <summary>Sets every system going for the frames to come, then watches them.</summary>
        public void SetEverythingGoing()
        {
            // The sensor stays out of the scene until its recorder has both fields. It shares the
            // wall's centre and size, so the two overlap from the first physics step and the
            // trigger fires without any movement.
            var sensor = new GameObject("Sensor");
            sensor.transform.position = new Vector3(-6f, 0.5f, -6f); // inside the wall
            sensor.AddComponent<Rigidbody>();
            var trigger = sensor.AddComponent<BoxCollider>();
            trigger.isTrigger = true;
            trigger.size = Vector3.One;
            var victim = scene.Add(new GameObject("Victim"));
            // The filter drops the victim's own Start, Update and LateUpdate. Without it those
            // names would appear twice in the first frame and break the exact list in the second
            // test.
            victim.AddComponent<Recorder>().note = m => { if (m == "Destruction") Note(m); };
            var recorder = sensor.AddComponent<Recorder>();
            recorder.note = Note;
            recorder.victim = victim;
            scene.Add(sensor);

            var spray = new GameObject("Spray");
            // The spray sits at y 1 above a floor whose top is at 0.1 (half of its 0.2 height), so
            // particles travel 0.9 before they hit. A lifetime of 3 s leaves them 120 frames for
            // it.
            spray.transform.SetPositionAndRotation(new Vector3(6f, 1f, -6f), MathX.Euler(90f, 0f, 0f));
            var emitter = spray.AddComponent<ParticleEmitter>();
            emitter.duration = 0.2f;
            emitter.startLifetime = 3f;
            emitter.collides = true;
            emitter.bursts.Add(new ParticleBurst(0f, 4));
            spray.AddComponent<Recorder>().note = m => { if (m == "Particles") Note(m); };
            scene.Add(spray);
            var floor = scene.Add(new GameObject("Floor"));
            floor.transform.position = new Vector3(6f, 0f, -6f);
            var floorBox = floor.AddComponent<BoxCollider>();
            floorBox.size = new Vector3(4f, 0.2f, 4f);
            floorBox.particleTarget = true;
            emitter.Play();

            var button = new GameObject("Button");
            var image = button.AddComponent<UiImage>();
            image.anchor = new Vector2(0, 1);
            image.pivot = new Vector2(0, 1);
            image.offset = new Vector2(10, -10);
            image.size = new Vector2(100, 100);
            button.AddComponent<UiButton>().onClick.AddListener(() => Note("Input"));
            scene.Add(button);
            // The press alone has to raise the click: no release is scripted, yet the second test
            // expects "Input" in the very next frame. The x of 50 lies within the button's span
            // from 10 to 110.
            input.PointerDown(new Vector2(50, 650));

            var moved = scene.Add(new GameObject("Moved"));
            // At 0.025 s a frame, 0.06 s is passed in the third frame (0.075), so the completion
            // falls outside the first one.
            scene.tweens.Move(moved.transform, new Vector3(1f, 0f, 0f), 0.06f).OnComplete(() => Note("Tweens"));

            Assert.True(_agent.SetDestination(new Vector3(-4f, 0f, 4f)));
            scene.Find("CameraTarget")!.transform.position = new Vector3(5f, 0f, 0f);

            // The baselines are read last, so that changes made by the setup are not taken for the
            // work of a stage.
            _agentAt = _agent.transform.position;
            _cameraAt = _camera.position;
            _frameCount = scene.time.frameCount;
            _watching = true;
        }

        private void StageDone(FrameStage stage)
        {
            // Starting afresh at Clock keeps the list to one frame. A stage that ran ahead of
            // Clock would be wiped from it, and the comparison with the documented order would
            // fail.
            if (stage == FrameStage.Clock) stagesOfLastFrame.Clear();
            stagesOfLastFrame.Add(stage);
            if (!_watching) return;
            // These three systems have no callback here, so a difference from the values at the
            // end of the previous stage is their mark. Refreshing the values after each stage pins
            // a change to the stage that made it.
            if (scene.time.frameCount != _frameCount) Note("Clock");
            if (_agent.transform.position != _agentAt) Note("Navigation");
            if (_camera.position != _cameraAt) Note("Camera");
            (_frameCount, _agentAt, _cameraAt) = (scene.time.frameCount, _agent.transform.position, _camera.position);
            foreach (var m in _pending) marks.Add((m, stage));
            _pending.Clear();
        }

        public void Frame()
        {
            scene.Step(Dt);
            input.EndFrame();
        }
    }

    [Fact]
    public void Each_system_runs_in_its_own_stage_and_the_stages_run_in_the_documented_order()
    {
        var rig = new Rig();
        Assert.Equal(Documented, Scene.FrameOrder);
        Assert.Equal(Documented, rig.stagesOfLastFrame);

        rig.SetEverythingGoing();
        var everyMark = Documented.Select(s => s.ToString()).ToHashSet();
        // Marks need different numbers of frames, so the loop runs until each name has been seen.
        // The cap of 200 frames, 5 s of scene time, turns a silent system into a failed comparison
        // instead of an endless loop.
        for (var f = 0; f < 200 && !everyMark.SetEquals(rig.marks.Select(m => m.mark)); f++) rig.Frame();

        // Every system left its mark, and only ever inside the stage named after it.
        Assert.Equal(everyMark.OrderBy(m => m), rig.marks.Select(m => m.mark).Distinct().OrderBy(m => m));
        var strays = rig.marks.Where(m => m.mark != m.stage.ToString()).Select(m => $"{m.mark} during {m.stage}").Distinct();
        Assert.Empty(strays);
        // The scene catches and counts exceptions from hooks, so a failing callback would not fail
        // the test by itself.
        Assert.Equal(0, rig.scene.exceptionCount);
    }

    [Fact]
    public void Within_one_frame_the_log_follows_the_stages()
    {
        var rig = new Rig();
        rig.SetEverythingGoing();
        rig.Frame();

        // The first frame after setting everything going: these marks all fall in it, in this order.
        var first = rig.marks.Select(m => m.mark).ToList();
        // The list is exact, so a repeated mark fails as well as a misplaced one. The four names
        // left out depend on elapsed time or particle travel and need not fall in this frame.
        Assert.Equal(new[] { "Clock", "Start", "Input", "Physics", "Update", "Navigation", "LateUpdate", "Camera", "Destruction" },
            first.Where(m => m is not ("Animation" or "Particles" or "Routines" or "Tweens")).ToList());
    }
}
