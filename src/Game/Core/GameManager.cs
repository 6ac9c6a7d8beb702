using Farm.Engine;

namespace Farm.Game.Core;

/// <summary>
/// Owns the game's persistent state while it runs: the save record, the level stage with its
/// fences and locked levels, the unlock and product-count registries, the vibration pop and the
/// level reports. Writes the save file whenever the app gains or loses focus and when disabled,
/// except in level test mode (a designer's forced stage), which never reads or writes the file.
/// </summary>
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
        if (SceneSingleton.IsRegistered(this)) SaveAllGameData();
    }

    protected override void OnAppPause(bool paused)
    {
        if (SceneSingleton.IsRegistered(this)) scene.services.analytics.LevelFinished(false, CurrentCoins());
    }

    protected override void OnDisable()
    {
        if (SceneSingleton.IsRegistered(this)) SaveAllGameData();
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

    /// <summary>Makes the stage current, records it (not in test mode) and switches the stage objects.</summary>
    public void SetGameLevelType(GameLevelType gameLevel)
    {
        gameLevelType = gameLevel;
        if (!isGameInLevelTestMode) gameSaveData.gamelevelType = gameLevel;
        switch (gameLevel)
        {
            case GameLevelType.zero: SwitchStageObjects(true, false, false, false, false, false); break;
            case GameLevelType.first: SwitchStageObjects(true, false, false, true, true, false); break;
            case GameLevelType.second: SwitchStageObjects(false, true, false, true, true, true); break;
            case GameLevelType.third: SwitchStageObjects(false, false, true, true, true, true); break;
        }
    }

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
            unit.SetStoredProductCount(productCount);
            unit.SetStoredProductCountOnGrid(productCountOnGrid);
        }
        else gameSaveData.unitsList.Add(new SaveUnit(unitName, productCount, productCountOnGrid));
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
    }

    private void SaveAllGameData()
    {
        if (isGameInLevelTestMode || jsonController == null) return;
        jsonController.SaveJsonToFile(gameSaveData);
    }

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
