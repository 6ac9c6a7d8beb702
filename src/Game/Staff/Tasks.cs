/*
 * Holds the data of a staff task, the base for actions that carry tasks out, and the table of
 * routes. A TaskDescription pairs a unit and a state with a waypoint array and is fixed once
 * constructed. TaskAction splits work into a start and a finished check, which subclasses override
 * as needed. TaskWaypointsHolder keeps one array per route, and its lookups are declared to return
 * null as well as an array.
 */
using System.Numerics;
using Farm.Engine;

namespace Farm.Game;

/// <summary>One queued staff task.</summary>
public sealed class TaskDescription
{
    private readonly TaskState taskState;
    private readonly Transform[]? wayPointTransforms;
    private readonly UnitType unitType;

    public TaskDescription(UnitType unitType, TaskState taskState, Transform[]? wayPointTransforms)
    {
        this.unitType = unitType;
        this.taskState = taskState;
        // The array is stored by reference, not copied, so replacing an element later also changes
        // the route this task reports.
        this.wayPointTransforms = wayPointTransforms;
    }

    public TaskState GetTaskState() => taskState;
    /// <summary>
    /// May return null, so check before reading Length.
    /// </summary>
    public Transform[]? GetWayPoints() => wayPointTransforms;
    public UnitType GetUnitType() => unitType;
}

/// <summary>An action a staff member runs.</summary>
public abstract class TaskAction : Component
{
    public virtual void StartTask() { }
    /// <summary>
    /// Finished by default: CleanTask overrides neither method, so its first check already returns
    /// true.
    /// </summary>
    public virtual bool IsFinished() => true;
}

/// <summary>An action that does nothing and ends at once.</summary>
public sealed class CleanTask : TaskAction
{
}

/// <summary>Walks a route of waypoints, idling one second at each but the last.</summary>
public sealed class WalkTask : TaskAction
{
    public NavAgent? navMeshAgent;
    public GameObject? NPC;
    public HumanAnimatorBase? staffAC;
    public Vector3 target;
    public Transform[]? wayPoints;
    /// <summary>
    /// Starts at 0; as an index into wayPoints it must stay below Length, so 0 to 3 for four
    /// points.
    /// </summary>
    public int waypointIndex;
    public UnitType unitType = UnitType.none;
    public bool isNPCWaiting;
    public bool isTaskDone;

    public void SetGameObjectAndWayPoints(GameObject actor, Transform[] _wayPoints, UnitType _unitType) => throw new NotImplementedException();
    public void PauseToMove() => throw new NotImplementedException();
    public void KeepGoingToMove() => throw new NotImplementedException();
}

/// <summary>The routes of waypoints per unit.</summary>
public sealed class TaskWaypointsHolder : Component
{
    /// <summary>
    /// Routes start empty rather than null, so test Length to tell whether one has been filled in.
    /// </summary>
    public Transform[] wineFactory1WP = Array.Empty<Transform>();
    public Transform[] retailWineShopWP = Array.Empty<Transform>();
    public Transform[] wineFactoryToBar1WP = Array.Empty<Transform>();
    public Transform[] retailGrapeShopWP = Array.Empty<Transform>();
    public Transform[] grapeField1WP = Array.Empty<Transform>();
    public Transform[] grapeField1ToWineFactoryWP = Array.Empty<Transform>();
    public Transform[] grapeField1ToRetailGrapeWP = Array.Empty<Transform>();
    public Transform[] bar1WaitressToTablesWP = Array.Empty<Transform>();

    public Transform[]? GetWayPointsOfUnit(UnitType unit) => throw new NotImplementedException();
    public Transform[][]? GetRelatedWayPointsOfUnit(UnitType unit) => throw new NotImplementedException();
}
