namespace Farm.Engine.Platform;

/// <summary>The plain platform log: one line of text at a time, no level or prefix.</summary>
public interface ILog
{
    void Line(string text);
}

/// <summary>A log that keeps its lines in memory; tests read them back.</summary>
public sealed class MemoryLog : ILog
{
    public readonly List<string> lines = new();
    public ILog? forward;

    public void Line(string text)
    {
        lines.Add(text);
        forward?.Line(text);
    }

    public bool Contains(string text) => lines.Contains(text);

    public int Count(string text)
    {
        var n = 0;
        foreach (var l in lines) if (l == text) n++;
        return n;
    }
}
