using System.Numerics;

namespace Farm.Engine;

/// <summary>What a tween animates.</summary>
public enum TweenKind
{
    Position,
    LocalPosition,
    Scale,
    MaterialColor,
    ImageColor,
}

/// <summary>
/// One running tween. Tweens are pooled by the runner: configure the returned tween at once
/// (<see cref="OnComplete"/>) and do not keep it after it has finished.
/// </summary>
public sealed class Tween
{
    internal TweenKind kind;
    internal GameObject? target;
    internal Transform? transform;
    internal Material? material;
    internal UiImage? image;
    internal Vector3 fromV, toV;
    internal Color fromC, toC;
    internal float duration, elapsed;
    internal Ease ease;
    internal Action? onComplete;
    internal bool running;
    internal bool started;

    /// <summary>Calls <paramref name="callback"/> once when the tween reaches its end value.</summary>
    public Tween OnComplete(Action callback)
    {
        onComplete = callback;
        return this;
    }

    public bool isRunning => running;
}
