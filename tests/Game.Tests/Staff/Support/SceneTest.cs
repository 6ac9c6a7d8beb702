using Farm.Engine;
using Farm.Engine.Platform;
using Farm.Game.Core;
using Farm.Game.Economy;
using Farm.Game.Ui;

namespace Farm.Game.Tests;

/// <summary>
/// Base of tests that build scenes: each test starts with no manager registered, and every scene
/// made through <see cref="NewScene"/> is ended when the test is over, so its components leave the
/// class-wide events before the next test runs.
/// </summary>
public abstract class SceneTest : IDisposable
{
    private static readonly List<Scene> Live = new();

    /// <summary>Managers left registered by scenes of other tests are forgotten, so each test registers its own.</summary>
    protected SceneTest()
    {
        GameManager.instance = null;
        CoinManager.instance = null;
        DiamondManager.instance = null;
        UIManager.instance = null;
        CamManager.instance = null;
    }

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
