using Farm.Engine;
using Farm.Game.Core;

namespace Farm.Game.Staff;

/// <summary>One queued staff task: its kind, its route (none for a <see cref="TaskState.None"/> task) and the unit it serves.</summary>
public sealed class TaskDescription
{
    private readonly TaskState taskState;
    private readonly Transform[]? wayPointTransforms;
    private readonly UnitType unitType;

    public TaskDescription(UnitType _unitType, TaskState _taskState, Transform[]? _wayPointTransforms)
    {
        unitType = _unitType;
        taskState = _taskState;
        wayPointTransforms = _wayPointTransforms;
    }

    public TaskState GetTaskState() => taskState;
    public Transform[]? GetWayPoints() => wayPointTransforms;
    public UnitType GetUnitType() => unitType;
}
