using System.Text;
using Farm.Engine;
using Farm.Engine.Platform;
using Farm.Game.Core;
using Farm.Game.Level;

namespace Farm.Game.Tests.Level;

/// <summary>
/// The level's test fixture: the farm as the game builds it, on in-memory services, loaded,
/// stepped at 40 frames a second through a scripted input. A save text, a storage carried over
/// from an earlier farm, other services (a counting log, a sound mixer), options and a hook
/// between building and loading are each given on request. Disposing ends the scene (it saves).
/// </summary>
internal sealed class TestFarm : IDisposable
{
    public const float Dt = 0.025f;

    public readonly Scene scene;
    public readonly FarmMap map;
    public readonly MemoryStorage storage;
    public readonly ScriptedInput input;

    /// <param name="save">The save file's text, put in place before the farm loads.</param>
    /// <param name="storage">The storage of an earlier farm, carrying its save.</param>
    /// <param name="services">Changes to the in-memory services (the storage is already in them).</param>
    /// <param name="options">The game's options (default: normal play).</param>
    /// <param name="before">Runs after the farm is built and before it loads.</param>
    /// <param name="input">The scripted input to play through (a new one when none).</param>
    public TestFarm(string? save = null, MemoryStorage? storage = null, Func<PlatformServices, PlatformServices>? services = null,
        GameOptions? options = null, Action<FarmMap>? before = null, ScriptedInput? input = null)
    {
        this.input = input ?? new ScriptedInput();
        var headless = PlatformServices.CreateHeadless();
        this.storage = storage ?? (MemoryStorage)headless.storage;
        if (save != null) this.storage.files[JsonController.SavePath(this.storage)] = Encoding.UTF8.GetBytes(save);
        var withStorage = headless with { storage = this.storage };
        scene = new Scene(services?.Invoke(withStorage) ?? withStorage) { input = this.input };
        map = FarmGame.Build(scene, options ?? new GameOptions());
        before?.Invoke(map);
        scene.Load();
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            scene.Step(Dt);
            input.EndFrame();
        }
    }

    public void Dispose()
    {
        if (!scene.hasEnded) scene.End();
    }
}
