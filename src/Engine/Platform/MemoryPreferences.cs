/*
 * Holds integer settings in a dictionary whose keys are case-sensitive; nothing is saved to disk,
 * so they last only as long as the object.
 */
namespace Farm.Engine.Platform;

public sealed class MemoryPreferences : IPreferences
{
    public readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    public bool HasKey(string key) => values.ContainsKey(key);
    public int GetInt(string key, int defaultValue) => values.TryGetValue(key, out var v) ? v : defaultValue;
    public void SetInt(string key, int value) => values[key] = value;
}
