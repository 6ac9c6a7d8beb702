/*
 * Puts a Scene on in-memory services and keeps the added components in fields, so that a test can
 * prepare state, run frames and inspect the effects. The usual order is to fill storage and
 * device, call the Add methods, load the scene and then step it. AddHud belongs before AddWallets,
 * because the wallets are given the HUD's diamond icon. The component fields stay null until their
 * Add method has run.
 */
using System.Numerics;
using System.Text;
using Farm.Engine;
using Farm.Engine.Platform;
using Farm.Game.Core;
using Farm.Game.Economy;
using Farm.Game.Player;
using Farm.Game.Ui;

namespace Farm.Game.Tests.Core;

/// <summary>
/// A small game scene on in-memory services: the game manager with its save file, the wallets and
/// the HUD, each added on request, stepped at a fixed 40 frames per second. Disposing ends the
/// scene, which unregisters its managers.
/// </summary>
internal sealed class GameWorld : IDisposable
{
    /// <summary>
    /// StepSeconds divides by this: one second is 1 / 0.025 = 40 frames, and 0.03 seconds rounds to
    /// a single frame.
    /// </summary>
    public const float Dt = 0.025f;

    public readonly MemoryStorage storage = new();
    public readonly MemoryPreferences preferences = new();
    public readonly MemoryAnalytics analytics = new();
    public readonly MemoryHaptics haptics = new();
    public readonly MemoryDevice device = new();
    public readonly MemoryLog log = new();
    public readonly ScriptedInput input = new();
    public readonly Scene scene;

    public GameManager? manager;
    public JsonController? json;
    public CoinManager? coins;
    public DiamondManager? diamonds;
    public UIManager? ui;
    public HudTemplates.Hud? hud;
    public Transform? diamondTarget;

    /// <summary>
    /// With an override the scene no longer uses the storage field, so PutSave and SaveText do not
    /// touch the files the game sees.
    /// </summary>
    public GameWorld(IStorage? storageOverride = null)
    {
        scene = new Scene(new PlatformServices
        {
            storage = storageOverride ?? storage,
            preferences = preferences,
            analytics = analytics,
            haptics = haptics,
            device = device,
            log = log,
            random = new SeededRandom(1),
        });
        scene.input = input;
    }

    public static string SavePath => "/persistent/Saves.json";

    /// <summary>
    /// Null until a file exists at SavePath; a test that moves the save by platform id has to look
    /// in storage.files itself.
    /// </summary>
    public string? SaveText => storage.files.TryGetValue(SavePath, out var b) ? Encoding.UTF8.GetString(b) : null;

    public void PutSave(string text) => storage.files[SavePath] = Encoding.UTF8.GetBytes(text);

    public GameObject AddGameManager(GameLevelType force = GameLevelType.none, GameObject[]? fences = null, GameObject[]? locked = null)
    {
        var go = CoreTemplates.CreateGameManager(force, fences, locked);
        manager = go.GetComponent<GameManager>();
        json = go.GetComponent<JsonController>();
        scene.Add(go);
        return go;
    }

    public void AddWallets()
    {
        diamondTarget = new GameObject("DiamondTarget").transform;
        diamondTarget.position = new Vector3(5f, 0f, 5f);
        scene.Add(diamondTarget.gameObject);
        // Null if the HUD has not been added, in which case the wallets are created without an
        // icon.
        var hudIcon = hud?.diamondIcon.transform;
        var go = EconomyTemplates.CreateWallets(diamondTarget, hudIcon);
        coins = go.GetComponent<CoinManager>();
        diamonds = go.GetComponent<DiamondManager>();
        scene.Add(go);
    }

    public void AddHud(PlayerToolSelector? selector = null)
    {
        var root = new GameObject("Hud");
        ui = root.AddComponent<UIManager>();
        hud = HudTemplates.Build(root, ui, selector);
        scene.Add(root);
    }

    /// <summary>Manager, HUD and wallets, loaded and through their first frame.</summary>
    public static GameWorld Full(Action<GameWorld>? before = null)
    {
        var w = new GameWorld();
        // Runs before anything is added, so the callback can still store a save or set the device
        // that start-up will read.
        before?.Invoke(w);
        w.AddGameManager();
        w.AddHud();
        w.AddWallets();
        w.scene.Load();
        w.Step();
        return w;
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            scene.Step(Dt);
            // The input frame is closed after the scene has stepped, so input scripted before the
            // call is still current during that step.
            input.EndFrame();
        }
    }

    /// <summary>Steps until <paramref name="seconds"/> of game time have passed (rounded to frames).</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Round(seconds / Dt));

    /// <summary>
    /// Ending the scene also makes the manager save once more, so storage can change here.
    /// </summary>
    public void Dispose() => scene.End();
}
