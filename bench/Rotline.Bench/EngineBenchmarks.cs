using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rotline.Engine;
using Rotline.Engine.Diagnostics;

namespace Rotline.Bench;

/// <summary>An empty frame step: what the frame loop costs per component.</summary>
public sealed class EmptyStep : Component
{
    public int Count;
    protected internal override void OnFrame() => Count++;
}

/// <summary>Keeps a routine and a repeating delayed call busy, as story triggers and spawners do.</summary>
public sealed class Busy : Component
{
    public int Ticks;

    protected internal override void OnStart()
    {
        StartRoutine(Loop());
        InvokeRepeating(nameof(Tick), 0.05f, 0.1f);
    }

    public void Tick() => Ticks++;

    private IEnumerator<Wait> Loop()
    {
        while (true)
        {
            yield return Wait.Seconds(0.25f);
            yield return Wait.Frame;
        }
    }
}

[MemoryDiagnoser]
public class EngineBenchmarks
{
    private World _world = null!;
    private List<Component> _plain = null!;

    [GlobalSetup(Targets = [nameof(PlainLoop), nameof(WorldFrame)])]
    public void SetupFrame()
    {
        _world = new World(new WorldOptions { Log = new Log() });
        _plain = new List<Component>(10_000);
        for (int i = 0; i < 10_000; i++)
        {
            var c = _world.CreateObject("c" + i).AddComponent<EmptyStep>();
            _plain.Add(c);
        }
        _world.Step(1f / 60f);
    }

    /// <summary>Baseline: the same 10,000 frame steps called directly, through the component base type as any
    /// loop over mixed component types must.</summary>
    [Benchmark(Baseline = true)]
    public void PlainLoop()
    {
        var list = _plain;
        for (int i = 0; i < list.Count; i++)
            list[i].OnFrame();
    }

    /// <summary>One world frame with 10,000 active components whose frame step is empty.</summary>
    [Benchmark]
    public void WorldFrame() => _world.Step(1f / 60f);
}

[MemoryDiagnoser]
public class SteadyStateBenchmarks
{
    private World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new WorldOptions { Log = new Log() });
        for (int i = 0; i < 200; i++)
            _world.CreateObject("busy" + i).AddComponent<Busy>();
        for (int i = 0; i < 120; i++)
            _world.Step(1f / 60f); // past first-use caches and list growth
    }

    /// <summary>1,000 frames with 200 routines and 200 repeating delayed calls running: allocated bytes should be 0.</summary>
    [Benchmark(OperationsPerInvoke = 1000)]
    public void ThousandFrames()
    {
        for (int i = 0; i < 1000; i++)
            _world.Step(1f / 60f);
    }
}

[MemoryDiagnoser]
public class TemplateBenchmarks
{
    private World _world = null!;
    private Template _template = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new WorldOptions { Log = new Log() });
        var root = new SceneObject("level");
        for (int i = 0; i < 199; i++)
        {
            var o = new SceneObject("prop" + i);
            o.SetParent(root);
            o.Transform.LocalPosition = new Vector3(i, 0, i % 7);
            o.AddComponent<EmptyStep>();
        }
        _template = Template.FromDetached(root);
    }

    /// <summary>Instantiate a 200-object template and destroy it again (one sweep).</summary>
    [Benchmark]
    public void InstantiateAndDestroy()
    {
        var copy = _world.Instantiate(_template);
        _world.Destroy(copy);
        _world.Step(0f);
    }
}
