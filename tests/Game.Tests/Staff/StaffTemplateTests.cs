/*
 * Builds staff figures from their templates and checks their components and the references between
 * them, without a scene or a single frame. One test takes the carrier, the field worker and the
 * waitress through the same checks, with rows from Figures and Of choosing the template. The other
 * looks at what only the field worker has: sowing, watering and harvesting.
 */
using Farm.Engine;
using Farm.Game.Carrying;
using Farm.Game.Core;
using Farm.Game.Player;
using Farm.Game.Staff;

namespace Farm.Game.Tests.Staff;

public sealed class StaffTemplateTests : SceneTest
{
    /// <summary>
    /// Each row gives the kind, the expected bag type and the expected tag. The waitress shares the
    /// carrier's bag type but not its tag.
    /// </summary>
    public static TheoryData<string, BagCarrierType, string> Figures => new()
    {
        { "carrier", BagCarrierType.CarryStaff, StaffTemplates.CarrierTag },
        { "field", BagCarrierType.FieldStaff, StaffTemplates.FieldWorkerTag },
        { "waitress", BagCarrierType.CarryStaff, Tags.Bar1TableWaitress },
    };

    /// <summary>
    /// Any kind without an arm of its own, "waitress" included, builds the waitress, so a row for a
    /// new kind needs an arm here.
    /// </summary>
    private static Template Of(string kind, TaskManagerBase? manager) => kind switch
    {
        "carrier" => StaffTemplates.Carrier(manager),
        "field" => StaffTemplates.FieldWorker(manager),
        _ => StaffTemplates.Waitress(manager),
    };

    [Theory]
    [MemberData(nameof(Figures))]
    public void Staff_figures_carry_the_worker_the_walk_the_bag_and_the_pick_up(string kind, BagCarrierType carrier, string tag)
    {
        var managerObject = new GameObject("M");
        var manager = managerObject.AddComponent<BarTaskManager>();
        var go = Of(kind, manager).Build();

        Assert.Equal(tag, go.tag);
        Assert.Same(manager, go.GetComponent<StaffController>()!.taskManager);
        Assert.NotNull(go.GetComponent<WalkTask>());
        // The agent has to stop closer than the arrival distance, or it could halt before the walk
        // counts as arrived.
        Assert.True(go.GetComponent<NavAgent>()!.stoppingDistance < WalkTask.ArrivalDistance);
        Assert.NotNull(go.GetComponent<CapsuleCollider>());
        var animator = go.GetComponent<StaffAnimator>()!;
        Assert.Same(go.GetComponent<Animator>(), animator.staffAnimator);
        Assert.Same(HumanAnimations.Controller, animator.staffAnimator!.controller);
        var bag = go.GetComponent<BagController>()!;
        Assert.Equal(carrier, bag.bagCarrierType);
        Assert.Equal("Bag", bag.bag!.gameObject.name);
        Assert.Same(go.transform, bag.bag.parent);
        Assert.NotNull(go.GetComponent<StaffStackProductAbility>());
        // Works both ways: the field worker must have the harvest ability, and the other two must
        // lack it.
        Assert.Equal(kind == "field", go.GetComponent<PlayerHarvestAbility>() != null);
    }

    [Fact]
    public void The_field_worker_throws_seeds_and_water_under_its_own_tag_and_harvests_during_the_swing()
    {
        var go = StaffTemplates.FieldWorker(null).Build();
        Assert.NotNull(go.GetComponent<PlayerSowAbility>());
        Assert.NotNull(go.GetComponent<PlayerWaterAbility>());
        var harvest = go.GetComponent<PlayerHarvestAbility>()!;
        Assert.Equal(PlayerTemplates.HarvestRadius, harvest.harvestSphere!.localScale.X);
        var events = go.GetComponent<PlayerAnimationEvents>()!;
        // The particles carry the figure's own tag, which a later line requires to differ from the
        // player's.
        Assert.Equal(go.tag, events.seedParticles!.gameObject.tag);
        Assert.NotNull(events.seedParticles.gameObject.GetComponent<SeedParticalsController>());
        Assert.Equal(go.tag, events.waterParticles!.gameObject.tag);
        Assert.NotNull(events.waterParticles.gameObject.GetComponent<WaterParticalsController>());
        Assert.Same(events.waterParticles, go.GetComponent<StaffAnimator>()!.waterParticle);
        Assert.NotEqual(Tags.Player, go.tag);
        // Exactly one listener each: none would leave the swing without effect, and two would run
        // the handler twice.
        Assert.Equal(1, events.StartHarvestingEvent.count);
        Assert.Equal(1, events.StopHarvestingEvent.count);
    }
}
