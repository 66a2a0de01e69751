/*
 * Measures engine costs with BenchmarkDotNet, whose switcher picks benchmarks from the
 * command-line arguments. Setup builds one host and one template that the benchmark methods share,
 * and Cleanup disposes the host. Frames advance only when a method calls RunFrame, and objects
 * left alive add to later frames, so two benchmarks destroy what they create.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;
using Quillmoor.Engine;

namespace Quillmoor.Bench;

public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}

/// <summary>The engine's hot paths: copying templates, dispatching callbacks, scheduling routines.</summary>
[MemoryDiagnoser]
public class CoreBenchmarks
{
    private GameHost host = null!;
    private SceneObject template = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new GameHost(new HostOptions { FixedFrameDelta = 0.02f });
        template = SceneObject.CreateTemplate("bench-template");
        var parent = template.Transform;
        for (var i = 1; i < 200; i++)
        {
            // Parts 1 to 9 form a chain nine deep, part 10 hangs alone under the root, 11 to 19
            // chain again, and so on; with the root that makes 200 objects.
            var child = new SceneObject("part", i % 10 == 0 ? template.Transform : parent);
            var link = child.AddComponent<Linked>();
            link.target = template;
            link.weight = i;
            parent = i % 10 == 0 ? template.Transform : child.Transform;
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Description = "instantiate a 200-object template and destroy it")]
    public void InstantiateTemplate()
    {
        var copy = SceneObject.Instantiate(template);
        EngineObject.DestroyImmediate(copy);
    }

    [Benchmark(Description = "one frame dispatching Update and FixedUpdate to 5,000 behaviours")]
    [BenchmarkCategory("dispatch")]
    public void Dispatch5000()
    {
        host.RunFrame();
    }

    /// <summary>
    /// Target limits this to the dispatch benchmark, so the others don't carry the tickers.
    /// </summary>
    [IterationSetup(Target = nameof(Dispatch5000))]
    public void SetupDispatch()
    {
        // Runs before each iteration, but the count check stops another 5,000 being added.
        if (host.Behaviours.UpdateCount < 5000)
        {
            for (var i = 0; i < 5000; i++)
            {
                new SceneObject("ticker").AddComponent<Ticker>();
            }

            // Spends the tickers' first frame outside the measurement.
            host.RunFrame();
        }
    }

    [Benchmark(Description = "start 1,000 routines and run them to the end")]
    public void Routines1000()
    {
        var owner = new SceneObject("routines").AddComponent<Ticker>();
        for (var i = 0; i < 1000; i++)
        {
            owner.StartRoutine(ThreeFrames());
        }

        // Three yields take four resumptions: one to reach each yield, one to run off the end.
        for (var i = 0; i < 4; i++)
        {
            host.RunFrame();
        }

        EngineObject.DestroyImmediate(owner.SceneObject);
    }

    private static IEnumerator ThreeFrames()
    {
        yield return null;
        yield return null;
        yield return null;
    }

    public sealed class Linked : Behaviour
    {
        public SceneObject? target;
        public int weight;
    }

    public sealed class Ticker : Behaviour
    {
        private int ticks;

        protected override void Update() => ticks++;

        protected override void FixedUpdate() => ticks--;
    }
}
