/*
 * Checks the order in which a scene runs `Update` and `LateUpdate`: lower `updateOrder` first,
 * equal orders in the order they became live, and the whole Update pass before the Late pass.
 * Components write their name and hook into a shared list, which is compared after a step. The
 * later tests change the set of live components from inside an `Update`, through `onUpdate`, to
 * pin down what still runs in that frame and what waits for the next.
 */
namespace Farm.Engine.Tests.Core;

public sealed class UpdateOrderTests
{
    private const float Dt = 0.025f;

    private sealed class Ordered : Component
    {
        public List<string> log = null!;
        public int order;
        public Action? onUpdate;
        public override int updateOrder => order;
        protected internal override void Update()
        {
            log.Add($"{name}.Update");
            onUpdate?.Invoke();
        }
        protected internal override void LateUpdate() => log.Add($"{name}.Late");
    }

    private static Ordered Add(Scene scene, List<string> log, string name, int order)
    {
        var go = new GameObject(name);
        // The log and the order are set before the object joins the scene, so the component
        // already has its final `updateOrder` when it becomes live, and its hooks never meet a
        // null log.
        var c = go.AddComponent(new Ordered { log = log, order = order });
        scene.Add(go);
        return c;
    }

    [Theory]
    // names and orders in the order they are built -> the order their hooks run in
    [InlineData("a:0 b:0 c:0", "a b c")]
    [InlineData("follower:10 mover:0", "mover follower")]
    [InlineData("late:5 first:-5 x:0 y:0 early:-5", "first early x y late")]
    public void Lower_orders_run_first_and_equal_orders_keep_the_order_they_became_live(string built, string runs)
    {
        var scene = new Scene();
        var log = new List<string>();
        foreach (var entry in built.Split(' '))
        {
            var parts = entry.Split(':');
            Add(scene, log, parts[0], int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
        }
        scene.Step(Dt);

        var names = runs.Split(' ');
        // Expects all Update entries and then all Late entries, not the two hooks paired per
        // component. In the third case `first` precedes `early`, as both have order -5 and `first`
        // was built earlier.
        Assert.Equal(names.Select(n => n + ".Update").Concat(names.Select(n => n + ".Late")), log);
    }

    [Fact]
    public void A_component_switched_off_and_on_during_the_updates_keeps_its_order_and_waits_for_the_next_frame()
    {
        var scene = new Scene();
        var log = new List<string>();
        var mover = Add(scene, log, "mover", 0);
        var follower = Add(scene, log, "follower", 10);
        var newcomer = (Ordered?)null;
        // Runs while the follower, at order 10, is still ahead in the same pass. Being switched
        // off and on costs it this frame's `Update` but not its `LateUpdate`, while the newcomer
        // gets neither hook until the next frame.
        mover.onUpdate = () =>
        {
            follower.enabled = false;
            follower.enabled = true;
            newcomer ??= Add(scene, log, "first", -1); // a new, lower band during the run
        };
        scene.Step(Dt);
        Assert.Equal(new[] { "mover.Update", "mover.Late", "follower.Late" }, log);

        log.Clear();
        mover.onUpdate = null;
        // With the set no longer changing, the follower still runs after the mover: switching it
        // on again has put it back in its own order.
        scene.Step(Dt);
        Assert.Equal(new[] { "first.Update", "mover.Update", "follower.Update", "first.Late", "mover.Late", "follower.Late" }, log);
    }

    [Theory]
    // a band of ten; the first switches off the components at these places -> the rest run in order
    [InlineData("4", "c0 c1 c2 c3 c5 c6 c7 c8 c9")]
    [InlineData("5 9", "c0 c1 c2 c3 c4 c6 c7 c8")]
    [InlineData("1 2 3 4 5 6 7 8 9", "c0")]
    public void Components_switched_off_anywhere_ahead_in_a_run_are_passed_over_and_newcomers_wait(string off, string runs)
    {
        var scene = new Scene();
        var log = new List<string>();
        // `ToArray` makes the query run once. Left lazy, it would add ten new components each time
        // it was read.
        var band = Enumerable.Range(0, 10).Select(i => Add(scene, log, $"c{i}", 0)).ToArray();
        var added = 0;
        // The first of the band acts while the other nine are still to come, so each component it
        // switches off lies ahead in the running pass and has to be skipped in this very frame.
        band[0].onUpdate = () =>
        {
            foreach (var k in off.Split(' ')) band[int.Parse(k, System.Globalization.CultureInfo.InvariantCulture)].enabled = false;
            if (added++ == 0) Add(scene, log, "late", 0); // joins the band past the run's end
        };
        scene.Step(Dt);
        var names = runs.Split(' ');
        Assert.Equal(names.Select(n => n + ".Update"), log.Where(l => l.EndsWith(".Update", StringComparison.Ordinal)));

        log.Clear();
        band[0].onUpdate = null;
        scene.Step(Dt);
        // Those switched off stay out, and `late` comes last because it became live after the
        // others of equal order.
        Assert.Equal(names.Append("late").Select(n => n + ".Update"), log.Where(l => l.EndsWith(".Update", StringComparison.Ordinal)));
    }
}
