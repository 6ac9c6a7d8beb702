using Farm.Engine;

namespace Farm.Game.Core;

/// <summary>
/// Owns the game's persistent state while it runs: the save record, the level stage with its
/// fences and locked levels, the unlock and product-count registries, the vibration pop and the
/// level reports. It is the one place that decides to write the save file: see <see cref="SaveNow"/>.
/// </summary>
/// <remarks>
/// The save file is written when the app gains or loses focus, when the manager is disabled (the
/// scene ends, the app quits), at the end of a frame in which a pay pad was paid or the stage
/// changed, and every <see cref="periodicSaveSeconds"/> of play while something saved has changed;
/// never in level test mode (a designer's forced stage), which neither reads nor writes the file.
/// Before every write <see cref="recordingState"/> lets each building put the state it has in this
/// frame into the record, so the file holds the whole farm as of one frame. Whoever needs to act at
/// every save (a session recording, a failure notice) listens on the save file's writer,
/// <see cref="JsonController.saved"/> and <see cref="JsonController.lastSaveFailed"/>.
/// </remarks>
public sealed class GameManager : Component
{
    /// <summary>Fences 0, 1 and 2, shown or hidden by stage.</summary>
    public GameObject[] levelFences = new GameObject[3];
    public GameLevelType gameLevelType = GameLevelType.none;

    /// <summary>The designer's forced stage; anything but none turns on level test mode.</summary>
    public GameLevelType forceToThisLevel = GameLevelType.none;

    /// <summary>Locked levels 0, 1 and 2: the stage pay pads (each carries a pay pad).</summary>
    public GameObject[] LockedLevels = new GameObject[3];
    public JsonController? jsonController;
    public SaveData gameSaveData = new();
    public bool isGameInLevelTestMode;
    public bool isVibrationOn;

    /// <summary>Milliseconds of one vibration pop.</summary>
    public const int VibrationPopMilliseconds = 50;

    /// <summary>The refresh rate assumed when the screen reports none (0 or less), in Hz.</summary>
    public const int FallbackRefreshRate = 60;

    /// <summary>Seconds of play between two periodic saves, by default.</summary>
    public const float PeriodicSaveSeconds = 30f;

    /// <summary>Seconds of play after the last save at which the farm is looked at, and saved if anything saved changed.</summary>
    public float periodicSaveSeconds = PeriodicSaveSeconds;

    /// <summary>
    /// Raised before every save and at every periodic look: buildings that keep their counts to
    /// themselves between saves put them into the record now.
    /// </summary>
    public event Action? recordingState;

    // Seconds of play since the last save; the save asked for at the end of this frame; the record
    // as last written (what a periodic save compares with); the stage is loaded.
    private float _sinceSave;
    private SaveReason? _requested;
    private (int coins, int diamonds, GameLevelType stage, int unlocked, int units) _written;
    private bool _changedSinceWrite;
    private bool _loaded;

    /// <summary>The scene's game manager, or null when it has none.</summary>
    public static GameManager? Of(Scene scene) => scene.Get<GameManager>();

    protected override void Awake()
    {
        if (!SceneSingleton.Claim(this)) return;
        var services = scene.services;
        services.haptics.Initialize();
        services.device.targetFrameRate = TargetFrameRateFor(services.device.screenRefreshRate);
        services.device.keepScreenOn = true;
        CheckLevelTestMode();
        LoadAllGameData();
    }

    protected override void Start()
    {
        if (!SceneSingleton.IsRegistered(this)) return;
        ForceToChangeLevelDesign();
    }

    protected override void OnAppFocus(bool hasFocus)
    {
        if (SceneSingleton.IsRegistered(this)) SaveNow(SaveReason.Focus);
    }

    /// <summary>The periodic look: every <see cref="periodicSaveSeconds"/> of play, a save if anything saved changed.</summary>
    protected override void Update()
    {
        if (!SceneSingleton.IsRegistered(this) || isGameInLevelTestMode || jsonController == null) return;
        _sinceSave += clock.deltaTime;
        if (!GameTime.Reached(_sinceSave, periodicSaveSeconds)) return;
        _sinceSave = 0f;
        recordingState?.Invoke();
        if (HasUnsavedChanges()) SaveNow(SaveReason.Periodic);
        // Said in the log too, so that a reader of it (or a test that kills the game) can tell a
        // quiet half minute from a save that never came.
        else Log("nothing new to save after " + PlaySecondsText() + " s of play");
    }

    /// <summary>A save asked for during the frame is written once the frame's work is done.</summary>
    protected override void LateUpdate()
    {
        if (_requested is { } reason) SaveNow(reason);
    }

    protected override void OnAppPause(bool paused)
    {
        if (SceneSingleton.IsRegistered(this)) scene.services.analytics.LevelFinished(false, CurrentCoins());
    }

    protected override void OnDisable()
    {
        if (SceneSingleton.IsRegistered(this)) SaveNow(SaveReason.End);
    }

    protected override void OnDestroy()
    {
        SceneSingleton.Release(this);
    }

