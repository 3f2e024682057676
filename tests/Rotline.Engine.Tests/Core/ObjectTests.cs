/*
 * Checks how a world treats its objects from creation to removal: when a destroyed object
 * disappears from queries, who is found, who gets messages, and what a template copy shares with
 * its source. Each test builds its own HeadlessHost and drives frames by hand, so whatever is
 * asserted before a Step happened inside the call itself, and whatever is asserted after it may
 * have needed the frame. Recorder components write the steps they receive to a list as label and
 * step name, which makes the order testable. Probe components count calls and hold references for
 * the message and copy tests.
 */
using System.Numerics;
using Rotline.Engine.Hosting;
using Rotline.Engine.Tests.Support;

namespace Rotline.Engine.Tests.Core;

/// <summary>Destruction, liveness, finding, messages and template copies.</summary>
public class ObjectTests
{
    [Fact]
    public void Destroy_IsDeadToQueriesAtOnce_AndSweepsChildrenAtFrameEnd()
    {
        using var host = new HeadlessHost();
        var w = host.World;
        var log = new List<string>();
        var parent = w.CreateObject("enemy");
        parent.Tag = "Flesh";
        var child = w.CreateObject("head", parent);
        parent.AddComponent(new Recorder { Sink = log, Label = "p" });
        child.AddComponent(new Recorder { Sink = log, Label = "c" });
        host.Step();
        // Drops the entries of creation and the first frame, so the comparison below sees only
        // what the destruction adds.
        log.Clear();

        w.Destroy(parent);
        Assert.False(SceneObject.IsLive(parent));
        Assert.False(SceneObject.IsLive(child));
        Assert.Null(w.FindWithTag("Flesh"));
        Assert.Null(w.FindFirst<Recorder>());
        Assert.Contains(parent, w.Objects); // not swept yet

        host.Step();
        // The sweep goes through the whole tree once per phase: parent and child are both disabled
        // before either gets its destroy step, and the parent comes first in both phases.
        Assert.Equal(["p.disable", "c.disable", "p.destroy", "c.destroy"], log);
        Assert.DoesNotContain(parent, w.Objects);
        Assert.DoesNotContain(parent, w.Roots);
        Assert.False(SceneObject.IsLive(null));
    }

    [Fact]
    public void DestroyWithDelay_WaitsScaledTime_AndSingleComponentsCanGo()
    {
        using var host = new HeadlessHost();
        var w = host.World;
        var obj = w.CreateObject("decal");
        var probe = obj.AddComponent<Probe>();
        w.Destroy(obj, 0.5f);
        // Four frames make 0.4 s, short of the 0.5 s delay; two more make 0.6 s. Stepping past 0.5
        // s instead of exactly onto it keeps float rounding out of the result.
        host.RunFrames(4, 0.1f);
        Assert.True(obj.IsAlive);
        host.RunFrames(2, 0.1f);
        Assert.False(obj.IsAlive);

        var other = w.CreateObject("o");
        var p = other.AddComponent<Probe>();
        // Destroying a component works in two stages, as for an object: queries miss it at once,
        // and the frame's end takes it out of Components while its owner lives on.
        w.Destroy(p);
        Assert.Null(other.GetComponent<Probe>());
        host.Step();
        Assert.True(other.IsAlive);
        Assert.Single(other.Components); // only the transform
        // The transform cannot be removed on its own, so an object keeps it for as long as it
        // exists.
        Assert.Throws<InvalidOperationException>(() => w.Destroy(other.Transform));
        _ = probe;
    }

    [Fact]
    public void DestroyStep_ThatDestroysMore_IsSweptInTheSameFrame()
    {
        using var host = new HeadlessHost();
        var w = host.World;
        var log = new List<string>();
        var second = w.CreateObject("second");
        second.AddComponent(new Recorder { Sink = log, Label = "b" });
        var first = w.CreateObject("first");
        first.AddComponent(new Recorder
        {
            Sink = log,
            Label = "a",
            OnStep = (r, s) => { if (s == "destroy") r.World.Destroy(second); },
        });
        // Only first is condemned here. Its destroy step, which runs during the sweep at the
        // frame's end, condemns second, so the sweep has to go on until nothing new has been
        // added.
        w.Destroy(first);
        host.Step();
        Assert.False(second.IsAlive);
        Assert.Contains("b.destroy", log);
        Assert.DoesNotContain(second, w.Objects);
    }

    [Fact]
    public void Finding_ByTypeAndTag_SeesOnlyActiveObjects()
    {
        using var host = new HeadlessHost();
        var w = host.World;
        var hidden = w.CreateObject("hidden");
        hidden.AddComponent<Probe>();
        hidden.Tag = "Player";
        hidden.SetActive(false);
        var shown = w.CreateObject("shown");
        var p = shown.AddComponent<Probe>();
        shown.Tag = "Player";

        // The hidden object was created first and matches both type and tag, so a search that
        // ignored activity would return it instead of the shown one.
        Assert.Same(p, w.FindFirst<Probe>());
        Assert.Single(w.FindAll<Probe>());
        Assert.Equal(2, w.FindAll<Probe>(includeInactive: true).Count);
        Assert.Same(shown, w.FindWithTag("Player"));
        Assert.Single(w.FindAllWithTag("Player"));
        Assert.Null(w.FindWithTag("MainCamera"));
        // Layer 32 is refused with an exception, not wrapped or clamped.
        Assert.Throws<ArgumentOutOfRangeException>(() => shown.Layer = 32);
    }

