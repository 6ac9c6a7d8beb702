using Farm.Engine;
using Farm.Engine.Platform;

namespace Farm.Game.Tests;

/// <summary>Base of tests that build scenes on in-memory services; every scene has its own managers and notices.</summary>
public abstract class SceneTest
{
    public static Scene NewScene() => new(PlatformServices.CreateHeadless());
}
