namespace Farm.Engine;

/// <summary>
/// A runner's record that serves one piece of work after another (a routine, a tween). Each new
/// piece of work gets a new generation, so a handle made for an earlier one no longer matches.
/// </summary>
internal abstract class PooledRecord
{
    /// <summary>The work this record serves now is under way.</summary>
    internal bool running;

    /// <summary>Counts the pieces of work this record has served.</summary>
    internal int generation;
}

/// <summary>
/// What a handle holds: the record it was made for and that record's generation at the time. It
/// reaches the record only while the record still serves that work and the work runs.
/// </summary>
internal readonly struct RecordRef<T> : IEquatable<RecordRef<T>> where T : PooledRecord
{
    /// <summary>The record the handle was made for, whatever it serves now (for checks).</summary>
    internal readonly T? record;
    private readonly int _generation;

    internal RecordRef(T record)
    {
        this.record = record;
        _generation = record.generation;
    }

    /// <summary>The record while it runs the work this handle was made for; null once that has ended.</summary>
    internal T? live => record != null && record.generation == _generation && record.running ? record : null;

    public bool Equals(RecordRef<T> other) => record == other.record && _generation == other._generation;
    public override bool Equals(object? obj) => obj is RecordRef<T> other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(record, _generation);
}