    [Fact]
    public void Messages_ReachReceiversWithOptionalArgument_AndSkipOthersSilently()
    {
        using var host = new HeadlessHost();
        var w = host.World;
        var root = w.CreateObject("trigger");
        var a = root.AddComponent<Probe>();
        root.AddComponent(new Recorder()); // no receiver: skipped
        var child = w.CreateObject("child", root);
        var b = child.AddComponent<Probe>();
        var off = w.CreateObject("off", root);
        var c = off.AddComponent<Probe>();
        off.SetActive(false);

        // SendMessage stays on the object itself, so the child's count remains 0. BroadcastMessage
        // below also goes down the tree but leaves out the inactive child.
        root.SendMessage(nameof(Probe.Ping));
        Assert.Equal((1, 0, 0), (a.Calls, b.Calls, c.Calls));

        root.BroadcastMessage(nameof(Probe.Ping));
        Assert.Equal((2, 1, 0), (a.Calls, b.Calls, c.Calls));

        root.BroadcastMessage(nameof(Probe.Take), 3); // an int reaches a float parameter
        Assert.Equal([3f], a.Arguments);
        root.SendMessage("NobodyHasThis", "x");
        b.Enabled = false;
        child.SendMessage(nameof(Probe.Ping)); // disabled components still receive messages
        // One call came from the broadcast and one from the message sent while b was disabled.
        Assert.Equal(2, b.Calls);
    }

    [Fact]
    public void Instantiate_RemapsReferencesInsideTheCopy_AndKeepsOutsideOnes()
    {
        using var host = new HeadlessHost();
        var w = host.World;
        var outside = w.CreateObject("outside");

        var root = new SceneObject("zombie") { Tag = "Flesh", Layer = 9 };
        var head = new SceneObject("head");
        head.SetParent(root);
        var rootProbe = root.AddComponent<Probe>();
        var headProbe = head.AddComponent<Probe>();
        rootProbe.Other = head;
        rootProbe.OtherProbe = headProbe;
        // Mixes a reference into the tree with one out of it, so the copy must decide element by
        // element which to remap.
        rootProbe.Many = [head, outside];
        rootProbe.OnPoke.Add(headProbe, nameof(Probe.Ping));
        headProbe.Other = outside;
        var template = Template.FromDetached(root);

        var copy = w.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity);
        var copyHead = copy.Find("head")!;
        var cp = copy.GetComponent<Probe>()!;
        var hp = copyHead.GetComponent<Probe>()!;

        Assert.Equal(("zombie", "Flesh", 9), (copy.Name, copy.Tag, copy.Layer));
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        Assert.Same(copyHead, cp.Other);
        Assert.Same(hp, cp.OtherProbe);
        Assert.Equal([copyHead, outside], cp.Many);
        Assert.Same(outside, hp.Other);
        Assert.NotSame(rootProbe.Numbers, cp.Numbers);
        Assert.Equal(rootProbe.Numbers, cp.Numbers);

        // The listener was registered on the template's head. Invoking the copy's event must reach
        // the copied head, so the target stored in the event is remapped like a plain reference
        // field.
        cp.OnPoke.Invoke(cp);
        Assert.Equal(1, hp.Calls);
        Assert.Equal(0, headProbe.Calls);
        Assert.Null(root.World); // the stored tree stays detached
    }

    [Fact]
    public void Instantiate_UnderParent_PlacesInWorldSpace_AndRunsCreationAtOnce()
    {
        using var host = new HeadlessHost();
        var w = host.World;
        var parent = w.CreateObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var log = new List<string>();
        var t = new SceneObject("coin");
        t.AddComponent(new Recorder { Sink = log, Label = "coin" });
        var template = Template.FromDetached(t);

        // The position is given in world space. With the parent at x = 10 and scaled by 2, world x
        // = 12 becomes local x = (12 - 10) / 2 = 1.
        var copy = w.Instantiate(template, new Vector3(12, 0, 0), Quaternion.Identity, parent);
        log = copy.GetComponent<Recorder>()!.Sink; // design-time lists are copied per instance
        // Create and enable have run before Instantiate returns, while start is only asserted
        // after a frame has been stepped.
        Assert.Equal(["coin.create", "coin.enable"], log);
        Assert.Equal(new Vector3(12, 0, 0), copy.Transform.Position);
        Assert.Equal(new Vector3(1, 0, 0), copy.Transform.LocalPosition);
        Assert.Same(parent, copy.Parent);
        host.Step();
        Assert.Contains("coin.start", log);
    }
}
