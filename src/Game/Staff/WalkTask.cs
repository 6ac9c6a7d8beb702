using System.Numerics;
using Farm.Engine;
using Farm.Game.Core;
using Farm.Game.Player;

namespace Farm.Game.Staff;

/// <summary>
/// Walks the figure along a route: it runs to each waypoint, idles one second at each but the
/// last, and is finished in the frame it reaches the last one (the index then wraps to 0, so the
/// next route starts at its first waypoint). A waypoint counts as reached strictly within
/// <see cref="ArrivalDistance"/> metres (3D). The walk can be paused and resumed from outside.
/// </summary>
public sealed class WalkTask : TaskAction
{
    /// <summary>Metres from the waypoint below which the figure has arrived.</summary>
    public const float ArrivalDistance = 0.5f;

    /// <summary>Seconds of idling at every waypoint but the last.</summary>
    public const float WaitAtWaypointSeconds = 1f;

    public NavAgent? navMeshAgent;
    public GameObject? NPC;
    public HumanAnimatorBase? staffAC;
    public Vector3 target;
    public Transform[]? wayPoints;
    public int waypointIndex;
    public UnitType unitType = UnitType.none;
    public bool isNPCWaiting;
    public bool isTaskDone;

    /// <summary>Idle routines that have ended, for the next waypoint (two can overlap when a new route starts where the last one ended).</summary>
    // The idle at a waypoint: at once idle and move the index on, a second later walk on.
    private DelayedCall? _pause;

    /// <summary>Binds the walk to a figure and a route; the index is left as it is (0 after a finished route).</summary>
    public void SetGameObjectAndWayPoints(GameObject actor, Transform[] _wayPoints, UnitType _unitType)
    {
        navMeshAgent = actor.GetComponent<NavAgent>();
        staffAC = actor.GetComponent<HumanAnimatorBase>();
        NPC = actor;
        wayPoints = _wayPoints;
        unitType = _unitType;
    }

    public override void StartTask()
    {
        isTaskDone = false;
        GoToDestination();
    }

    public override bool IsFinished()
    {
        if (NPC == null) return false;
        var arrived = Vector3.Distance(NPC.transform.position, target) < ArrivalDistance;
        if (arrived && !isNPCWaiting) StartRoutine((_pause ??= new DelayedCall(WaitAtWaypointSeconds, GoToDestination, ArrivedAtWaypoint)).Next());
        if (arrived && isTaskDone)
        {
            Log("arrived to target");
            return true;
        }
        return false;
    }

    /// <summary>Freezes the figure where it stands, idling; the walk's progress is kept.</summary>
    public void PauseToMove()
    {
        Log("navMeshAgent.isStopped");
        if (navMeshAgent != null) navMeshAgent.isStopped = true;
        staffAC?.PlayIdleAnimation();
    }

    /// <summary>Lets a paused figure walk on to the same waypoint.</summary>
    public void KeepGoingToMove()
    {
        if (navMeshAgent != null) navMeshAgent.isStopped = false;
        staffAC?.PlayRunAnimation();
    }

    private void GoToDestination()
    {
        if (isTaskDone || wayPoints == null || wayPoints.Length == 0) return;
        isNPCWaiting = false;
        target = wayPoints[waypointIndex].position;
        navMeshAgent?.SetDestination(target);
        staffAC?.PlayRunAnimation();
    }

    /// <summary>At once: idle and move the index on; one second later: walk to the next waypoint.</summary>
    private void ArrivedAtWaypoint()
    {
        staffAC?.PlayIdleAnimation();
        isNPCWaiting = true;
        IterateWayPointIndex();
    }

    private void IterateWayPointIndex()
    {
        waypointIndex++;
        if (wayPoints == null || waypointIndex >= wayPoints.Length)
        {
            isTaskDone = true;
            waypointIndex = 0;
        }
    }
}
