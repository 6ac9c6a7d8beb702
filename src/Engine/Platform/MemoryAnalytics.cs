/*
 * Keeps level reports in two lists, in call order, so a caller can read them back afterwards.
 */
namespace Farm.Engine.Platform;

public sealed class MemoryAnalytics : IAnalytics
{
    public readonly List<string> started = new();
    public readonly List<(bool success, int score)> finished = new();
    public void LevelStarted(string level) => started.Add(level);
    public void LevelFinished(bool success, int score) => finished.Add((success, score));
}
