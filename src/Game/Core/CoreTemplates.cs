using Farm.Engine;

namespace Farm.Game.Core;

/// <summary>The game manager's object as the farm scene needs it.</summary>
public static class CoreTemplates
{
    /// <summary>
    /// A detached "GameManager" object carrying the save-file controller and the manager wired to
    /// it. Add it to the scene before the other managers so the save record is loaded first.
    /// </summary>
    /// <param name="forceToThisLevel">The designer's forced stage; none for normal play.</param>
    /// <param name="levelFences">Fences 0, 1 and 2 (entries may be missing).</param>
    /// <param name="lockedLevels">The stage pads' objects, locked levels 0, 1 and 2.</param>
    public static GameObject CreateGameManager(GameLevelType forceToThisLevel = GameLevelType.none,
        GameObject[]? levelFences = null, GameObject[]? lockedLevels = null)
    {
        var go = new GameObject("GameManager");
        var json = go.AddComponent<JsonController>();
        var manager = go.AddComponent<GameManager>();
        manager.jsonController = json;
        manager.forceToThisLevel = forceToThisLevel;
        if (levelFences != null) manager.levelFences = levelFences;
        if (lockedLevels != null) manager.LockedLevels = lockedLevels;
        return go;
    }
}
