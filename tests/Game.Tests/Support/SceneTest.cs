using Farm.Engine;
using Farm.Engine.Platform;

namespace Farm.Game.Tests;

/// <summary>
/// Base of tests that build scenes: every scene made through <see cref="NewScene"/> is ended when
/// the test is over, so its components leave the class-wide events before the next test runs.
/// </summary>
public abstract class SceneTest : IDisposable
{
    private static readonly List<Scene> Live = new();

    public static Scene NewScene()
    {
        var scene = new Scene(PlatformServices.CreateHeadless());
        Live.Add(scene);
        return scene;
    }

    public void Dispose()
    {
        foreach (var s in Live) s.End();
        Live.Clear();
    }
}
