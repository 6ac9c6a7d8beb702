namespace Farm.Game.Core;

/// <summary>
/// Counts the game keeps in the save record: whatever a file says, a wallet holds 0 to
/// <see cref="int.MaxValue"/> and a building no more than it has room for. Adding saturates at
/// those bounds instead of wrapping round.
/// </summary>
public static class SavedCount
{
    /// <summary><paramref name="count"/> plus <paramref name="amount"/>, kept within 0 to <paramref name="max"/>.</summary>
    public static int Add(int count, int amount, int max = int.MaxValue) =>
        (int)Math.Clamp((long)count + amount, 0L, Math.Max(0, max));

    /// <summary>
    /// A count read from the save record, kept within 0 to <paramref name="max"/>. When it had to be
    /// changed, one log line names <paramref name="what"/>, the value read and the value kept.
    /// </summary>
    public static int Within(int value, int max, string what, Action<string> log)
    {
        var kept = Math.Clamp(value, 0, Math.Max(0, max));
        if (kept != value)
            log($"the saved {what} {NumberText.Of(value)} is outside 0 to {NumberText.Of(max)}; using {NumberText.Of(kept)}");
        return kept;
    }
}
