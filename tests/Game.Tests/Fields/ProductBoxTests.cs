/*
 * Drives a product box through its claim, flight and shrinking, with a fresh fixture in each test.
 * Time moves only when a test steps the scene, so each deadline is pinned by one check just before
 * it and one just after.
 */
using System.Numerics;
using Farm.Engine;
using Farm.Game.Carrying;
using Farm.Game.Core;

namespace Farm.Game.Tests.Fields;

public sealed class ProductBoxTests
{
    [Fact]
    public void A_new_box_is_ready_only_after_its_first_frame_and_the_first_claim_wins()
    {
        using var f = new FieldFixture();
        var box = f.scene.Spawn(FieldFixture.TestBox, Vector3.Zero).GetComponent<ProductBox>()!;
        Assert.False(box.IsReadyToPick());

        f.Steps(1);
        Assert.True(box.IsReadyToPick());

        // Two carriers in the same step: the first one's read claims the box.
        var taken = new List<ProductData>();
        for (var carrier = 0; carrier < 2; carrier++)
            if (box.IsReadyToPick()) taken.Add(box.GetProductData());
        Assert.Equal(new[] { FieldFixture.TestProduct }, taken);

        box.SetReadyToPick();
        Assert.True(box.IsReadyToPick());
    }

    [Fact]
    public void The_flight_ends_two_metres_above_where_the_bag_was_and_then_calls_back()
    {
        using var f = new FieldFixture();
        var box = f.scene.Spawn(FieldFixture.TestBox, new Vector3(5, 0, 5)).GetComponent<ProductBox>()!;
        f.Steps(1);
        var results = new List<bool>();

        box.AttractToPlayer(new Vector3(1, 0.5f, -2), results.Add);
        // No callback after three frames and one after five, so the flight must end on the fourth
        // or fifth.
        f.Steps(3);
        Assert.Empty(results);
        f.Steps(2);

        Assert.Equal(new[] { true }, results);
        Assert.Equal(new Vector3(1, 2.5f, -2), box.transform.position);
        // Landing leaves the box alive; destroying it is the separate step that ScaleDownClosure
        // starts.
        Assert.True(GameObject.Exists(box.gameObject));
    }

    [Fact]
    public void Shrinking_destroys_the_box_after_a_fifth_of_a_second()
    {
        using var f = new FieldFixture();
        var go = f.scene.Spawn(FieldFixture.TestBox, Vector3.Zero);
        f.Steps(1);

        go.GetComponent<ProductBox>()!.ScaleDownClosure();
        // At 0.025 s a frame, a fifth of a second is eight frames: seven must leave the box
        // standing, nine must not.
        f.Steps(7);
        Assert.True(GameObject.Exists(go));
        f.Steps(2);

        Assert.False(GameObject.Exists(go));
    }
}