    /// <summary>
    /// Two thirds of the screen's refresh rate, in whole frames per second (60 Hz gives 40,
    /// 144 Hz gives 96); a screen that reports 0 Hz or less counts as 60 Hz.
    /// </summary>
    public static int TargetFrameRateFor(int screenRefreshRate)
    {
        var hz = screenRefreshRate > 0 ? screenRefreshRate : FallbackRefreshRate;
        return hz / 3 * 2;
    }

    public GameLevelType GetGameLevelType() => gameLevelType;

    /// <summary>
    /// Makes the stage current, records it (not in test mode) and switches the stage objects; with a
    /// forced stage, a stage before it leaves the forced layout as it is.
    /// </summary>
    public void SetGameLevelType(GameLevelType gameLevel)
    {
        if (_loaded && gameLevel != gameLevelType) RequestSave(SaveReason.StageChanged);
        gameLevelType = gameLevel;
        if (!isGameInLevelTestMode) gameSaveData.gamelevelType = gameLevel;
        // A forced stage's layout holds: a pad of an earlier stage paid in that run changes the
        // stage, never the fences and stage pads back to that stage's.
        if (isGameInLevelTestMode && IsStage(gameLevel) && IsStage(forceToThisLevel) && gameLevel < forceToThisLevel) return;
        switch (gameLevel)
        {
            case GameLevelType.zero: SwitchStageObjects(true, false, false, false, false, false); break;
            case GameLevelType.first: SwitchStageObjects(true, false, false, true, true, false); break;
            case GameLevelType.second: SwitchStageObjects(false, true, false, true, true, true); break;
            case GameLevelType.third: SwitchStageObjects(false, false, true, true, true, true); break;
        }
    }

    private static bool IsStage(GameLevelType stage) => stage is >= GameLevelType.zero and <= GameLevelType.third;

    /// <summary>Appends a paid pad's name to the unlock registry (not in test mode).</summary>
    public void SaveThisUnlockedUnit(string unitName)
    {
        if (isGameInLevelTestMode) return;
        gameSaveData.unlockedUnitTypesList.Add(unitName);
    }

