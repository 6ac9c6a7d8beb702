namespace Farm.Engine.Platform;

/// <summary>A small store of integer settings under text keys.</summary>
public interface IPreferences
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue);
    void SetInt(string key, int value);
}
