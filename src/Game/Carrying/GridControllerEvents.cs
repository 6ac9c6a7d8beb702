namespace Farm.Game.Carrying;

/// <summary>The grids' notices in one scene; reach it with <see cref="GridController.Events"/>.</summary>
public sealed class GridControllerEvents
{
    /// <summary>Raised with the wine factory's grid when it learns its unit; the carrier task manager listens.</summary>
    public event JoinEmployeeNeedEvent? OnJoinEmployeeNeed;

    internal void RaiseJoinEmployeeNeed(GridController grid) => OnJoinEmployeeNeed?.Invoke(grid);
}
