namespace Farm.Game.Core;

/// <summary>Where a customer in a line is.</summary>
public enum CustomerInQueueState
{
    /// <summary>Walking along the line.</summary>
    OnTheWay = 0,
    /// <summary>Standing on its own place in the line.</summary>
    ArrivedTarget = 1,
    /// <summary>Sent to, or arrived at, the exit point.</summary>
    ArrivedExit = 2,
}
