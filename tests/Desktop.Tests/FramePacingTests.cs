/*
 * Pins down three pure FramePacing calculations, in which zero or a negative number means that a
 * rate is unknown or not requested. FrameCap falls back from the game's wish to the monitor's rate
 * and then to 60, while StepSeconds keeps a frame between 0 and 0.1 seconds.
 */
namespace Farm.Desktop.Tests;

public sealed class FramePacingTests
{
    [Theory]
    [InlineData(0, 60)]   // a virtual display reports no rate
    [InlineData(-1, 60)]
    [InlineData(60, 60)]
    [InlineData(75, 75)]
    [InlineData(144, 144)]
    public void The_refresh_rate_told_to_the_game_counts_an_unknown_rate_as_60_Hz(int reported, int expected)
    {
        Assert.Equal(expected, FramePacing.RefreshRate(reported));
    }

    [Theory]
    [InlineData(40, 60, 40)]  // the game's wish wins
    [InlineData(96, 144, 96)]
    [InlineData(-1, 144, 144)] // no wish: the monitor's rate
    [InlineData(0, 0, 60)]
    [InlineData(-1, 0, 60)]
    public void The_frame_cap_is_the_games_target_or_else_the_refresh_rate(int requested, int refresh, int expected)
    {
        Assert.Equal(expected, FramePacing.FrameCap(requested, refresh));
    }

    [Theory]
    [InlineData(0.016f, 0.016f)]
    [InlineData(0.1f, 0.1f)]
    [InlineData(2.5f, 0.1f)]   // a stall or a restore after minimising
    [InlineData(-0.01f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Frame_time_is_clamped_after_a_stall(float measured, float expected)
    {
        // Compared to six decimals; NaN has to become 0, or it would spread through later
        // arithmetic.
        Assert.Equal(expected, FramePacing.StepSeconds(measured), 6);
    }
}
