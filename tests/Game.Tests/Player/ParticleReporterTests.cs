/*
 * Checks how particles hitting a soil volume turn into seed and water reports. The constructor
 * hooks two recording lists to the scene's seed and water events, so each test sees what was
 * raised and on which channel. Emitter and Target only place objects in the scene, and the tests
 * load it afterwards. One test lets a real burst fall and land, the other calls the hit hook
 * directly, and Dispose ends the scene after each test.
 */
using System.Numerics;
using Farm.Engine;
using Farm.Game.Core;
using Farm.Game.Player;

namespace Farm.Game.Tests.Player;

public sealed class ParticleReporterTests : IDisposable
{
    private readonly Scene scene = new();
    private readonly List<(Vector3[] points, string tag)> seedReports = new();
    private readonly List<(Vector3[] points, string tag)> waterReports = new();

    public ParticleReporterTests()
    {
        SeedParticalsController.Events(scene).onSeedCollided += OnSeeds;
        WaterParticalsController.Events(scene).onWatersCollided += OnWater;
    }

    // The reporter reuses its arrays, so a listener that keeps the points copies them.
    private void OnSeeds(Vector3[] p, string tag) => seedReports.Add(((Vector3[])p.Clone(), tag));
    private void OnWater(Vector3[] p, string tag) => waterReports.Add(((Vector3[])p.Clone(), tag));

    public void Dispose()
    {
        scene.End();
    }

    private GameObject Emitter<T>(string tag) where T : Component, new()
    {
        var go = new GameObject("Emitter") { tag = tag };
        go.transform.position = new Vector3(0f, 2f, 0f);
        go.transform.rotation = MathX.Euler(90f, 0f, 0f); // straight down
        var e = go.AddComponent<ParticleEmitter>();
        e.bursts.Add(new ParticleBurst(0f, 6));
        e.duration = 0.2f;
        e.coneAngle = 10f;
        e.startLifetime = 3f;
        e.collides = true;
        go.AddComponent<T>();
        scene.Add(go);
        return go;
    }

    private GameObject Target()
    {
        var go = new GameObject("Soil");
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.particleTarget = true;
        // Half of the 0.1 m height above the centre at 0.05 puts the top face at y = 0.1, the
        // height at which the landing test expects its points.
        box.size = new Vector3(6f, 0.1f, 6f);
        box.center = new Vector3(0f, 0.05f, 0f);
        scene.Add(go);
        return go;
    }

    [Fact]
    public void Landing_seeds_are_reported_with_their_hit_points_and_the_emitters_tag()
    {
        Target();
        var emitter = Emitter<SeedParticalsController>("FieldStaff");
        scene.Load();
        emitter.GetComponent<ParticleEmitter>()!.Play();

        // 60 steps of 0.025 s give 1.5 s, enough for the 2 m drop and less than the 3 s lifetime,
        // so no seed expires before it can land.
        for (var i = 0; i < 60; i++) scene.Step(0.025f);

        Assert.NotEmpty(seedReports);
        Assert.Empty(waterReports);
        var total = 0;
        foreach (var (points, tag) in seedReports)
        {
            Assert.Equal("FieldStaff", tag);
            foreach (var p in points)
            {
                Assert.Equal(0.1f, p.Y, 0.01f); // on the top of the soil box
                // A 10 degree slant over the 1.9 m drop drifts about 0.34 m sideways, well inside
                // the 1 m limit.
                Assert.InRange(MathF.Abs(p.X), 0f, 1f);
            }
            // Seeds may land in different frames and so in separate reports; only the sum has to
            // match the burst of 6.
            total += points.Length;
        }
        Assert.Equal(6, total);
    }

    [Fact]
    public void A_hit_report_without_points_is_raised_too()
    {
        var target = Target();
        var emitter = Emitter<WaterParticalsController>(Constants.PlayerTag);
        scene.Load();
        scene.Step(0.025f);

        // Nothing of this emitter hit the soil in this frame.
        ((Component)emitter.GetComponent<WaterParticalsController>()!).OnParticleHit(target);

        // Single demands that the report is raised once with an empty array, not skipped because
        // there are no points.
        var report = Assert.Single(waterReports);
        Assert.Empty(report.points);
        Assert.Equal(Constants.PlayerTag, report.tag);
    }
}
