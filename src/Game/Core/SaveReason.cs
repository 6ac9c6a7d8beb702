namespace Farm.Game.Core;

/// <summary>Why the save file is written (see <see cref="GameManager.SaveNow"/>).</summary>
public enum SaveReason
{
    /// <summary>The app gained or lost focus.</summary>
    Focus,

    /// <summary>The game manager is disabled: the scene ends or the app quits.</summary>
    End,

    /// <summary>A pay pad was paid.</summary>
    PadPaid,

    /// <summary>The level stage changed.</summary>
    StageChanged,

    /// <summary>Something saved changed and <see cref="GameManager.periodicSaveSeconds"/> of play went by.</summary>
    Periodic,
}
