namespace Farm.Engine;

/// <summary>
/// The scene's clock. Frame time is the real seconds of the frame times <see cref="timeScale"/>;
/// inside a physics step (trigger hooks) <see cref="deltaTime"/> is the fixed step instead.
/// </summary>
public sealed class FrameClock
{
    /// <summary>Seconds of one physics step.</summary>
    public const float FixedStep = 0.02f;

    /// <summary>
    /// The one time tolerance, in seconds. Frame times add up in single precision (80 frames of
    /// 0.025 s sum to 1.9999987 s), so a span counts as passed once it is this close to its end.
    /// Every timer that counts seconds, the engine's and the game's, goes by <see cref="Reached"/>
    /// or <see cref="DueAfter"/>.
    /// </summary>
    public const float Slack = 1e-4f;

    /// <summary>The timer rule: <paramref name="accumulated"/> seconds have reached <paramref name="period"/> seconds.</summary>
    public static bool Reached(float accumulated, float period) => accumulated >= period - Slack;

    /// <summary>The scene time at which <paramref name="seconds"/> from now count as passed (by the timer rule).</summary>
    public double DueAfter(float seconds) => time + seconds - Slack;

    /// <summary>Most physics steps run for one frame; a longer stall is dropped rather than replayed.</summary>
    public const int MaxStepsPerFrame = 10;

    /// <summary>Scaled seconds of the current frame (or of the physics step while one runs).</summary>
    public float deltaTime { get; internal set; }

    /// <summary>Real seconds of the current frame.</summary>
    public float unscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the scene started.</summary>
    public double time { get; private set; }

    /// <summary>Real seconds since the scene started.</summary>
    public double unscaledTime { get; private set; }

    public float fixedDeltaTime => FixedStep;

    /// <summary>Frames stepped so far; the first frame is 1.</summary>
    public long frameCount { get; private set; }

    /// <summary>Global time scale: 0 pauses the game, 1 is normal speed.</summary>
    public float timeScale { get; set; } = 1f;

    internal float frameDelta;
    internal float physicsAccumulator;

    internal void BeginFrame(float realSeconds)
    {
        if (realSeconds < 0f || float.IsNaN(realSeconds)) realSeconds = 0f;
        unscaledDeltaTime = realSeconds;
        unscaledTime += realSeconds;
        frameDelta = realSeconds * timeScale;
        deltaTime = frameDelta;
        time += frameDelta;
        frameCount++;
    }
}
