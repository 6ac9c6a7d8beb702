namespace Farm.Game.Core;

/// <summary>The state of a crop field and of each of its tiles; the tool buttons follow it.</summary>
public enum FieldState
{
    /// <summary>Nothing planted.</summary>
    Empty = 0,
    /// <summary>Seeded, not yet watered.</summary>
    Sown = 1,
    /// <summary>Watered, the crop grown and ready to harvest.</summary>
    Watered = 2,
    /// <summary>Harvested; product boxes lie on the tiles.</summary>
    Harvested = 3,
}
