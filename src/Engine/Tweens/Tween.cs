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
/// A handle on one tween. The runner reuses its records, so a handle carries the generation of the
/// record it was made for: once its tween has ended, the handle reads as not running and
/// <see cref="OnComplete"/> does nothing, even after the record serves another tween.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    private readonly RecordRef<TweenState> _ref;

    internal Tween(TweenState state) => _ref = new RecordRef<TweenState>(state);

    private TweenState? live => _ref.live;

    /// <summary>Calls <paramref name="callback"/> once when the tween reaches its end value.</summary>
    public Tween OnComplete(Action callback)
    {
        if (live is { } state) state.onComplete = callback;
        return this;
    }

    public bool isRunning => live != null;

    /// <summary>The record the handle was made for, whatever it serves now (for checks).</summary>
    internal TweenState? record => _ref.record;

    public bool Equals(Tween other) => _ref.Equals(other._ref);
    public override bool Equals(object? obj) => obj is Tween other && Equals(other);
    public override int GetHashCode() => _ref.GetHashCode();
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}

/// <summary>The runner's record of one tween; reused for later tweens under a new generation.</summary>
internal sealed class TweenState : PooledRecord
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
    internal bool started;
}
