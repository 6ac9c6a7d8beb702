using Farm.Engine;

namespace Farm.Game;

/// <summary>A source of staff tasks, asked by an idle staff worker.</summary>
public abstract class TaskManagerBase : Component
{
    /// <summary>Whether a task is ready to be taken now.</summary>
    public abstract bool IsThereTask();

    /// <summary>Hands out the next task; called right after <see cref="IsThereTask"/> answered true.</summary>
    public abstract TaskDescription GetTaskDescription();

    /// <summary>The staff member's crop field has been fully harvested.</summary>
    public abstract void FieldIsTotallyHarvested();

    /// <summary>What a task source hands out when it has nothing for the worker.</summary>
    protected static TaskDescription NoTask() => new(UnitType.none, TaskState.None, null);
}
