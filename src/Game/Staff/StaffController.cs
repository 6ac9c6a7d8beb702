using Farm.Engine;
using Farm.Game.Carrying;
using Farm.Game.Core;
using Farm.Game.Player;

namespace Farm.Game.Staff;

/// <summary>
/// A staff member's brain. Whenever it is idle it asks its task manager for work, turns the task
/// into an action on its own figure and polls that action every frame until it is finished; the
/// next task is asked for in the following frame. It wires the harvest ability's fully-harvested
/// report for field walks, and pauses or resumes the walk when the bag cannot unload at a full building.
/// </summary>
public sealed class StaffController : Component, IUnloadPointListener
{
    public TaskManagerBase? taskManager;
    /// <summary>The worker's own queue; it holds at most one task.</summary>
    public Queue<TaskDescription> taskDescriptionList = new();
    public TaskAction? currentTaskAction;
    public WalkTask? walkTask;
    public CleanTask? cleanTask;

    private Action<bool>? _fullyHarvested;

    /// <summary>The bag met a full building: the walk stops where it is.</summary>
    public void UnloadPointHasNoSpace()
    {
        Log("UnloadPointHasNoSpace");
        walkTask?.PauseToMove();
    }

    /// <summary>The bag emptied itself at that building: the walk goes on.</summary>
    public void UnloadPointHasSpaceAgain() => walkTask?.KeepGoingToMove();

    protected override void Awake()
    {
        _fullyHarvested = _ =>
        {
            Log("staff fully harvested");
            taskManager?.FieldIsTotallyHarvested();
        };
    }

    protected override void Update()
    {
        if (currentTaskAction == null)
        {
            if (taskDescriptionList.Count == 0 && taskManager != null && taskManager.IsThereTask())
            {
                var task = taskManager.GetTaskDescription();
                if (task.GetTaskState() != TaskState.None) taskDescriptionList.Enqueue(task);
            }
            if (taskDescriptionList.Count == 0) return;
            CheckTaskDesciption();
            currentTaskAction?.StartTask();
            return;
        }
        currentTaskAction.UpdateTask();
        if (currentTaskAction.IsFinished()) currentTaskAction = null;
    }

    private void CheckTaskDesciption()
    {
        var task = taskDescriptionList.Dequeue();
        switch (task.GetTaskState())
        {
            case TaskState.Clean:
                cleanTask ??= GetComponent<CleanTask>();
                currentTaskAction = cleanTask;
                break;
            case TaskState.Walk:
                walkTask ??= GetComponent<WalkTask>();
                SetFullyHarvestedCallBack(task.GetUnitType());
                var route = task.GetWayPoints();
                if (walkTask == null || route == null) break;
                walkTask.SetGameObjectAndWayPoints(gameObject, route, task.GetUnitType());
                currentTaskAction = walkTask;
                break;
        }
    }

    /// <summary>Field walks register the report that the field is fully harvested; other walks leave it as it is.</summary>
    private void SetFullyHarvestedCallBack(UnitType unit)
    {
        if (unit != UnitType.grapeField1) return;
        GetComponent<PlayerHarvestAbility>()?.isCropFieldFullyHarvested(_fullyHarvested!);
    }
}
