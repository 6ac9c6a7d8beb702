/*
 * Defines the question-and-answer contract through which staff get work, and three sealed sources
 * that derive from it. Each source instance has its own queue of TaskDescription objects, so
 * nothing queued in one shows up in another. The queues start empty while the route references
 * start null, so a new source has a queue to add to before it has a route to describe.
 */
using Farm.Engine;

namespace Farm.Game;

/// <summary>A source of staff tasks.</summary>
public abstract class TaskManagerBase : Component
{
    public abstract bool IsThereTask();
    /// <summary>
    /// The return type is not nullable, so a caller learns that there is no work from IsThereTask,
    /// not from a null here.
    /// </summary>
    public abstract TaskDescription GetTaskDescription();
    public abstract void FieldIsTotallyHarvested();
}

/// <summary>Feeds the carriers: one walk per announced grid every few seconds.</summary>
public sealed class TaskManager : TaskManagerBase
{
    public Queue<TaskDescription> taskDescriptionList = new();
    /// <summary>
    /// A list keeps insertion order and accepts duplicates, so a grid added twice is held twice.
    /// </summary>
    public List<GridController> joinedUnitScripts = new();
    public TaskWaypointsHolder? taskWaypointsHolder;
    public Transform[]? targetTransform;
    /// <summary>
    /// The array is jagged, so routes may differ in length: with routes of 3 and 5 waypoints, the
    /// last points are [0][2] and [1][4].
    /// </summary>
    public Transform[][]? relatedTargetTransforms;
    public int targetChangeCounter;

    public override bool IsThereTask() => throw new NotImplementedException();
    public override TaskDescription GetTaskDescription() => throw new NotImplementedException();
    public override void FieldIsTotallyHarvested() => throw new NotImplementedException();
}

/// <summary>Feeds a crop field's worker.</summary>
public sealed class FieldTaskManager : TaskManagerBase
{
    public UnitType unitType = UnitType.none;
    public Queue<TaskDescription> taskDescriptionList = new();
    public TaskWaypointsHolder? taskWaypointsHolder;
    public Transform[]? targetTransform;
    public Transform[][]? relatedTargetTransforms;
    public bool isFieldDone;

    public override bool IsThereTask() => throw new NotImplementedException();
    public override TaskDescription GetTaskDescription() => throw new NotImplementedException();
    public override void FieldIsTotallyHarvested() => throw new NotImplementedException();
}

/// <summary>Feeds the bar waitress.</summary>
public sealed class BarTaskManager : TaskManagerBase
{
    public BarTableController? tablesContoller;
    public UnitType unitType = UnitType.none;
    public Queue<TaskDescription> taskDescriptionList = new();
    public TaskWaypointsHolder? taskWaypointsHolder;
    public Transform[]? targetTransform;
    public bool areTablesFull;

    public override bool IsThereTask() => throw new NotImplementedException();
    public override TaskDescription GetTaskDescription() => throw new NotImplementedException();
    public override void FieldIsTotallyHarvested() => throw new NotImplementedException();
}
