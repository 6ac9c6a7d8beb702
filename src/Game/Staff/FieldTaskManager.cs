using Farm.Engine;
using Farm.Game.Core;
using Farm.Game.Fields;

namespace Farm.Game.Staff;

/// <summary>
/// Feeds a crop field's worker. It hands out the loop across the field again and again until the
/// worker reports the field fully harvested; from then on the route from the field to the wine
/// factory, until the field announces that all of its boxes have been picked up.
/// </summary>
public sealed class FieldTaskManager : TaskManagerBase
{
    public UnitType unitType = UnitType.none;
    public Queue<TaskDescription> taskDescriptionList = new();
    public TaskWaypointsHolder? taskWaypointsHolder;
    /// <summary>The loop across the field.</summary>
    public Transform[]? targetTransform;
    /// <summary>The field's further routes, fetched at the first full harvest; the first one is walked.</summary>
    public Transform[][]? relatedTargetTransforms;
    /// <summary>From a full harvest until the field's boxes have all been picked up.</summary>
    public bool isFieldDone;

    private Action<UnitType>? _onFullyGrabbed;
    private bool _reportedNoRoute;

    /// <summary>Queues the walk of the current mode and answers whether a walk is waiting.</summary>
    public override bool IsThereTask()
    {
        if (isFieldDone) AddRelatedTask();
        else AddMainTask();
        return taskDescriptionList.Count > 0;
    }

    public override TaskDescription GetTaskDescription() =>
        taskDescriptionList.Count > 0 ? taskDescriptionList.Dequeue() : NoTask();

    public override void FieldIsTotallyHarvested()
    {
        isFieldDone = true;
        relatedTargetTransforms ??= taskWaypointsHolder?.GetRelatedWayPointsOfUnit(unitType);
    }

    protected override void Awake()
    {
        taskWaypointsHolder = GetComponent<TaskWaypointsHolder>();
        _onFullyGrabbed = CropFieldFullyGrabbedCallBack;
    }

    protected override void Start()
    {
        targetTransform = taskWaypointsHolder?.GetWayPointsOfUnit(unitType);
        CropField.Events(scene).onFullyGrabbed += _onFullyGrabbed;
    }

    // Subscribed once, before the first frame: a manager switched off and on again stays deaf.
    protected override void OnDisable() => CropField.Events(scene).onFullyGrabbed -= _onFullyGrabbed;

    private void AddMainTask() => AddTask(targetTransform);

    private void AddRelatedTask() =>
        AddTask(relatedTargetTransforms is { Length: > 0 } related ? related[0] : null);

    private void AddTask(Transform[]? route)
    {
        if (!TaskWaypointsHolder.IsWalkable(route))
        {
            ReportNoRoute();
            return;
        }
        taskDescriptionList.Enqueue(WalkTaskFor(unitType, route));
    }

    private void CropFieldFullyGrabbedCallBack(UnitType unit)
    {
        if (unit == unitType) isFieldDone = false;
    }

    /// <summary>A mode without a route gives the worker nothing to do; said once.</summary>
    private void ReportNoRoute()
    {
        if (_reportedNoRoute) return;
        _reportedNoRoute = true;
        Log("no staff route for " + unitType + (isFieldDone ? " after the harvest" : "") + ": no walk queued");
    }
}
