/*
 * Watches a pay pad's outline and ring while the player is moved on and off it in a complete test
 * farm. The constructor runs a few frames so that the farm has started, and Dispose releases it
 * after the test. The player is moved by setting its position, so each move needs a couple of
 * frames before the pad's state is read.
 */
using System.Numerics;
using Farm.Engine;
using Farm.Game.Core;
using Farm.Game.Economy;
using Farm.Game.Level;
using Farm.Game.Player;
using Farm.Game.Tests.Level;

namespace Farm.Game.Tests.Economy;

/// <summary>A pay pad shows at once that the player stands on it, and its wait as a filling ring.</summary>
public sealed class PadFeedbackTests : IDisposable
{
    private const float Dt = TestFarm.Dt;
    private readonly TestFarm _farm = new();
    private readonly FarmMap _map;

    public PadFeedbackTests()
    {
        _map = _farm.map;
        Steps(4);
    }

    public void Dispose() => _farm.Dispose();

    private void Steps(int n) => _farm.Step(n);

    /// <summary>
    /// Counts the active children: pieces not yet shown are still in the ring but inactive, so
    /// childCount alone would give the full ring.
    /// </summary>
    private static int ShownPieces(GameObject ring)
    {
        var n = 0;
        for (var i = 0; i < ring.transform.childCount; i++)
            if (ring.transform.GetChild(i).gameObject.activeSelf) n++;
        return n;
    }

    [Fact]
    public void Standing_on_a_pad_lights_it_at_once_and_fills_the_ring_over_the_wait_then_with_the_payment()
    {
        var pad = _map.Pad(LockedUnitType.lockedGrapeShop1);
        var feedback = pad.GetComponent<PadFeedback>()!;
        var ring = feedback.ring!;
        // The first edge's material stands for the colour of the outline.
        var edge = feedback.outline!.transform.GetChild(0).gameObject.GetComponent<MeshRenderer>()!;

        // Beside the pad, clear of it: nothing lights.
        _map.player.transform.position = pad.transform.position + new Vector3(EconomyTemplates.PadSize * 0.5f + 0.6f, 0, 0);
        Steps(10);
        Assert.False(feedback.lit);
        Assert.Equal(PadFeedback.IdleOutline, edge.material.color);
        Assert.Equal(0, ShownPieces(ring));

        _map.player.transform.position = pad.transform.position + new Vector3(0.5f, 0, 0.3f);
        Steps(2);
        Assert.True(feedback.lit);
        Assert.Equal(PadFeedback.LitOutline, edge.material.color);
        Assert.True(pad.isPlayerOn, "the outline lights exactly when the pad counts the player as on it");

        // Half the wait: about half the ring.
        Steps((int)(pad.letPlayerSpendMoneyAfterThatSeconds / Dt / 2) - 2);
        Assert.InRange(ShownPieces(ring), PadFeedback.RingPieces / 2 - 2, PadFeedback.RingPieces / 2 + 2);
        var mid = ShownPieces(ring);
        Steps(20);
        Assert.True(ShownPieces(ring) > mid);

        // Paying: the ring shows the share paid, and grows with it.
        Steps(30);
        Assert.True(pad.letPlayerSpend || pad.isPricePaid);
        // The share can only be checked while something is left to pay. With 3 of 10 paid, a ring
        // of 20 pieces would show 6 or 7; the extra piece allows for rounding up.
        if (!pad.isPricePaid)
        {
            var paidShare = 1f - (float)pad.remainingPrice / pad.price;
            Assert.InRange(ShownPieces(ring), (int)(paidShare * PadFeedback.RingPieces), (int)(paidShare * PadFeedback.RingPieces) + 1);
        }

        // Off the pad again: dark at once.
        _map.player.transform.position = pad.transform.position + new Vector3(4f, 0, 0);
        Steps(2);
        Assert.False(feedback.lit);
        Assert.Equal(0, ShownPieces(ring));
    }
}
