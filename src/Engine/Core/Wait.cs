namespace Farm.Engine;

/// <summary>What a timed routine waits for before its next step.</summary>
public readonly struct Wait
{
    internal readonly float seconds;
    internal readonly bool oneFrame;

    private Wait(float seconds, bool oneFrame)
    {
        this.seconds = seconds;
        this.oneFrame = oneFrame;
    }

    /// <summary>Wait this many seconds of scaled game time.</summary>
    public static Wait Seconds(float seconds) => new(seconds, false);

    /// <summary>Wait until the next frame.</summary>
    public static Wait NextFrame => new(0f, true);
}
