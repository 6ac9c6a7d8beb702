using Farm.Engine;

namespace Farm.Game;

/// <summary>Reads and writes the save file.</summary>
public sealed class JsonController : Component
{
    public SaveData savedData = new();

    public SaveData LoadJsonFromFile() => throw new NotImplementedException();

    public void SaveJsonToFile(SaveData saveData) => throw new NotImplementedException();
}
