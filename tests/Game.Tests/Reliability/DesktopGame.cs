using Farm.Desktop.Platform;
using Farm.Engine;
using Farm.Engine.Platform;
using Farm.Game.Core;
using Farm.Game.Economy;
using Farm.Game.Level;
using Farm.Game.Ui;

namespace Farm.Game.Tests.Reliability;

/// <summary>
/// The whole farm on the desktop platform (its storage, preference file, analytics file and log
/// file, all in one data folder), headless and stepped at 40 frames per second. The log's lines
/// are captured from its console side, which keeps going when the log file cannot. A storage
/// can be put in place of the desktop one to fake faults that the folder cannot show.
/// </summary>
internal sealed class DesktopGame : IDisposable
{
    public const float Dt = 0.025f;

    public readonly DesktopPlatform platform;
    public readonly Scene scene;
    public readonly FarmMap map;
    public readonly ScriptedInput input = new();
    private readonly StringWriter _console = new();

    public DesktopGame(string folder, Func<IStorage, IStorage>? storage = null)
    {
        platform = TestPlatform.Open(folder, _console, seed: 1);
        var s = platform.services;
        var services = storage == null ? s : new PlatformServices
        {
            storage = storage(s.storage),
            preferences = s.preferences,
            analytics = s.analytics,
            haptics = s.haptics,
            device = s.device,
            log = s.log,
            random = s.random,
        };
        scene = new Scene(services) { input = input };
        map = FarmGame.Build(scene, new GameOptions());
        scene.Load();
        Step();
    }

    public string folder => platform.dataDirectory;

    public string SavePath => Path.Combine(folder, JsonController.FileName);

    /// <summary>Every line logged so far.</summary>
    public string[] lines => _console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    public int Count(string prefix) => lines.Count(l => l.StartsWith(prefix, StringComparison.Ordinal));

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            scene.Step(Dt);
            input.EndFrame();
        }
    }

    /// <summary>Walks the player with the stick for a number of frames.</summary>
    public void Walk(float x, float z, int frames)
    {
        input.gamepadStick = new System.Numerics.Vector2(x, z);
        Step(frames);
        input.gamepadStick = default;
    }

    /// <summary>Taps an overlay button where it is drawn, as a pointer would.</summary>
    public void Tap(UiButton button)
    {
        var rect = button.element!.ScreenRectFor(input.screenSize, null)!.Value;
        input.PointerDown(rect.center);
        Step();
        input.PointerUp();
        Step();
    }

    /// <summary>Opens the settings panel and taps the vibration switch.</summary>
    public void ToggleVibration()
    {
        Tap(map.hud.settingsButton);
        Tap(map.hud.vibrationButton);
        Tap(map.hud.closeButton);
    }

    public void Dispose()
    {
        scene.End();
        platform.Dispose();
    }
}

/// <summary>A storage whose writes fail while <see cref="fault"/> gives an exception; reads go through.</summary>
internal sealed class FaultyStorage : IStorage
{
    private readonly IStorage _inner;

    public FaultyStorage(IStorage inner) => _inner = inner;

    public Func<Exception?>? fault;

    public string dataPath => _inner.dataPath;
    public string persistentDataPath => _inner.persistentDataPath;
    public int platformId => _inner.platformId;
    public string platformName => _inner.platformName;
    public bool FileExists(string path) => _inner.FileExists(path);
    public long FileLength(string path) => _inner.FileLength(path);
    public string ReadAllText(string path) => _inner.ReadAllText(path);
    public byte[] ReadAllBytes(string path) => _inner.ReadAllBytes(path);

    public void WriteAllText(string path, string text)
    {
        Check();
        _inner.WriteAllText(path, text);
    }

    public void WriteDurably(string path, byte[] bytes)
    {
        Check();
        _inner.WriteDurably(path, bytes);
    }

    public void Replace(string source, string destination)
    {
        Check();
        _inner.Replace(source, destination);
    }

    public void CopyDurably(string source, string destination)
    {
        Check();
        _inner.CopyDurably(source, destination);
    }

    public void Delete(string path)
    {
        Check();
        _inner.Delete(path);
    }

    public void CreateDirectory(string path) => _inner.CreateDirectory(path);

    private void Check()
    {
        if (fault?.Invoke() is { } e) throw e;
    }
}
