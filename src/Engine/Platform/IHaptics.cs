/*
 * Lets game code ask for vibrations without depending on a particular platform.
 */
namespace Farm.Engine.Platform;

/// <summary>Short vibrations.</summary>
public interface IHaptics
{
    void Initialize();
    void Vibrate(int milliseconds);
    bool isMobilePlatform { get; }
}
