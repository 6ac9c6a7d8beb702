namespace Farm.Game;

/// <summary>The currency a pay pad takes.</summary>
public enum SpendElementType
{
    /// <summary>Coins.</summary>
    money = 0,
    diamond = 1,
}

/// <summary>The kind of a queued staff task.</summary>
public enum TaskState
{
    None = 0,
    Walk = 1,
    Clean = 2,
}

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

/// <summary>Who carries a bag.</summary>
public enum BagCarrierType
{
    Player = 0,
    CarryStaff = 1,
    FieldStaff = 2,
}

/// <summary>Which storage slot of a building a product kind fills.</summary>
public enum ProductPriority
{
    main = 0,
    second = 1,
}
