/*
 * Turns the program's arguments into options to run with, a request for help, or an error message.
 * The parse reads the arguments left to right into locals, then checks which options may stand
 * together, then settles the data folder and builds the options record. The first problem met ends
 * it, so a result carries exactly one of options, help or error. Nothing here prints, exits or
 * touches the disk: the caller acts on the result and its exit code. Text that the user typed goes
 * through one quoting helper before it enters a message.
 */
using System.Globalization;
using Farm.Game.Core;
using Farm.Game.Level;

namespace Farm.Desktop;

/// <summary>How this run of the desktop program was asked to run.</summary>
public sealed record DesktopOptions
{
    /// <summary>Folder of saves, preferences, analytics and the log.</summary>
    public required string dataDir { get; init; }

    /// <summary>
    /// None stands for "not given". It can't be typed, because TryStage refuses every word but the
    /// four stage names.
    /// </summary>
    public GameLevelType forceStage { get; init; } = GameLevelType.none;

    /// <summary>No window: the scene is stepped at <see cref="FramePacing.FixedStepSeconds"/>.</summary>
    public bool headless { get; init; }

    /// <summary>Run this many frames at the fixed step, then quit normally (null: until closed).</summary>
    public int? frames { get; init; }

    /// <summary>PNG file for the last frame drawn before quitting.</summary>
    public string? screenshot { get; init; }

    /// <summary>
    /// Parse always sets both sides from its own locals, so the default size stands here, in those
    /// locals and in the Usage text; change all three together.
    /// </summary>
    public int width { get; init; } = 1280;
    public int height { get; init; } = 720;

    /// <summary>The size came from --size: the window opens at it, not where it was last time.</summary>
    public bool sizeGiven { get; init; }

    /// <summary>
    /// Parse leaves this false unless --autoplay is given, and does not switch it on for a stage or
    /// time limit.
    /// </summary>
    public bool autoplay { get; init; }
    public GameLevelType untilStage { get; init; } = GameLevelType.none;

    /// <summary>Game minutes after which an autoplay run stops (0: no limit).</summary>
    public double maxMinutes { get; init; }

    /// <summary>File to record the session in (null: no recording).</summary>
    public string? record { get; init; }

    /// <summary>Recording to play back instead of playing (null: play).</summary>
    public string? replay { get; init; }

    /// <summary>Play the recording back in a window rather than headless.</summary>
    public bool window { get; init; }

    /// <summary>
    /// Hands on only the four settings that steer play; window, file and frame-count settings stay
    /// with the desktop program.
    /// </summary>
    public GameOptions ToGameOptions() => new()
    {
        forceStage = forceStage,
        autoplay = autoplay,
        untilStage = untilStage,
        maxMinutes = maxMinutes,
    };
}

/// <summary>What the command line asks for: options to run with, the help text, or an error.</summary>
public sealed record ParseResult(DesktopOptions? options, bool showHelp, string? error)
{
    /// <summary>The process exit status when the program stops here: 2 for a bad command line, else 0.</summary>
    public int exitCode => error != null ? 2 : 0;
}

/// <summary>Reads the program's arguments; a pure function of the arguments and the environment given.</summary>
public static class CommandLine
{
    /// <summary>
    /// The name is also written out by hand in Usage, so a rename has to touch both.
    /// </summary>
    public const string ProgramName = "grapevine-farm";
    /// <summary>
    /// Both bounds are inclusive and hold for width and height alike.
    /// </summary>
    public const int MinSide = 160;
    public const int MaxSide = 16384;

