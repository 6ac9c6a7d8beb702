using Farm.Engine;
using Farm.Game.Core;
using Farm.Game.Customers;

namespace Farm.Game.Staff;

/// <summary>
/// Feeds the bar waitress: a tables-full signal (sent once the bar has stock) becomes one walk
/// past the tables at her next idle question; further signals before that question merge into it.
/// </summary>
public sealed class BarTaskManager : TaskManagerBase
{
    public BarTableController? tablesContoller;
    public UnitType unitType = UnitType.none;
    public Queue<TaskDescription> taskDescriptionList = new();
    public TaskWaypointsHolder? taskWaypointsHolder;
    /// <summary>The walk past the tables.</summary>
    public Transform[]? targetTransform;
    /// <summary>A tables-full signal is waiting to become a walk.</summary>
    public bool areTablesFull;

    private bool _reportedNoRoute;

    public override bool IsThereTask()
    {
        if (areTablesFull)
        {
            if (TaskWaypointsHolder.IsWalkable(targetTransform))
                taskDescriptionList.Enqueue(WalkTaskFor(unitType, targetTransform));
            else ReportNoRoute();
            areTablesFull = false;
        }
        return taskDescriptionList.Count > 0;
    }

    public override TaskDescription GetTaskDescription() =>
        taskDescriptionList.Count > 0 ? taskDescriptionList.Dequeue() : NoTask();

    public override void FieldIsTotallyHarvested() { }

    protected override void Awake() => taskWaypointsHolder = GetComponent<TaskWaypointsHolder>();

    protected override void Start()
    {
        targetTransform = taskWaypointsHolder?.GetWayPointsOfUnit(unitType);
        tablesContoller?.AreTablesFullWaitingForWaitress(_ => areTablesFull = true);
    }

    private void ReportNoRoute()
    {
        if (_reportedNoRoute) return;
        _reportedNoRoute = true;
        Log("no staff route for " + unitType + ": no walk queued");
    }
}
