using Rotline.Engine;
using Rotline.Engine.Hosting;
using Rotline.Game;
using Rotline.Game.Hud;
using Rotline.Game.Story;

namespace Rotline.Desktop.Tests.Campaign;

/// <summary>The story volumes of every level and environment, read from their templates.</summary>
public sealed class StoryVolumeTests
{
    private static IEnumerable<SceneObject> Walk(SceneObject o) => o.Children.SelectMany(Walk).Prepend(o);

    private static bool IsSelfOrAbove(object? target, SceneObject volume)
    {
        var hit = target switch
        {
            null => volume,
            SceneObject o => o,
            Component c => c.Owner,
            _ => null,
        };
        for (var o = volume; o != null; o = o.Parent)
            if (o == hit)
                return true;
        return false;
    }

    // A chat is typed by a timed routine of the volume that showed it, and the routine ends with the volume's
    // object: switched off in the same entry, the window comes up empty (or, for a run of lines, never comes up).
    [Fact]
    public void ChatVolumes_DoNotSwitchThemselvesOff_BeforeTheirLinesAreTyped()
    {
        using var host = new HeadlessHost();
        var scene = GameBoot.Configure(host.World, GameBoot.FindContentRoot()!).GetScene("GamePlay").Root;
        var hud = Walk(scene).Select(o => o.GetComponent<GamePlayHud>()).First(h => h != null)!;
        var templates = hud.Levels.Concat(hud.Environments).Where(t => t != null).Select(t => t!.Root);
        var cut = new List<string>();
        foreach (var root in templates)
        {
            foreach (var volume in Walk(root))
            {
                var reactions = volume.Components.OfType<OnTriggerReaction>().ToList();
                var chat = reactions.FirstOrDefault(r => r.action is OnTriggerReaction.Mode.ShowChat or OnTriggerReaction.Mode.ShowContinuesChat);
                if (chat == null)
                    continue;
                if (reactions.Any(r => r.action is OnTriggerReaction.Mode.Deactivate or OnTriggerReaction.Mode.Replace && IsSelfOrAbove(r.target, volume)))
                    cut.Add($"{root.Name}/{volume.Name} ({chat.action})");
            }
        }
        Assert.True(cut.Count == 0, "these volumes switch their own object off as they show their chat, so its lines never show: " + string.Join(", ", cut));
    }
}