    /// <summary>
    /// A constant raw string: the indentation of the closing quotes is stripped from every line, so
    /// deeper indentation is what the user sees. Stage names, defaults and option names are plain
    /// text here and must be kept in step with the code by hand.
    /// </summary>
    public const string Usage =
        """
        Usage: grapevine-farm [options]

        Plays the farm in a window (drag with the mouse, or WASD/arrows, or a gamepad stick to walk;
        F11 toggles fullscreen; close the window to quit - progress is saved).

        Options:
          --data-dir DIR        Folder for saves, preferences and logs
                                (default: $XDG_DATA_HOME/grapevine-farm or ~/.local/share/grapevine-farm)
          --force-stage STAGE   Start this run at stage zero|first|second|third (not saved as such)
          --headless            No window: step the game at a fixed 1/40 s until stopped (Ctrl+C)
          --frames N            Run N frames at a fixed 1/40 s, then quit normally
          --screenshot FILE     Save the last frame drawn as a PNG before quitting (needs a window)
          --size WxH            Window size in pixels (default 1280x720)
          --autoplay            Let the autoplay bot play, with the same stick and buttons as a player;
                                it prints one line (stage, game minutes, coins) when it stops. In a
                                window it plays in real time, or as fast as drawing allows with a
                                stage or time to stop at
          --until-stage STAGE   Stop an autoplay run at this stage (zero|first|second|third)
          --max-minutes M       Stop an autoplay run after M game minutes
          --record FILE         Record the session in FILE (every frame's input and time, and the
                                save and preferences it starts from), to replay it exactly
          --replay FILE         Play a recorded session back headless from its recorded start, in
                                a temporary data folder (your own save is not touched); prints the
                                final state's digest and whether it matches the recorded one.
                                Exit status 0 when it does, 1 when not, 2 for an unusable file
          --window              With --replay: play it back in a window
          -h, --help            Show this help
        """;

    /// <summary>
    /// Parses <paramref name="args"/>. The default data folder comes from
    /// <paramref name="environment"/> ("XDG_DATA_HOME") or <paramref name="homeDirectory"/>.
    /// Options take their value as the next argument or after '='; a repeated option keeps the last value.
    /// </summary>
    public static ParseResult Parse(IReadOnlyList<string> args, Func<string, string?> environment, string? homeDirectory)
    {
        // Null, none, false and 0 all mean "not given", and the conflict checks after the loop
        // rely on that. The size can't be told that way, since 1280x720 may also be typed, hence
        // its separate flag.
        string? dataDir = null, screenshot = null;
        var forceStage = GameLevelType.none;
        var untilStage = GameLevelType.none;
        bool headless = false, autoplay = false, window = false;
        string? record = null, replay = null;
        int? frames = null;
        int width = 1280, height = 720;
        var sizeGiven = false;
        double maxMinutes = 0;

        // The index also moves inside the body when an option takes the next argument as its
        // value.
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name = arg;
            string? inlineValue = null;
            // Only the first '=' splits, so "--data-dir=a=b" gives the name "--data-dir" and the
            // value "a=b". An '=' at index 2, as in "--=x", leaves no name; the argument then
            // stays whole and is reported as an unknown option.
            var eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inlineValue = arg[(eq + 1)..];
            }

            switch (name)
            {
                case "-h":
                case "--help":
                    if (inlineValue != null) return Fail($"{name} takes no value");
                    // "--help size" is an error, but "--help --size" shows the help without
                    // reading further. Errors in earlier arguments have already won by then.
                    if (i + 1 < args.Count && !args[i + 1].StartsWith('-'))
                        return Fail($"{name} takes no value (found {Quote(args[i + 1])} after it)");
                    return new ParseResult(null, true, null);
                case "--headless":
                case "--autoplay":
                case "--window":
                    if (inlineValue != null) return Fail($"{name} takes no value");
                    if (name == "--headless") headless = true;
                    else if (name == "--window") window = true;
                    else autoplay = true;
                    // Continues the for loop, skipping the value handling below.
                    continue;
            }

