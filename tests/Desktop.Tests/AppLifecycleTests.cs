/*
 * Checks how a change in the window's state becomes focus and pause messages for the game.
 * AppLifecycle.Decide compares two WindowState values, previous and current, and returns a focus
 * and a pause value, each null when nothing is to be sent. AppLifecycle.Send then passes that
 * result to the components of a running scene, where a recording component notes which hooks ran
 * and in what order.
 */
using Farm.Engine;

namespace Farm.Desktop.Tests;

public sealed class AppLifecycleTests
{
    [Theory]
    // previous focused, minimised -> current focused, minimised => focus, pause (null: not sent)
    [InlineData(true, false, true, false, null, null)]
    [InlineData(true, false, false, false, false, null)]
    [InlineData(false, false, true, false, true, null)]
    [InlineData(true, false, false, true, false, true)]
    [InlineData(false, true, true, false, true, false)]
    [InlineData(false, false, false, true, null, true)]
    [InlineData(false, true, false, false, null, false)]
    [InlineData(false, true, false, true, null, null)]
    public void Focus_follows_the_window_focus_and_pause_follows_minimising(
        bool wasFocused, bool wasMinimised, bool focused, bool minimised, bool? focus, bool? pause)
    {
        // Focus and pause are decided separately, each from its own pair of flags: going from
        // focused and shown to unfocused and minimised gives focus false and pause true.
        var t = AppLifecycle.Decide(new WindowState(wasFocused, wasMinimised), new WindowState(focused, minimised));
        Assert.Equal(focus, t.focus);
        Assert.Equal(pause, t.pause);
        Assert.Equal(focus == null && pause == null, t.isEmpty);
    }

    [Fact]
    public void A_window_that_stays_focused_and_shown_sends_nothing()
    {
        // Under a virtual display the window is always focused and never minimised.
        var always = new WindowState(true, false);
        Assert.True(AppLifecycle.Decide(always, always).isEmpty);
    }

    private sealed class AppHookRecorder : Component
    {
        /// <summary>
        /// One list takes both hooks, so the order between them is kept as well as their values.
        /// </summary>
        public readonly List<string> calls = new();
        protected override void OnAppFocus(bool hasFocus) => calls.Add($"focus {hasFocus}");
        protected override void OnAppPause(bool paused) => calls.Add($"pause {paused}");
    }

    [Theory]
    [InlineData(true, false, false, true, "focus False|pause True")]
    [InlineData(false, true, true, false, "pause False|focus True")]
    [InlineData(true, false, false, false, "focus False")]
    public void Going_away_loses_focus_before_pausing_and_coming_back_resumes_before_focus(
        bool wasFocused, bool wasMinimised, bool focused, bool minimised, string expected)
    {
        var scene = new Scene();
        var go = new GameObject("app");
        var rec = go.AddComponent<AppHookRecorder>();
        scene.Add(go);
        scene.Load();
        // Load and one step come before Send, so the hooks reach a component in a scene that is
        // already running.
        scene.Step(0.025f);

        AppLifecycle.Send(scene, AppLifecycle.Decide(new WindowState(wasFocused, wasMinimised), new WindowState(focused, minimised)));

        // Joining the calls with a bar makes order, values and number of calls one comparison; an
        // extra or swapped call changes the string.
        Assert.Equal(expected, string.Join("|", rec.calls));
    }
}
