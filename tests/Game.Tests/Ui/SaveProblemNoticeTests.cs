/*
 * Drives a whole farm scene on in-memory storage and checks how a failed save reaches the player
 * and the log. A test sets writeFault to make writes throw, triggers a save by a focus change or
 * through the game manager, then steps frames so the notice can react. The constructor builds the
 * farm afresh for each test case, so the once-a-run state of the notice does not carry over.
 */
using Farm.Engine;
using Farm.Engine.Platform;
using Farm.Game.Core;
using Farm.Game.Level;
using Farm.Game.Tests.Level;
using Farm.Game.Ui;

namespace Farm.Game.Tests.Ui;

/// <summary>The player is told on screen, once, when progress cannot be saved.</summary>
public sealed class SaveProblemNoticeTests : IDisposable
{
    private const float Dt = 0.025f;
    private readonly MemoryStorage _storage = new();
    private readonly TestFarm _farm;
    private readonly Scene _scene;
    private readonly SaveProblemNotice _notice;

    public SaveProblemNoticeTests()
    {
        _farm = new TestFarm(storage: _storage);
        _scene = _farm.scene;
        _notice = _scene.FindFirst<SaveProblemNotice>()!;
        Step(2);
    }

    public void Dispose() => _farm.Dispose();

    private void Step(int frames)
    {
        for (var i = 0; i < frames; i++) _scene.Step(Dt);
    }

    private bool Showing => _notice.panel!.activeSelf;

    public static TheoryData<string> Faults() => new() { "No space left on device", "Read-only file system", "Permission denied" };

    [Theory]
    [MemberData(nameof(Faults))]
    public void The_first_failed_save_shows_the_notice_for_a_while_and_later_ones_do_not(string fault)
    {
        Assert.False(Showing);
        _storage.writeFault = _ => new IOException(fault);

        _scene.SendAppFocus(false);
        Step(1);
        Assert.True(Showing);
        Assert.Equal(fault, _notice.reasonText!.text);

        // The cast drops any part frame, so the two extra frames carry the clock past ShowSeconds.
        Step((int)(SaveProblemNotice.ShowSeconds / Dt) + 2);
        Assert.False(Showing);

        // Once a run: a save that works and one that fails again say nothing more on screen.
        _storage.writeFault = null;
        _scene.SendAppFocus(true);
        _storage.writeFault = _ => new IOException(fault);
        _scene.SendAppFocus(false);
        Step(5);
        Assert.False(Showing);
    }

    [Fact]
    public void A_failed_save_is_not_logged_as_saved_and_the_periodic_save_tries_again()
    {
        var log = (MemoryLog)_scene.services.log;
        var manager = GameManager.Of(_scene)!;
        _storage.writeFault = _ => new IOException("No space left on device");
        // Makes the live record differ from the saved one, so HasUnsavedChanges has something to
        // report after the failure.
        manager.gameSaveData.coins += 5;

        manager.SaveNow(SaveReason.Periodic);
        Assert.DoesNotContain(log.lines, l => l.StartsWith("saved (", StringComparison.Ordinal));
        Assert.True(manager.HasUnsavedChanges());

        _storage.writeFault = null;
        // No save is called here: the manager's own timer has to make it. The wait is just over
        // one period, and Assert.Single fails on a second periodic line as well as on none.
        Step((int)(manager.periodicSaveSeconds / Dt) + 2);
        Assert.Single(log.lines, l => l.StartsWith("saved (periodic)", StringComparison.Ordinal));
        Assert.False(manager.HasUnsavedChanges());
        Assert.False(_notice.jsonController!.lastSaveFailed);
    }

    [Fact]
    public void Saves_that_work_show_nothing()
    {
        for (var i = 0; i < 4; i++)
        {
            // Focus goes false, true, false, true for i = 0 to 3, so both directions are covered
            // twice.
            _scene.SendAppFocus(i % 2 == 1);
            Step(10);
        }
        Assert.False(_notice.shown);
        Assert.False(Showing);
    }

    [Fact]
    public void A_long_reason_is_cut_to_fit()
    {
        _storage.writeFault = _ => new IOException(new string('r', 500));
        _scene.SendAppFocus(false);
        Step(1);

        // The ellipsis counts towards ReasonLimit, so the cut text is exactly that long with it
        // included.
        Assert.Equal(SaveProblemNotice.ReasonLimit, _notice.reasonText!.text.Length);
        Assert.EndsWith("…", _notice.reasonText.text);
    }
}
