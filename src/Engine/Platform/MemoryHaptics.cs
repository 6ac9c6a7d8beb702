/*
 * Counts initializations and lists requested durations in call order, without driving any
 * hardware.
 */
namespace Farm.Engine.Platform;

public sealed class MemoryHaptics : IHaptics
{
    public int initializeCount;
    public readonly List<int> vibrations = new();
    public bool isMobilePlatform { get; set; }
    public void Initialize() => initializeCount++;
    public void Vibrate(int milliseconds) => vibrations.Add(milliseconds);
}
