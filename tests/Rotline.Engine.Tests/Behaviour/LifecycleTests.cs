/*
 * Pins the order in which a component's lifecycle callbacks fire in a headless host. Recorder
 * appends a labelled entry to one static list from each callback, and the test compares that list
 * after adding the component, after a step and after destroying the object. The constructor
 * empties the list first.
 */
using Rotline.Engine.Hosting;

namespace Rotline.Engine.Tests.Behaviour;

public sealed class Recorder : Component
{
    public static readonly List<string> Shared = new();
    /// <summary>
    /// OnCreate and OnEnable run inside AddComponent, so their entries carry this default whatever
    /// the caller sets afterwards.
    /// </summary>
    public string Label = "r";
    public List<string> Calls => Shared;

    private void Add(string s) => Shared.Add($"{Label}.{s}");
    protected internal override void OnCreate() => Add("create");
    protected internal override void OnEnable() => Add("enable");
    protected internal override void OnStart() => Add("start");
    protected internal override void OnFrame() => Add("frame");
    protected internal override void OnFixedStep() => Add("fixed");
    protected internal override void OnLateFrame() => Add("late");
    protected internal override void OnDisable() => Add("disable");
    protected internal override void OnDestroy() => Add("destroy");
}

[Collection("Recorder")]
public class LifecycleTests
{
    public LifecycleTests() => Recorder.Shared.Clear();

    [Fact]
    public void Lifecycle_OneFrame_RunsStepsInDocumentedOrder()
    {
        using var host = new HeadlessHost();
        var obj = host.World.CreateObject("a");
        obj.AddComponent<Recorder>();
        Assert.Equal(["r.create", "r.enable"], Recorder.Shared);
        host.Step(0.02f);
        Assert.Equal(["r.create", "r.enable", "r.start", "r.frame", "r.fixed", "r.late"], Recorder.Shared);
        Recorder.Shared.Clear();
        // Destroy ends IsAlive at once, but the disable and destroy callbacks wait for the next
        // step.
        host.World.Destroy(obj);
        Assert.False(obj.IsAlive);
        Assert.Empty(Recorder.Shared);
        host.Step(0.02f);
        Assert.Equal(["r.disable", "r.destroy"], Recorder.Shared);
    }
}
