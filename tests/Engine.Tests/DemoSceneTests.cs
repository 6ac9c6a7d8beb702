using System.Numerics;

namespace Farm.Engine.Tests;

/// <summary>
/// A small scene using the engine's parts together: a figure walks a loop of waypoints with its
/// navigation agent around a shed, and a trigger on the way counts how often it is entered.
/// </summary>
public sealed class DemoSceneTests
{
    private sealed class RouteWalker : Component
    {
        public Vector3[] route = Array.Empty<Vector3>();
        public int index;
        public int laps;
        private NavAgent _agent = null!;

        protected internal override void Start()
        {
            _agent = GetComponent<NavAgent>()!;
            _agent.SetDestination(route[0]);
        }

        protected internal override void Update()
        {
            var p = transform.position;
            var d = route[index] - p;
            d.Y = 0f;
            if (d.Length() >= 0.5f) return;
            index++;
            if (index == route.Length)
            {
                index = 0;
                laps++;
            }
            _agent.SetDestination(route[index]);
        }
    }

    private sealed class EntryCounter : Component
    {
        public int entries, exits;
        protected internal override void OnTriggerEnter(Collider other) => entries++;
        protected internal override void OnTriggerExit(Collider other) => exits++;
    }

    private static (int laps, int entries, int exits, Vector3 end, int exceptions) Run(int frames)
    {
        var scene = new Scene();
        scene.navigation.Configure(new Bounds(Vector3.Zero, new Vector3(30, 0, 30)));

        var ground = new GameObject("Ground");
        var gc = ground.AddComponent<BoxCollider>();
        gc.size = new Vector3(30, 1, 30);
        gc.center = new Vector3(0, -0.5f, 0);
        gc.navObstacle = false;
        scene.Add(ground);

        var shed = new GameObject("Shed");
        shed.transform.position = new Vector3(0, 0, 0);
        shed.AddComponent<BoxCollider>().size = new Vector3(4, 3, 4);
        scene.Add(shed);

        var gate = new GameObject("Gate");
        gate.transform.position = new Vector3(0, 0.5f, -6);
        var gt = gate.AddComponent<BoxCollider>();
        gt.isTrigger = true;
        gt.size = new Vector3(1, 2, 4);
        var counter = gate.AddComponent<EntryCounter>();
        scene.Add(gate);

        var figure = new GameObject("Figure");
        figure.transform.position = new Vector3(-6, 0, -6);
        var agent = figure.AddComponent<NavAgent>();
        agent.speed = 3f;
        agent.stoppingDistance = 0.2f;
        var body = figure.AddComponent<CapsuleCollider>();
        body.isTrigger = true;
        body.radius = 0.3f;
        body.height = 1.7f;
        body.center = new Vector3(0, 0.85f, 0);
        var walker = figure.AddComponent(new RouteWalker
        {
            // A loop around the shed: the leg from the first to the second point passes the gate.
            route = new[] { new Vector3(-6, 0, -6), new Vector3(6, 0, -6), new Vector3(6, 0, 6), new Vector3(-6, 0, 6) },
        });
        scene.Add(figure);

        scene.Load();
        for (var i = 0; i < frames; i++) scene.Step(0.025f);
        return (walker.laps, counter.entries, counter.exits, figure.transform.position, scene.exceptionCount);
    }

    [Fact]
    public void A_figure_walks_its_loop_for_thousands_of_frames_and_the_gate_counts_every_lap()
    {
        var run = Run(4000);

        // 100 s at 3 m/s is 300 m: a little over six laps of 48 m.
        Assert.InRange(run.laps, 5, 7);
        Assert.Equal(0, run.exceptions);
        // The gate is entered once per lap (plus the lap in progress, if it has passed the gate).
        Assert.InRange(run.entries, run.laps, run.laps + 1);
        Assert.InRange(run.exits, run.entries - 1, run.entries);
        Assert.Equal(run, Run(4000));
    }
}
