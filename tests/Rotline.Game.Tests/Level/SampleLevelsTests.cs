using System.Numerics;
using Rotline.Engine;
using Rotline.Engine.Hosting;
using Rotline.Engine.UI;
using Rotline.Framework;
using Rotline.Game.Level;
using Rotline.Game.Story;
using Rotline.Game.Tests.Support;
using P = Rotline.Game.Progress.PlayerPrefLevelControllers;

namespace Rotline.Game.Tests.Level;

/// <summary>The shipped levels 0 to 3, played one after the other in the shipped gameplay scene.</summary>
public sealed class SampleLevelsTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private World W => _host.World;

    public void Dispose() => _host.Dispose();

    private LevelController Level => Assert.Single(W.FindAll<LevelController>());

    private void ExpectNext(int next, double wait)
    {
        _host.RunGameTime(wait + 0.1);
        Assert.Equal(next, P.GetCurrentLevel());
        Assert.NotNull(W.FindByName($"Level{next:00}"));
        Assert.Null(W.FindByName($"Level{next - 1:00}"));
    }

    private void KillAll()
    {
        foreach (var zombie in W.FindAll<NpcDamage>())
            zombie.ApplyDamage(1e4f, -Vector3.UnitZ, Vector3.Zero, null, true, false);
    }

    private List<NpcDamage> Zombies() => W.FindAll<NpcDamage>().Where(z => !z.IsDead).ToList();

    private void CloseChat(UI_Controller chat)
    {
        _host.RunGameTime(1.0);
        Assert.True(chat.chatCloseButton!.ActiveInHierarchy);
        chat.chatCloseButton.GetComponent<Button>()!.Press();
    }

    [Fact]
    public void SampleLevels_PlayFromTheirOpeningToTheNext()
    {
        P.SetCurrentLevel(0);
        Assert.True(GameBoot.Start(W, GameContent.Root, Rotline.Game.SceneNames.GamePlay));
        _host.Step();
        var chat = W.FindFirst<UI_Controller>()!; // the scene places the chat window

        // 0: three zombies in front; the group behind the start sends three more, one per interval while the
        // player looks away. The bar empties as they die.
        var level = Level;
        Assert.Equal("Level00", level.Name);
        var group = W.FindFirst<Rotline.Game.Enemies.AIGroup>()!;
        Assert.Equal(3, Zombies().Count(z => z.Owner.Parent == level.Owner));
        Assert.Equal(1f, level.zombieWaveSlider!.Value);
        int killed = 0;
        while (killed < 6)
        {
            Assert.True(_host.RunUntil(() => Zombies().Count > 0, maxFrames: 60 * 20), $"only {killed} zombies came");
            Assert.All(Zombies(), z => Assert.Contains(z.Owner.Parent, new[] { level.Owner, group.Owner }));
            killed += Zombies().Count;
            KillAll();
            Assert.Equal((6 - killed) / 6f, level.zombieWaveSlider.Value, 3);
        }
        Assert.Equal(0f, level.zombieWaveSlider.Value);
        Assert.Equal(6, P.GetTotalKills());
        ExpectNext(1, 4);

        // 1: three fuel cans.
        Assert.Empty(Zombies()); // the old level's zombies went with it
        var cans = W.FindAll<OnTriggerReaction>().Where(r => r.action == OnTriggerReaction.Mode.OneTaskCompleted).ToList();
        Assert.Equal(3, cans.Count);
        Assert.True(Vector3.Distance(W.FindByName("Level01")!.Find("Start Position")!.Transform.Position, W.FindWithTag("Player")!.Transform.Position) < 0.05f); // the capsule keeps its skin gap above the floor
        foreach (var can in cans)
            can.DoActivateTrigger();
        ExpectNext(2, 4);

        // 2: the objective, then the call at the mast.
        CloseChat(chat);
        Assert.Equal(1, Level.totalChatCounts);
        W.FindByName("Radio Mast")!.GetComponent<OnTriggerReaction>()!.DoActivateTrigger();
        CloseChat(chat);
        ExpectNext(3, 2);

        // 3: the cut scene, the player away meanwhile, then two zombies in front and a group of four behind.
        var player = GameReferences._PlayerReferences!.player!;
        _host.RunGameTime(1);
        Assert.False(player.ActiveSelf);
        Assert.NotNull(W.FindByName("Sweep Camera"));
        Assert.Empty(Zombies());
        _host.RunGameTime(5.1);
        Assert.True(player.ActiveSelf);
        Assert.Null(W.FindByName("Sweep Camera"));
        Assert.True(Zombies().Count >= 2, "the depot's two in front did not come out");
        int depot = 0;
        while (depot < 6)
        {
            Assert.True(_host.RunUntil(() => Zombies().Count > 0, maxFrames: 60 * 30), $"only {depot} of the depot's six came");
            depot += Zombies().Count;
            KillAll();
        }
        ExpectNext(4, 4);
    }

    [Fact]
    public void Level2_WalkedToTheMastWithTheObjectiveStillOpen_ShowsTheCallAndIsWon()
    {
        P.SetCurrentLevel(2);
        Assert.True(GameBoot.Start(W, GameContent.Root, Rotline.Game.SceneNames.GamePlay));
        _host.RunGameTime(1.5);
        var chat = W.FindFirst<UI_Controller>()!;
        var label = chat.typewritterEffect!.GetComponent<Text>()!;
        var panel = chat.typewritterEffect.panel!.GetComponent<Engine.Animation.Animator>()!;
        Assert.Equal("Open", panel.CurrentStateName);

        // Carried towards the mast a step per frame, the objective left open.
        var player = W.FindWithTag("Player")!;
        var mast = W.FindByName("Radio Mast")!.Transform.Position;
        var from = player.Transform.Position;
        for (int i = 1; i <= 40; i++)
        {
            player.Transform.Position = Vector3.Lerp(from, mast + new Vector3(0, 0, 2f), i / 40f) with { Y = from.Y };
            _host.Step();
        }
        var call = W.FindByName("Radio Mast")!.GetComponent<OnTriggerReaction>()!.chatToShow![0];
        _host.RunGameTime(4.0);
        Assert.Equal("Open", panel.CurrentStateName);
        Assert.Equal(call, label.text);

        CloseChat(chat);
        ExpectNext(3, 2);
    }
}
