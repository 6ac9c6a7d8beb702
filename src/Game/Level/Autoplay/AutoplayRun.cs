using System.Globalization;
using Farm.Engine;
using Farm.Engine.Replay;
using Farm.Game.Core;
using Farm.Game.Economy;

namespace Farm.Game.Level.Autoplay;

/// <summary>
/// One autoplay session on a built farm: the bot's input becomes the scene's input, the bot looks
/// and steers before every step, and the session knows when to stop (the stage asked for, or the
/// game minutes allowed). The caller steps the scene and ends it.
/// </summary>
public sealed class AutoplayRun
{
    private readonly Scene _scene;
    private readonly GameLevelType _untilStage;
    private readonly double _maxMinutes;
    private double _startTime = double.NaN;
    private SceneDriver? _driver;

    /// <summary>Sets up the bot on <paramref name="map"/>, built into <paramref name="scene"/>, with the stop conditions of <paramref name="options"/>.</summary>
    public AutoplayRun(Scene scene, FarmMap map, GameOptions options)
    {
        _scene = scene;
        _untilStage = options.untilStage;
        _maxMinutes = options.maxMinutes;
        input = new ScriptedInput();
        bot = new AutoplayBot(scene, map, input);
        scene.input = input;
    }

    /// <summary>The input the bot writes: the scene reads it as the player's.</summary>
    public ScriptedInput input { get; }

    public AutoplayBot bot { get; }

    /// <summary>The stage the game shows now.</summary>
    public GameLevelType stage => GameManager.Of(_scene)?.GetGameLevelType() ?? GameLevelType.none;

    public int coins => CoinManager.Of(_scene)?.coins ?? 0;

    /// <summary>Game minutes since the first step of the session.</summary>
    public double gameMinutes => double.IsNaN(_startTime) ? 0 : (_scene.time.time - _startTime) / 60.0;

    /// <summary>The stage asked for is reached, or the time allowed is up.</summary>
    public bool isFinished { get; private set; }

    /// <summary>A stage or a time limit was given: the session ends by itself.</summary>
    public bool hasGoal => _untilStage != GameLevelType.none || _maxMinutes > 0;

    /// <summary>
    /// The line the session ends with (see <see cref="Summary"/>), fixed when it finished or was
    /// stopped; null while it runs.
    /// </summary>
    public string? summary { get; private set; }

    /// <summary>
    /// Call before each step of the scene. Once the session is finished the bot lets go of the
    /// input, so a window can keep showing the farm without anyone playing.
    /// </summary>
    public void BeforeStep()
    {
        if (double.IsNaN(_startTime)) _startTime = _scene.time.time;
        if (_scene.input != input) _scene.input = input;
        if (isFinished)
        {
            Release();
            return;
        }
        bot.Tick();
    }

    /// <summary>Call after each step of the scene: ends the frame's taps and checks the stop conditions.</summary>
    public void AfterStep()
    {
        input.EndFrame();
        if (isFinished) return;
        if (_untilStage != GameLevelType.none && stage >= _untilStage) Finish("stage");
        else if (_maxMinutes > 0 && gameMinutes >= _maxMinutes) Finish("time");
    }

    /// <summary>Ends the session now (the window closed, the frames ran out): fixes <see cref="summary"/> and lets go of the input.</summary>
    public void Stop() => Finish("stopped");

    /// <summary>Why the session ended: "stage", "time" or "stopped"; null while it runs.</summary>
    public string? stopReason { get; private set; }

    private void Finish(string reason)
    {
        if (isFinished) return;
        isFinished = true;
        stopReason = reason;
        summary = Summary();
        Release();
    }

    private void Release()
    {
        input.gamepadStick = System.Numerics.Vector2.Zero;
        input.keyAxes = System.Numerics.Vector2.Zero;
        input.PointerUp();
    }

    /// <summary>One frame: the bot, then the scene.</summary>
    public void Step(float seconds) => Step(_driver ??= new SceneDriver(_scene), seconds);

    /// <summary>One frame: the bot, then the scene stepped by <paramref name="driver"/> (which may record it).</summary>
    public void Step(SceneDriver driver, float seconds)
    {
        BeforeStep();
        driver.Step(seconds);
        AfterStep();
    }

    /// <summary>The line a run prints when it stops, e.g. "autoplay: stage third after 41.2 game minutes, 312 coins".</summary>
    public string Summary() => string.Format(CultureInfo.InvariantCulture,
        "autoplay: stage {0} after {1:0.0} game minutes, {2} coins", stage, gameMinutes, coins);
}
