using System.Numerics;
using System.Reflection;
using Farm.Engine;
using Farm.Game.Player;
using Farm.Game.Staff;

namespace Farm.Game.Tests.Staff;

/// <summary>An animation driver that keeps what it was asked to play, with the scene time.</summary>
internal sealed class RecordingAnimator : HumanAnimatorBase
{
    public readonly List<(double time, string what)> calls = new();

    private void Add(string what) => calls.Add((clock.time, what));
    public override void PlaySowAnimation() => Add("Sow");
    public override void StopSowAnimation() => Add("StopSow");
    public override void PlayWaterAnimation() => Add("Water");
    public override void StopWaterAnimation() => Add("StopWater");
    public override void PlayHarvestAnimation() => Add("Harvest");
    public override void StopHarvestAnimation() => Add("StopHarvest");
    public override void PlayRunAnimation() => Add("Run");
    public override void PlayIdleAnimation() => Add("Idle");

    public string[] names => calls.ConvertAll(c => c.what).ToArray();
}

/// <summary>A task source that hands out the tasks it was given, in order.</summary>
internal sealed class ScriptedTaskManager : TaskManagerBase
{
    public readonly Queue<TaskDescription> tasks = new();
    public int questions;
    public int harvestReports;

    public override bool IsThereTask()
    {
        questions++;
        return tasks.Count > 0;
    }

    public override TaskDescription GetTaskDescription() => tasks.Dequeue();
    public override void FieldIsTotallyHarvested() => harvestReports++;
}

/// <summary>Stands in for the navigation agent: at the end of each frame it puts the figure on the walk's target (while <see cref="walking"/>).</summary>
internal sealed class InstantStaffWalker : Component
{
    public bool walking = true;
    private WalkTask? _walk;

    protected internal override void Awake() => _walk = GetComponent<WalkTask>();

    protected internal override void LateUpdate()
    {
        if (walking && _walk!.NPC != null) transform.position = _walk.target;
    }
}

internal static class StaffTestKit
{
    public const float Dt = SceneSteps.Dt;



    /// <summary>A route of waypoints as objects in the scene.</summary>
    public static Transform[] Route(Scene scene, string name, params Vector3[] points)
    {
        var holder = new GameObject(name);
        var route = StaffTemplates.Route(holder, name, points);
        scene.Add(holder);
        return route;
    }

    /// <summary>A staff figure with its worker, walk and a recording animation driver; positions are set by hand or by the stand-in walker.</summary>
    public static (GameObject figure, StaffController worker, RecordingAnimator animator) Figure(
        Scene scene, TaskManagerBase manager, Vector3 position = default, bool instantWalker = true, bool withCleanTask = false)
    {
        var go = new GameObject("Staff");
        go.transform.position = position;
        var animator = go.AddComponent<RecordingAnimator>();
        var worker = go.AddComponent<StaffController>();
        worker.taskManager = manager;
        go.AddComponent<WalkTask>();
        if (withCleanTask) go.AddComponent<CleanTask>();
        if (instantWalker) go.AddComponent<InstantStaffWalker>();
        scene.Add(go);
        return (go, worker, animator);
    }

    public static T Manager<T>(Scene scene, Action<TaskWaypointsHolder>? routes = null, Action<T>? setup = null) where T : TaskManagerBase, new()
    {
        var go = new GameObject(typeof(T).Name);
        var holder = go.AddComponent<TaskWaypointsHolder>();
        routes?.Invoke(holder);
        var manager = go.AddComponent<T>();
        setup?.Invoke(manager);
        scene.Add(go);
        return manager;
    }
}
