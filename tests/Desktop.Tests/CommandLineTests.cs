/*
 * Checks how the program's arguments become options, a request for help or an error.
 * CommandLine.Parse takes the arguments, a function that looks up environment variables and the
 * home folder, so the tests supply all three and do not depend on the machine's own settings. Its
 * ParseResult carries the options on success, or an error text and exit code 2 on bad input.
 * Further tests cover the default data folder, the options handed on to the game, and how values
 * typed by the player are quoted in messages.
 */
using Farm.Game.Core;

namespace Farm.Desktop.Tests;

public sealed class CommandLineTests
{
    // Stand-ins for the player's folders: any absolute paths do, so they are made under the temp folder.
    private static readonly string Home = Path.Combine(Path.GetTempPath(), "farm-player-home");
    private static readonly string Xdg = Path.Combine(Path.GetTempPath(), "farm-xdg-data");
    /// <summary>
    /// The data folder used when XDG_DATA_HOME gives no usable path: .local/share under the home
    /// folder.
    /// </summary>
    private static readonly string HomeDataDir = Path.Combine(Home, ".local", "share", "grapevine-farm");

    /// <summary>
    /// Splits at each space, so a value with a space in it cannot be tested through this helper. An
    /// empty line becomes an empty array, because splitting it would give one empty argument
    /// instead of none. The lookup answers for XDG_DATA_HOME only and gives null for other names.
    /// </summary>
    private static ParseResult Parse(string line, string? xdg = null, bool withHome = true) =>
        CommandLine.Parse(line.Length == 0 ? [] : line.Split(' '), name => name == "XDG_DATA_HOME" ? xdg : null, withHome ? Home : null);

    [Fact]
    public void No_arguments_plays_in_a_1280x720_window_with_the_default_data_folder()
    {
        var r = Parse("");
        Assert.Null(r.error);
        Assert.Equal(0, r.exitCode);
        var o = r.options!;
        Assert.Equal(HomeDataDir, o.dataDir);
        Assert.False(o.headless);
        // Null means that no limit on frames was given; zero is refused as a value, so it cannot
        // stand for this.
        Assert.Null(o.frames);
        Assert.Null(o.screenshot);
        Assert.Equal((1280, 720), (o.width, o.height));
        // The value none means that no stage is forced. It is a default only: typing it after
        // --force-stage is an error.
        Assert.Equal(GameLevelType.none, o.forceStage);
        Assert.False(o.autoplay);
    }

    /// <summary>
    /// An absolute path gets the program's folder name added; a relative or empty one falls back to
    /// the folder under home.
    /// </summary>
    public static TheoryData<string, string> XdgCases => new()
    {
        { Xdg, Path.Combine(Xdg, "grapevine-farm") },
        { "relative/data", HomeDataDir }, // relative XDG paths are ignored
        { "", HomeDataDir },
    };

    [Theory]
    [MemberData(nameof(XdgCases))]
    public void The_default_data_folder_follows_XDG_DATA_HOME_when_it_is_absolute(string xdg, string expected)
    {
        Assert.Equal(expected, Parse("", xdg).options!.dataDir);
    }

    [Fact]
    public void Without_a_home_folder_or_XDG_DATA_HOME_a_data_folder_must_be_given()
    {
        var r = Parse("", null, withHome: false);
        // With neither folder known there is nothing to build a default from, so the parse fails
        // and names the option that would help.
        Assert.Equal(2, r.exitCode);
        Assert.Contains("--data-dir", r.error);
        Assert.Equal("/d", Parse("--data-dir /d", null, withHome: false).options!.dataDir);
        // A replay makes its own folder, so it needs none.
        Assert.Null(Parse("--replay s.rec", null, withHome: false).error);
    }

