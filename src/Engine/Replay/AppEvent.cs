namespace Farm.Engine.Replay;

/// <summary>A change of the app's state sent to the scene between two frames, as a recording keeps it.</summary>
public enum AppEvent : byte
{
    FocusLost = 0,
    FocusGained = 1,
    Paused = 2,
    Resumed = 3,
}

public static class AppEvents
{
    public const byte Last = (byte)AppEvent.Resumed;

    /// <summary>Sends the change to the scene's focus or pause hooks.</summary>
    public static void Send(Scene scene, AppEvent e)
    {
        switch (e)
        {
            case AppEvent.FocusLost: scene.SendAppFocus(false); break;
            case AppEvent.FocusGained: scene.SendAppFocus(true); break;
            case AppEvent.Paused: scene.SendAppPause(true); break;
            case AppEvent.Resumed: scene.SendAppPause(false); break;
        }
    }
}
