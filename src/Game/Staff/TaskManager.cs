using Farm.Engine;
using Farm.Game.Carrying;
using Farm.Game.Core;

namespace Farm.Game.Staff;

/// <summary>
/// Feeds the carriers. Output grids that need an employee announce themselves; two seconds after
/// the start, and then every three seconds while no task is waiting, one walk per announced grid
/// is queued with the route of the grid's unit. While the level stage is <see cref="GameLevelType.second"/>
/// the wine factory's walks alternate between its own route and the route to the bar. A task is
/// handed out only while its grid holds a product no carrier has been promised, and reserves it.
/// </summary>
public sealed class TaskManager : TaskManagerBase
{
    /// <summary>Seconds from the start to the first batch of tasks.</summary>
    public const float FirstBatchAfterSeconds = 2f;

    /// <summary>Seconds between two looks at the queue.</summary>
    public const float BatchIntervalSeconds = 3f;

    public Queue<TaskDescription> taskDescriptionList = new();
    public List<GridController> joinedUnitScripts = new();
    public TaskWaypointsHolder? taskWaypointsHolder;
    public Transform[]? targetTransform;
    public Transform[][]? relatedTargetTransforms;
    public int targetChangeCounter;

    private JoinEmployeeNeedEvent? _onJoin;
    private readonly List<UnitType> _reportedWithoutRoute = new();

    public override bool IsThereTask() => taskDescriptionList.Count > 0;

    public override TaskDescription GetTaskDescription()
    {
        if (taskDescriptionList.Count == 0) return NoTask();
        var task = taskDescriptionList.Dequeue();
        for (var i = 0; i < joinedUnitScripts.Count; i++)
        {
            var grid = joinedUnitScripts[i];
            if (grid.GetUnitType() != task.GetUnitType() || !grid.NeedEmployeeRightNow()) continue;
            grid.ReservedProductForEmployee();
            return task;
        }
        return NoTask();
    }

    public override void FieldIsTotallyHarvested() { }

    protected override void Awake()
    {
        taskWaypointsHolder = GetComponent<TaskWaypointsHolder>();
        _onJoin = UnitJoinedToEmployeeNeed;
    }

    protected override void OnEnable() => GridController.Events(scene).OnJoinEmployeeNeed += _onJoin;

    protected override void OnDisable() => GridController.Events(scene).OnJoinEmployeeNeed -= _onJoin;

    protected override void Start() => StartRoutine(AddPotentiaTasks());

    private void UnitJoinedToEmployeeNeed(GridController grid) => joinedUnitScripts.Add(grid);

    private IEnumerator<Wait> AddPotentiaTasks()
    {
        yield return Wait.Seconds(FirstBatchAfterSeconds);
        while (true)
        {
            if (taskDescriptionList.Count == 0) AddTaskToQueue();
            yield return Wait.Seconds(BatchIntervalSeconds);
        }
    }

    private void AddTaskToQueue()
    {
        for (var i = 0; i < joinedUnitScripts.Count; i++)
        {
            var unit = joinedUnitScripts[i].GetUnitType();
            var route = GetWayPoints(unit);
            targetTransform = route;
            if (!TaskWaypointsHolder.IsWalkable(route))
            {
                ReportNoRoute(unit);
                continue;
            }
            taskDescriptionList.Enqueue(WalkTaskFor(unit, route));
        }
    }

    private Transform[]? GetWayPoints(UnitType unit)
    {
        var baseRoute = taskWaypointsHolder?.GetWayPointsOfUnit(unit);
        if (!CheckUnitUpgrades(unit)) return baseRoute;
        Log("second level is on so wines should go to bar1");
        if (targetChangeCounter > 0)
        {
            targetChangeCounter = 0;
            GetAdditionalWayPointsofUnit(unit);
            return relatedTargetTransforms is { Length: > 0 } related ? related[0] : null;
        }
        targetChangeCounter++;
        return baseRoute;
    }

    private bool CheckUnitUpgrades(UnitType unit) =>
        unit == UnitType.WineFactory1 && GameManager.Of(scene) is { } manager &&
        manager.GetGameLevelType() == GameLevelType.second;

    // Only the wine factory has a further route (to the bar), and routes never change once the farm is built.
    private void GetAdditionalWayPointsofUnit(UnitType unit) =>
        relatedTargetTransforms ??= taskWaypointsHolder?.GetRelatedWayPointsOfUnit(unit);

    /// <summary>A grid whose unit has no route gets no walk; said once per unit.</summary>
    private void ReportNoRoute(UnitType unit)
    {
        if (_reportedWithoutRoute.Contains(unit)) return;
        _reportedWithoutRoute.Add(unit);
        Log("no staff route for " + unit + ": no walk queued");
    }
}