    /// <summary>Whether the unlock registry holds the name, by exact text; always false in test mode.</summary>
    public bool IsThisUnitUnlocked(string unitName)
    {
        if (isGameInLevelTestMode) return false;
        var list = gameSaveData.unlockedUnitTypesList;
        for (var i = 0; i < list.Count; i++)
            if (string.Equals(list[i], unitName, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>Updates the first entry of that name in the product-count registry, or appends one (not in test mode).</summary>
    public void SaveThisUnitProductCount(string unitName, int productCount, int productCountOnGrid)
    {
        if (isGameInLevelTestMode) return;
        var unit = FindUnit(unitName);
        if (unit != null)
        {
            if (unit.GetStoredProductCount() == productCount && unit.GetStoredProductCountOnGrid() == productCountOnGrid) return;
            unit.SetStoredProductCount(productCount);
            unit.SetStoredProductCountOnGrid(productCountOnGrid);
        }
        else gameSaveData.unitsList.Add(new SaveUnit(unitName, productCount, productCountOnGrid));
        _changedSinceWrite = true;
    }

    /// <summary>A building's stored counts: (true, 0, 0) in test mode, (false, 0, 0) when not registered.</summary>
    public (bool found, int productCount, int productCountOnGrid) GetUnitSaveAndProductCountInfo(string unitName)
    {
        if (isGameInLevelTestMode) return (true, 0, 0);
        var unit = FindUnit(unitName);
        return unit != null ? (true, unit.GetStoredProductCount(), unit.GetStoredProductCountOnGrid()) : (false, 0, 0);
    }

    public void SetVibrationState(bool _isVibrationOn) => isVibrationOn = _isVibrationOn;

    /// <summary>A 50 ms vibration, only with vibration on and on a phone.</summary>
    public void UseVibrationPop()
    {
        var haptics = scene.services.haptics;
        if (isVibrationOn && haptics.isMobilePlatform) haptics.Vibrate(VibrationPopMilliseconds);
    }

    public void CheckInternetConnections()
    {
        Log(scene.services.device.isNetworkReachable ? "internet connection is on" : "Error. Check internet connection!");
    }

    /// <summary>A new stage was paid for: the level-finished report with success, scored by the coin count.</summary>
    public void SetQuilletLevelIsUp() => scene.services.analytics.LevelFinished(true, CurrentCoins());

    private int CurrentCoins() => ICoinWallet.Of(scene) is { } wallet ? wallet.GetCoins() : gameSaveData.coins;

    private SaveUnit? FindUnit(string unitName)
    {
        var list = gameSaveData.unitsList;
        for (var i = 0; i < list.Count; i++)
            if (string.Equals(list[i].unitName, unitName, StringComparison.Ordinal)) return list[i];
        return null;
    }

    private void CheckLevelTestMode()
    {
        if (forceToThisLevel == GameLevelType.none) return;
        isGameInLevelTestMode = true;
        gameSaveData = new SaveData();
        gameSaveData.SetTestSaveData();
        Log("test data : " + NumberText.Of(gameSaveData.coins));
    }

    private void LoadAllGameData()
    {
        if (isGameInLevelTestMode) return;
        if (jsonController != null) gameSaveData = jsonController.LoadJsonFromFile();
        SetGameLevelType(gameSaveData.gamelevelType);
        var level = ((int)gameSaveData.gamelevelType).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Log("str level : " + level);
        scene.services.analytics.LevelStarted(level);
        RememberWritten();
        _loaded = true;
    }

    // =====================================================================================
    // The save hook
    // =====================================================================================

    /// <summary>
    /// Writes the save file now, with every building's state of this frame: the one place every
    /// save goes through (focus changes, the end, pads, stage changes, the periodic save). Level
    /// test mode never writes. A write that worked logs one line: why, after how many seconds of
    /// play, and the stage, coins and pads paid that the file now holds.
    /// </summary>
    public void SaveNow(SaveReason reason)
    {
        _requested = null;
        if (isGameInLevelTestMode) return;
        recordingState?.Invoke();
        if (jsonController == null) return;
        jsonController.SaveJsonToFile(gameSaveData);
        _sinceSave = 0f;
        // The writer has said why; what it could not write stays unsaved, so the periodic save tries again.
        if (jsonController.lastSaveFailed) return;
        RememberWritten();
        Log("saved (" + ReasonText(reason) + ") after " + PlaySecondsText() + " s of play: stage " +
            NumberText.Of((int)gameSaveData.gamelevelType) + ", " + NumberText.Of(gameSaveData.coins) + " coins, " +
            NumberText.Of(gameSaveData.unlockedUnitTypesList.Count) + " pads paid");
    }

    /// <summary>Asks for a save at the end of this frame, once the frame's work is done (several asks make one save).</summary>
    public void RequestSave(SaveReason reason)
    {
        if (_requested != SaveReason.StageChanged) _requested = reason;
    }

    /// <summary>Tells the periodic save that something saved changed that it cannot see in the record's counts and lists.</summary>
    public void MarkSaveDirty() => _changedSinceWrite = true;

    /// <summary>Whether the record differs from the one last written (or read).</summary>
    public bool HasUnsavedChanges() => _changedSinceWrite || _written != Summary();

    private (int, int, GameLevelType, int, int) Summary() => (gameSaveData.coins, gameSaveData.diamonds,
        gameSaveData.gamelevelType, gameSaveData.unlockedUnitTypesList.Count, gameSaveData.unitsList.Count);

    private void RememberWritten()
    {
        _written = Summary();
        _changedSinceWrite = false;
    }

    private string PlaySecondsText() => clock.time.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);

    private static string ReasonText(SaveReason reason) => reason switch
    {
        SaveReason.Focus => "focus",
        SaveReason.End => "end",
        SaveReason.PadPaid => "pad paid",
        SaveReason.StageChanged => "stage changed",
        _ => "periodic",
    };

    private void PauseGame() => scene.time.timeScale = 0f;

    private void ResumeGame() => scene.time.timeScale = 1f;

    /// <summary>Lays the scene out as the forced stage looks, opening the earlier stages' pads as paid.</summary>
    private void ForceToChangeLevelDesign()
    {
        switch (forceToThisLevel)
        {
            case GameLevelType.zero:
                SetFences(true, false, false);
                SetLocked(0, false); SetLocked(1, false); SetLocked(2, false);
                break;
            case GameLevelType.first:
                SetFences(true, false, false);
                SetLocked(0, true); SetLocked(1, true); SetLocked(2, false);
                UnlockLevelDesign(Entry(LockedLevels, 0));
                break;
            case GameLevelType.second:
                SetFences(false, true, false);
                UnlockLevelDesign(Entry(LockedLevels, 1));
                SetLocked(0, true); SetLocked(1, true); SetLocked(2, true);
                break;
            case GameLevelType.third:
                SetFences(false, false, true);
                SetLocked(0, true);
                UnlockLevelDesign(Entry(LockedLevels, 1));
                UnlockLevelDesign(Entry(LockedLevels, 2));
                break;
        }
    }

    /// <summary>Shows a stage pad and puts it into its paid state without payment.</summary>
    private void UnlockLevelDesign(GameObject? lockedLevel)
    {
        if (lockedLevel == null) return;
        lockedLevel.SetActive(true);
        lockedLevel.GetComponent<IUnlockableDesign>()?.UnlockDesign();
    }

    private void SwitchStageObjects(bool fence0, bool fence1, bool fence2, bool locked0, bool locked1, bool locked2)
    {
        SetFences(fence0, fence1, fence2);
        SetLocked(0, locked0);
        SetLocked(1, locked1);
        SetLocked(2, locked2);
    }

    private void SetFences(bool fence0, bool fence1, bool fence2)
    {
        Entry(levelFences, 0)?.SetActive(fence0);
        Entry(levelFences, 1)?.SetActive(fence1);
        Entry(levelFences, 2)?.SetActive(fence2);
    }

    private void SetLocked(int index, bool on) => Entry(LockedLevels, index)?.SetActive(on);

    private static GameObject? Entry(GameObject[]? objects, int index) =>
        objects != null && index < objects.Length ? objects[index] : null;
}