    /// <summary>
    /// Each row holds a line, the field to look at and its expected value as text. Values may
    /// follow a space or an equals sign. A single leading dash is accepted in a value, as in -d,
    /// while two dashes need a prefix such as ./ to be read as a name. The size is accepted with a
    /// small or a capital x.
    /// </summary>
    [Theory]
    [InlineData("--data-dir /srv/farm-x", "dataDir", "/srv/farm-x")]
    [InlineData("--data-dir=/srv/farm-y", "dataDir", "/srv/farm-y")]
    [InlineData("--force-stage zero", "forceStage", "zero")]
    [InlineData("--force-stage third", "forceStage", "third")]
    [InlineData("--force-stage=second", "forceStage", "second")]
    [InlineData("--headless", "headless", "True")]
    [InlineData("--frames 60", "frames", "60")]
    [InlineData("--frames=1", "frames", "1")]
    [InlineData("--screenshot shots/s.png", "screenshot", "shots/s.png")]
    [InlineData("--size 800x600", "size", "800x600")]
    [InlineData("--size 1920X1080", "size", "1920x1080")]
    [InlineData("--autoplay", "autoplay", "True")]
    [InlineData("--until-stage first", "untilStage", "first")]
    [InlineData("--max-minutes 2.5", "maxMinutes", "2.5")]
    [InlineData("--frames 10 --frames 20", "frames", "20")] // the last one counts
    [InlineData("--record s.rec", "record", "s.rec")]
    [InlineData("--autoplay --headless --record=bot.rec", "record", "bot.rec")]
    [InlineData("--replay s.rec", "replay", "s.rec|False")]
    [InlineData("--replay s.rec --window", "replay", "s.rec|True")]
    [InlineData("--window --replay=s.rec --screenshot last.png", "replay", "s.rec|True")]
    [InlineData("--frames 2147483647", "frames", "2147483647")]
    [InlineData("--max-minutes 1e3", "maxMinutes", "1000")]
    [InlineData("--max-minutes 2.5E-1", "maxMinutes", "0.25")]
    [InlineData("--data-dir ./--headless", "dataDir", "./--headless")]
    [InlineData("--data-dir -d", "dataDir", "-d")]
    public void Good_options_are_read(string line, string field, string expected)
    {
        var r = Parse(line);
        Assert.Null(r.error);
        var o = r.options!;
        // Turns the chosen field into text so that one theory can cover options of different
        // types. Minutes use the invariant culture, or 2.5 would read 2,5 on some machines. Replay
        // is joined with the window flag, so s.rec|True means a replay shown in a window. An
        // unknown field name throws, so a mistyped row fails.
        var actual = field switch
        {
            "dataDir" => o.dataDir,
            "forceStage" => o.forceStage.ToString(),
            "headless" => o.headless.ToString(),
            "frames" => o.frames.ToString(),
            "screenshot" => o.screenshot,
            "size" => $"{o.width}x{o.height}",
            "autoplay" => o.autoplay.ToString(),
            "untilStage" => o.untilStage.ToString(),
            "maxMinutes" => o.maxMinutes.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "record" => o.record,
            "replay" => $"{o.replay}|{o.window}",
            _ => throw new ArgumentException(field),
        };
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void The_game_options_carry_the_stage_and_autoplay_settings()
    {
        // ToGameOptions is the step from parsed arguments to the settings the game itself takes; a
        // setting not copied there would parse well and then have no effect.
        var g = Parse("--force-stage first --autoplay --until-stage third --max-minutes 30").options!.ToGameOptions();
        Assert.Equal(GameLevelType.first, g.forceStage);
        Assert.True(g.autoplay);
        Assert.Equal(GameLevelType.third, g.untilStage);
        Assert.Equal(30, g.maxMinutes);
    }

    /// <summary>
    /// Help wins over other options, even an unknown one that comes after it, so --help --bogus
    /// still ends with status 0. A plain word after --help is an error and belongs to the bad
    /// arguments below.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--frames 5 --help")]
    [InlineData("--help --bogus")]
    public void Help_is_shown_with_status_0(string line)
    {
        var r = Parse(line);
        Assert.True(r.showHelp);
        Assert.Null(r.error);
        Assert.Equal(0, r.exitCode);
        // The usage text is checked for two of the options, not word for word, so its wording can
        // change freely.
        Assert.Contains("--data-dir", CommandLine.Usage);
        Assert.Contains("--force-stage", CommandLine.Usage);
    }

    /// <summary>
    /// Each row pairs a bad line with a part of its message. The rows cover unknown names, missing
    /// or malformed values, numbers out of range and options that do not go together. The limits
    /// are tested at their edge: 2147483647 frames is accepted above and 2147483648, one more, is
    /// too large here, while 000 is digits only but still below 1. A screenshot with a replay is
    /// refused only when --window is missing.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("extra", "unexpected argument 'extra'")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--frames 0", "--frames")]
    [InlineData("--frames -3", "--frames")]
    [InlineData("--frames ten", "--frames")]
    [InlineData("--frames 1.5", "--frames")]
    [InlineData("--force-stage none", "--force-stage")]
    [InlineData("--force-stage Fourth", "--force-stage")]
    [InlineData("--until-stage 2", "--until-stage")]
    [InlineData("--size 800", "--size")]
    [InlineData("--size 800x", "--size")]
    [InlineData("--size x600", "--size")]
    [InlineData("--size 100x100", "--size")]
    [InlineData("--size 99999x720", "--size")]
    [InlineData("--size -800x600", "--size")]
    [InlineData("--max-minutes 0", "--max-minutes")]
    [InlineData("--max-minutes -1", "--max-minutes")]
    [InlineData("--max-minutes abc", "--max-minutes")]
    [InlineData("--max-minutes 1,5", "--max-minutes")]
    [InlineData("--data-dir=", "--data-dir")]
    [InlineData("--headless=yes", "--headless takes no value")]
    [InlineData("--headless --screenshot a.png", "--screenshot needs a window")]
    [InlineData("--record", "--record needs a value")]
    [InlineData("--record=", "--record needs a file name")]
    [InlineData("--replay=", "--replay needs a file name")]
    [InlineData("--window", "--window is for --replay")]
    [InlineData("--headless --window", "--window is for --replay")]
    [InlineData("--window=yes --replay s.rec", "--window takes no value")]
    [InlineData("--replay s.rec --data-dir /d", "--data-dir cannot be used with --replay")]
    [InlineData("--replay s.rec --record t.rec", "--record cannot be used with --replay")]
    [InlineData("--autoplay --replay s.rec", "--autoplay cannot be used with --replay")]
    [InlineData("--replay s.rec --force-stage first", "--force-stage cannot be used with --replay")]
    [InlineData("--replay s.rec --frames 10", "--frames cannot be used with --replay")]
    [InlineData("--replay s.rec --headless", "--headless cannot be used with --replay")]
    [InlineData("--replay s.rec --max-minutes 3", "--max-minutes cannot be used with --replay")]
    [InlineData("--replay s.rec --screenshot a.png", "with --replay add --window")]
    [InlineData("--help=x", "--help takes no value")]
    [InlineData("--help x", "--help takes no value (found 'x' after it)")]
    [InlineData("-h x", "-h takes no value")]
    [InlineData("--data-dir --headless", "--data-dir needs a value, but '--headless' looks like an option (for a name that starts with '--', write ./--headless)")]
    [InlineData("--data-dir=--headless", "--data-dir needs a value, but '--headless' looks like an option")]
    [InlineData("--screenshot --autoplay", "--screenshot needs a value, but '--autoplay' looks like an option")]
    [InlineData("--frames --headless", "--frames needs a value, but '--headless' looks like an option")]
    [InlineData("--size --autoplay", "--size needs a value, but '--autoplay' looks like an option")]
    [InlineData("--force-stage --until-stage third", "--force-stage needs a value, but '--until-stage' looks like an option")]
    [InlineData("--frames 99999999999", "--frames: '99999999999' is too large; at most 2147483647")]
    [InlineData("--frames 2147483648", "is too large; at most 2147483647")]
    [InlineData("--frames 000", "is not a whole number of at least 1")]
    [InlineData("--max-minutes 1e999", "is not a positive number of minutes")]
    [InlineData("--max-minutes 1e", "is not a positive number of minutes")]
    public void Bad_arguments_say_what_is_wrong_with_status_2(string line, string message)
    {
        var r = Parse(line);
        // A failed parse gives no options at all, so a caller must look at the error or exit code
        // before using them.
        Assert.Null(r.options);
        Assert.False(r.showHelp);
        Assert.Equal(2, r.exitCode);
        // Only a part is compared, so a row may give just the option's name where the exact
        // wording does not matter.
        Assert.Contains(message, r.error);
    }

    /// <summary>
    /// Builds arguments of about 100,000 characters for each kind of message that repeats what was
    /// typed. The long run of nines is a valid number in form, so it takes the too-large path,
    /// where the letters take the not-a-number one.
    /// </summary>
    public static TheoryData<string[], string> LongValues()
    {
        var long100k = new string('a', 100000);
        return new TheoryData<string[], string>
        {
            { new[] { "--force-stage", long100k }, "--force-stage: '" },
            { new[] { "--size", long100k }, "--size: '" },
            { new[] { "--frames", long100k }, "--frames: '" },
            { new[] { "--frames", new string('9', 100000) }, "--frames: '" },
            { new[] { "--max-minutes", long100k }, "--max-minutes: '" },
            { new[] { "--" + long100k }, "unknown option '--" },
            { new[] { long100k }, "unexpected argument '" },
            { new[] { "--data-dir", "--" + long100k }, "--data-dir needs a value, but '--" },
        };
    }

    /// <summary>A value is echoed cut to 60 characters with an ellipsis, so a huge one cannot flood the terminal.</summary>
    [Theory]
    [MemberData(nameof(LongValues))]
    public void Long_values_are_cut_in_messages(string[] args, string start)
    {
        // The arguments go in as an array, without the helper that splits a line; the lookup knows
        // no variables.
        var r = CommandLine.Parse(args, _ => null, Home);

        Assert.Equal(2, r.exitCode);
        // The start of the message must survive the cut, so the player still sees which option was
        // wrong.
        Assert.StartsWith(start, r.error);
        // The ellipsis stands inside the closing quote, which shows that the value was cut and not
        // the message.
        Assert.Contains("…'", r.error);
        // The limit of 300 leaves room for the 60 characters kept and the longest explanation
        // around them.
        Assert.True(r.error!.Length < 300, $"{r.error.Length} characters");
    }

    /// <summary>
    /// The first value begins with an escape character, which a terminal would take as the start of
    /// a command; the second has a line break. Each control character becomes one question mark and
    /// the rest stays as typed.
    /// </summary>
    [Theory]
    [InlineData("\u001b[2Jthird", "'?[2Jthird'")]
    [InlineData("line\nbreak", "'line?break'")]
    public void Control_characters_in_a_value_are_not_echoed(string value, string shown)
    {
        var r = CommandLine.Parse(new[] { "--force-stage", value }, _ => null, Home);
        Assert.Contains(shown, r.error);
        // Looks at the whole message, not just the quoted value, so a control character anywhere
        // in it fails the test.
        Assert.DoesNotContain(r.error!, char.IsControl);
    }

    [Theory]
    [InlineData(59, false)]
    [InlineData(60, false)]
    [InlineData(61, true)]
    public void Values_are_cut_only_past_60_characters(int length, bool cut)
    {
        var quoted = CommandLine.Quote(new string('v', length));
        Assert.Equal(cut, quoted.EndsWith("…'", StringComparison.Ordinal));
        // Counts the characters kept: 59 gives 59 and 60 gives 60, both whole, while 61 gives 60
        // followed by the ellipsis.
        Assert.Equal(Math.Min(length, CommandLine.EchoLimit), quoted.Count(c => c == 'v'));
    }
}
