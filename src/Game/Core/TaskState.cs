namespace Farm.Game.Core;

/// <summary>The kind of a queued staff task.</summary>
public enum TaskState
{
    None = 0,
    Walk = 1,
    Clean = 2,
}
