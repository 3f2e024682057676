using Rotline.Engine.Hosting;
using Rotline.Engine.Tests.Support;

namespace Rotline.Engine.Tests.Core;

public class StepListTests
{
    [Fact]
    public void ComponentDisabledDuringAFrame_AfterTheListGrew_TakesNoStep()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var later = new Recorder { Sink = log, Label = "later" };
        var others = new List<Recorder>();
        var spawner = new Recorder { Sink = log, Label = "spawner" };
        spawner.OnStep = (r, step) =>
        {
            if (step != "frame" || r.World.Time.FrameCount != 2)
                return;
            // Switching started components off and on again re-adds them at the end of the list,
            // which makes it grow in the middle of the frame; then one not yet stepped is switched off.
            foreach (var o in others)
            {
                o.Enabled = false;
                o.Enabled = true;
            }
            later.Enabled = false;
        };
        host.World.CreateObject("spawner").AddComponent(spawner);
        host.World.CreateObject("later").AddComponent(later);
        for (int i = 0; i < 100; i++)
            others.Add(host.World.CreateObject("o" + i).AddComponent<Recorder>());
        host.Step();
        log.Clear();

        host.Step();

        Assert.Contains("spawner.frame", log);
        Assert.DoesNotContain("later.frame", log);
    }
}
