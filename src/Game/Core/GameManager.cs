using Farm.Engine;

namespace Farm.Game;

/// <summary>Owns the game's persistent state while it runs: the save record, the stage, the registries.</summary>
public sealed class GameManager : Component
{
    public GameObject[] levelFences = new GameObject[3];
    public static GameManager? instance;
    public GameLevelType gameLevelType = GameLevelType.none;
    public GameLevelType forceToThisLevel = GameLevelType.none;
    public GameObject[] LockedLevels = new GameObject[3];
    public JsonController? jsonController;
    public SaveData gameSaveData = new();
    public bool isGameInLevelTestMode;
    public bool isVibrationOn;

    public GameLevelType GetGameLevelType() => throw new NotImplementedException();
    public void SetGameLevelType(GameLevelType gameLevel) => throw new NotImplementedException();
    public void SaveThisUnlockedUnit(string unitName) => throw new NotImplementedException();
    public bool IsThisUnitUnlocked(string unitName) => throw new NotImplementedException();
    public void SaveThisUnitProductCount(string unitName, int productCount, int productCountOnGrid) => throw new NotImplementedException();
    public (bool found, int productCount, int productCountOnGrid) GetUnitSaveAndProductCountInfo(string unitName) => throw new NotImplementedException();
    public void SetVibrationState(bool _isVibrationOn) => throw new NotImplementedException();
    public void UseVibrationPop() => throw new NotImplementedException();
    public void CheckInternetConnections() => throw new NotImplementedException();
    public void SetQuilletLevelIsUp() => throw new NotImplementedException();
}
