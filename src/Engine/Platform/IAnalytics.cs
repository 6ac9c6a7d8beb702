namespace Farm.Engine.Platform;

/// <summary>The publisher's level reports.</summary>
public interface IAnalytics
{
    void LevelStarted(string level);
    void LevelFinished(bool success, int score);
}
