using Farm.Engine;

namespace Farm.Game.Staff;

/// <summary>
/// An action a staff member runs. The engine calls the per-frame operation every frame; the staff
/// worker calls it once more every frame for the action it runs, then asks <see cref="IsFinished"/>.
/// </summary>
public abstract class TaskAction : Component
{
    protected override void Start() { }

    protected override void Update() => UpdateTask();

    /// <summary>The per-frame work of the action; nothing by default.</summary>
    public virtual void UpdateTask() { }

    public virtual void StartTask() { }

    /// <summary>Polled every frame while the action runs; true ends it.</summary>
    public virtual bool IsFinished() => true;
}

/// <summary>An action that moves nothing and ends at its first <see cref="TaskAction.IsFinished"/> query.</summary>
public sealed class CleanTask : TaskAction
{
    protected override void Awake() => Log("Clean Task");
}
