/*
 * Measures one step of a scene of 500 objects, each with a box as its child. Setup builds, loads
 * and warms the scene once; Frame then keeps advancing that same scene, so a measured step starts
 * from the state the last one left.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Farm.Engine;

namespace Farm.Benchmarks;

/// <summary>The engine's frame machinery on its own: hooks, routines and tweens of a busy scene.</summary>
[MemoryDiagnoser]
public class EngineFrameBenchmark
{
    private Scene _scene = null!;

    private sealed class Spinner : Component
    {
        private float _angle;

        protected internal override void Update()
        {
            _angle += clock.deltaTime * 90f;
            transform.localRotation = MathX.Yaw(_angle);
        }
    }

    private sealed class Pulser : Component
    {
        protected internal override void Start() => StartRoutine(Pulse());

        private IEnumerator<Wait> Pulse()
        {
            while (true)
            {
                // The wait matches the tween's 0.5 s, so growing and shrinking take turns in a 1 s
                // cycle.
                scene.tweens.Scale(transform, new Vector3(1.2f), 0.5f, Ease.OutBack);
                yield return Wait.Seconds(0.5f);
                scene.tweens.Scale(transform, Vector3.One, 0.5f);
                yield return Wait.Seconds(0.5f);
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _scene = new Scene();
        for (var i = 0; i < 500; i++)
        {
            var go = new GameObject($"o{i}");
            // A grid 25 wide and 20 deep: i = 57 lands at x 7, z 2.
            go.transform.position = new Vector3(i % 25, 0, i / 25);
            go.AddComponent<Spinner>();
            if (i % 5 == 0) go.AddComponent<Pulser>();
            var child = new GameObject("c", go);
            MeshRenderer.Add(child, MeshShape.Box, Vector3.One, Color.White);
            _scene.Add(go);
        }
        _scene.Load();
        // 200 steps of 0.025 s cover 5 s, about five pulse cycles, keeping start-up work out of
        // the measurement.
        for (var i = 0; i < 200; i++) _scene.Step(0.025f);
    }

    [Benchmark]
    public void Frame() => _scene.Step(0.025f);
}
