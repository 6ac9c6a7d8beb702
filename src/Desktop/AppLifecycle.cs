using Farm.Engine;
using Farm.Engine.Replay;

namespace Farm.Desktop;

/// <summary>The window's state as the app hooks care about it.</summary>
public readonly record struct WindowState(bool focused, bool minimised);

/// <summary>
/// The app hooks to send when the window's state changes: focus follows the window's focus,
/// pause follows minimising. Null means "no change".
/// </summary>
public readonly record struct AppTransition(bool? focus, bool? pause)
{
    public bool isEmpty => focus == null && pause == null;
}

/// <summary>Turns window state changes into the scene's focus and pause hooks.</summary>
public static class AppLifecycle
{
    /// <summary>The hooks that a change from <paramref name="previous"/> to <paramref name="current"/> calls for.</summary>
    public static AppTransition Decide(WindowState previous, WindowState current) => new(
        previous.focused == current.focused ? null : current.focused,
        previous.minimised == current.minimised ? null : current.minimised);

    /// <summary>
    /// Sends a transition to the scene. Going away, focus is lost before the pause; coming back,
    /// the resume comes before focus is regained.
    /// </summary>
    public static void Send(Scene scene, AppTransition t) => Send(new SceneDriver(scene), t);

    /// <summary>As <see cref="Send(Scene, AppTransition)"/>, through the driver that steps (and may record) the scene.</summary>
    public static void Send(SceneDriver driver, AppTransition t)
    {
        if (t.pause == false) driver.SendAppPause(false);
        if (t.focus is { } f) driver.SendAppFocus(f);
        if (t.pause == true) driver.SendAppPause(true);
    }
}
