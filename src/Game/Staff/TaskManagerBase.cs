using Farm.Engine;
using Farm.Game.Core;

namespace Farm.Game.Staff;

/// <summary>A source of staff tasks, asked by an idle staff worker.</summary>
public abstract class TaskManagerBase : Component
{
    private static readonly TaskDescription None = new(UnitType.none, TaskState.None, null);

    /// <summary>The walks handed out so far, one per unit and route (descriptions never change, so they are shared).</summary>
    private readonly List<TaskDescription> _walks = new();

    /// <summary>Whether a task is ready to be taken now.</summary>
    public abstract bool IsThereTask();

    /// <summary>Hands out the next task; called right after <see cref="IsThereTask"/> answered true.</summary>
    public abstract TaskDescription GetTaskDescription();

    /// <summary>The staff member's crop field has been fully harvested.</summary>
    public abstract void FieldIsTotallyHarvested();

    /// <summary>What a task source hands out when it has nothing for the worker.</summary>
    protected static TaskDescription NoTask() => None;

    /// <summary>The walk along <paramref name="route"/> for <paramref name="unit"/>, made on first use.</summary>
    protected TaskDescription WalkTaskFor(UnitType unit, Transform[]? route)
    {
        for (var i = 0; i < _walks.Count; i++)
        {
            var walk = _walks[i];
            if (walk.GetUnitType() == unit && walk.GetWayPoints() == route) return walk;
        }
        var made = new TaskDescription(unit, TaskState.Walk, route);
        _walks.Add(made);
        return made;
    }
}