            // Tested before a value is taken, so an unknown option is reported itself and never
            // swallows the argument after it.
            if (!TakesValue(name))
            {
                return Fail(arg.StartsWith('-') ? $"unknown option {Quote(arg)}" : $"unexpected argument {Quote(arg)}");
            }
            // An inline value may be empty, as in "--frames=", so the cases below deal with empty
            // text themselves. Only a double dash counts as a forgotten value: "--data-dir -x"
            // names the folder "-x".
            string value;
            if (inlineValue != null) value = inlineValue;
            else if (i + 1 < args.Count) value = args[++i];
            else return Fail($"{name} needs a value");
            // "--data-dir --headless" is a forgotten value, not a folder named "--headless".
            if (value.StartsWith("--", StringComparison.Ordinal))
                return Fail($"{name} needs a value, but {Quote(value)} looks like an option" +
                            (name is "--data-dir" or "--screenshot" ? $" (for a name that starts with '--', write ./{Cut(value)})" : ""));

            // There is no default case: a name added to TakesValue but not here would be accepted
            // and ignored.
            switch (name)
            {
                case "--data-dir":
                    if (value.Length == 0) return Fail("--data-dir needs a folder");
                    dataDir = value;
                    break;
                case "--force-stage":
                    if (!TryStage(value, out forceStage)) return Fail($"--force-stage: {Quote(value)} is not one of zero, first, second, third");
                    break;
                case "--until-stage":
                    if (!TryStage(value, out untilStage)) return Fail($"--until-stage: {Quote(value)} is not one of zero, first, second, third");
                    break;
                case "--frames":
                    // NumberStyles.None admits digits only, so signs, spaces and separators fail
                    // along with zero.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                    {
                        // Separates overflow from other mistakes: "99999999999" is all digits with
                        // something left after trimming zeros, so it is too large, while "000"
                        // trims to nothing and gets the "at least 1" message.
                        var digits = value.Length > 0 && value.AsSpan().IndexOfAnyExceptInRange('0', '9') < 0;
                        return Fail(digits && value.TrimStart('0').Length > 0
                            ? $"--frames: {Quote(value)} is too large; at most {int.MaxValue.ToString(CultureInfo.InvariantCulture)}"
                            : $"--frames: {Quote(value)} is not a whole number of at least 1");
                    }
                    frames = n;
                    break;
                case "--screenshot":
                    if (value.Length == 0) return Fail("--screenshot needs a file name");
                    screenshot = value;
                    break;
                case "--size":
                    // Writes straight into the locals; a failure returns at once, so a half-read
                    // size is never used.
                    if (!TrySize(value, out width, out height))
                        return Fail($"--size: {Quote(value)} is not WIDTHxHEIGHT with each side from {MinSide} to {MaxSide} pixels");
                    sizeGiven = true;
                    break;
                case "--record":
                    if (value.Length == 0) return Fail("--record needs a file name");
                    record = value;
                    break;
                case "--replay":
                    if (value.Length == 0) return Fail("--replay needs a file name");
                    replay = value;
                    break;
                case "--max-minutes":
                    // No leading sign is allowed, so "-5" fails to parse. The finite test stops
                    // "NaN" and "1e999", and refusing 0 keeps that value free to mean "no limit".
                    if (!double.TryParse(value, NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, CultureInfo.InvariantCulture, out var m) ||
                        !double.IsFinite(m) || m <= 0)
                        return Fail($"--max-minutes: {Quote(value)} is not a positive number of minutes (such as 30, 2.5 or 1e3)");
                    maxMinutes = m;
                    break;
            }
        }

        // Combinations are checked after the loop so that the order of the arguments doesn't
        // matter.
        if (headless && screenshot != null) return Fail("--screenshot needs a window; it cannot be used with --headless");
        if (replay != null)
        {
            // A replay is played from the recording's own start, in a folder of its own.
            var conflicts = new (bool given, string option)[]
            {
                (dataDir != null, "--data-dir"), (record != null, "--record"), (autoplay, "--autoplay"),
                (forceStage != GameLevelType.none, "--force-stage"), (frames != null, "--frames"), (headless, "--headless"),
                (untilStage != GameLevelType.none, "--until-stage"), (maxMinutes > 0, "--max-minutes"),
            };
            // With several conflicts, the first in the table's order is named, not the first
            // typed. --size is not in the table and may accompany a replay.
            foreach (var (given, option) in conflicts)
                if (given) return Fail($"{option} cannot be used with --replay (a replay plays the recorded session as it was)");
            if (screenshot != null && !window) return Fail("--screenshot needs a window; with --replay add --window");
        }
        else if (window) return Fail("--window is for --replay (the game opens a window unless --headless is given)");

        if (dataDir == null && replay == null)
        {
            // An unset, empty or relative value is passed over in favour of the home folder.
            var xdg = environment("XDG_DATA_HOME");
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) dataDir = Path.Combine(xdg, FarmGame.DataFolderName);
            else if (!string.IsNullOrEmpty(homeDirectory))
                dataDir = Path.Combine(homeDirectory, ".local", "share", FarmGame.DataFolderName);
            else return Fail("no home folder is known; give --data-dir DIR");
        }

        return new ParseResult(new DesktopOptions
        {
            // A replay makes a data folder of its own.
            dataDir = dataDir ?? "",
            forceStage = forceStage,
            headless = headless,
            frames = frames,
            screenshot = screenshot,
            width = width,
            height = height,
            sizeGiven = sizeGiven,
            autoplay = autoplay,
            untilStage = untilStage,
            maxMinutes = maxMinutes,
            record = record,
            replay = replay,
            window = window,
        }, false, null);
    }

    /// <summary>
    /// Must list every option that has a case in Parse's value switch; one left out is reported as
    /// unknown.
    /// </summary>
    private static bool TakesValue(string name) => name is "--data-dir" or "--force-stage" or "--until-stage" or "--frames"
        or "--screenshot" or "--size" or "--max-minutes" or "--record" or "--replay";

    private static ParseResult Fail(string message) => new(null, false, message);

    /// <summary>Values echoed in a message are cut to this many characters.</summary>
    public const int EchoLimit = 60;

    /// <summary>An argument as a message shows it: in quotes, control characters as '?', cut with an ellipsis when long.</summary>
    public static string Quote(string text) => "'" + Cut(text) + "'";

    /// <summary>
    /// A text of exactly 60 characters is kept whole; one of 61 becomes 60 and an ellipsis.
    /// </summary>
    private static string Cut(string text)
    {
        var cut = text.Length > EchoLimit;
        var length = cut ? EchoLimit : text.Length;
        // If the last kept character is the first half of a surrogate pair, drop it too, so the
        // message holds no broken character.
        if (cut && char.IsHighSurrogate(text[length - 1])) length--;
        var shown = string.Create(length, text, (span, t) =>
        {
            // One '?' per control character keeps the length fixed and stops a line break in an
            // argument from splitting the message.
            for (var i = 0; i < span.Length; i++) span[i] = char.IsControl(t[i]) ? '?' : t[i];
        });
        return cut ? shown + "…" : shown;
    }

    /// <summary>
    /// Matching is exact and case-sensitive: "First" fails and leaves the stage at none.
    /// </summary>
    private static bool TryStage(string text, out GameLevelType stage)
    {
        stage = text switch
        {
            "zero" => GameLevelType.zero,
            "first" => GameLevelType.first,
            "second" => GameLevelType.second,
            "third" => GameLevelType.third,
            _ => GameLevelType.none,
        };
        return stage != GameLevelType.none;
    }

    private static bool TrySize(string text, out int width, out int height)
    {
        // Set first because the early returns below need both out values assigned.
        width = height = 0;
        var x = text.IndexOfAny(['x', 'X']);
        // Rejects a missing 'x' (index -1), "x600" and "800x". In "800x600x2" the second part is
        // "600x2", which fails as a number.
        if (x <= 0 || x == text.Length - 1) return false;
        if (!int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width)) return false;
        if (!int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height)) return false;
        return width is >= MinSide and <= MaxSide && height is >= MinSide and <= MaxSide;
    }
}
