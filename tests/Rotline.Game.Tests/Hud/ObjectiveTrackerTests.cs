using System.Numerics;
using Rotline.Engine;
using Rotline.Engine.Hosting;
using Rotline.Engine.Physics;
using Rotline.Engine.Rendering;
using Rotline.Engine.UI;
using Rotline.Framework;
using Rotline.Game.Enemies;
using Rotline.Game.Hud;
using Rotline.Game.Level;
using Rotline.Game.Story;
using Rotline.Game.Tests.Support;
using P = Rotline.Game.Progress.PlayerPrefLevelControllers;

namespace Rotline.Game.Tests.Hud;

/// <summary>The objective tracker of the shipped gameplay scene, on shipped levels.</summary>
public sealed class ObjectiveTrackerTests : IDisposable
{
    // Without the game's advertisements: an interstitial at resume would hold the game for its own seconds.
    private readonly HeadlessHost _host = new(new HeadlessOptions { Settings = NoAds() });
    private World W => _host.World;

    public void Dispose() => _host.Dispose();

    private static Rotline.Engine.Platform.GameSettings NoAds()
    {
        var settings = new Rotline.Engine.Platform.GameSettings();
        settings.Set(Rotline.Game.Ads.AdServices.EnabledSetting, false);
        return settings;
    }

    private LevelController Level => W.FindFirst<LevelController>()!;

    private ObjectiveTracker Boot(int level)
    {
        P.SetCurrentLevel(level);
        Assert.True(GameBoot.Start(W, GameContent.Root, Rotline.Game.SceneNames.GamePlay));
        _host.Step();
        return Assert.Single(W.FindAll<ObjectiveTracker>());
    }

    private static string Drawn(ObjectiveTracker t) =>
        t.objectivePanel!.ActiveInHierarchy ? t.objectiveText!.text : "";

    private void CloseOpeningChat()
    {
        _host.RunGameTime(1.0);
        var chat = W.FindFirst<UI_Controller>()!;
        chat.chatCloseButton!.GetComponent<Button>()!.Press();
        _host.RunGameTime(1.0);
        Assert.Equal(ChatWindowState.Hidden, chat.WindowState);
    }

    // Carried a step per frame, as a walk would bring the player in.
    private void WalkTo(Vector3 point)
    {
        var player = W.FindWithTag(FrameworkTags.Player)!;
        var from = player.Transform.Position;
        var to = point with { Y = from.Y };
        for (int i = 1; i <= 30; i++)
        {
            player.Transform.Position = Vector3.Lerp(from, to, i / 30f);
            _host.Step();
        }
    }

    private static Vector3 VolumeCentre(SceneObject o) => o.Transform.TransformPoint(o.GetComponent<Collider>()!.Center);

    public enum Report { Kill, Task, Chat, None }

    [Theory]
    [InlineData(0, "Zombies", 6, Report.Kill)]
    [InlineData(1, "Fuel cans", 3, Report.Task)]
    [InlineData(2, "Call the others from the mast", 2, Report.Chat)]
    [InlineData(6, "Get out to the county road", 0, Report.None)]
    public void Tracker_CountsTheLevelsOwnRule_AndDrawsTheLine(int levelNo, string words, int needed, Report report)
    {
        var tracker = Boot(levelNo);
        Assert.Equal(words, tracker.Objective);
        Assert.Equal((0, needed), (tracker.Done, tracker.Needed));
        Assert.Equal(needed > 0 ? $"{words} 0/{needed}" : words, Drawn(tracker));

        // A report of another rule changes nothing: a trigger's task on a kill level, a kill on a chat level.
        if (report != Report.Task)
            Level.OneTaskCompleted();
        switch (report)
        {
            case Report.Kill: Level.EnemyKilled(); Level.EnemyKilled(); break;
            case Report.Task: Level.OneTaskCompleted(); Level.OneTaskCompleted(); break;
            case Report.Chat: CloseOpeningChat(); break;
        }
        _host.Step();
        int done = report switch { Report.Kill or Report.Task => 2, Report.Chat => 1, _ => 0 };
        Assert.Equal((done, needed), (tracker.Done, tracker.Needed));
        Assert.Equal(needed > 0 ? $"{words} {done}/{needed}" : words, Drawn(tracker));
        // Only a task found says so; kills and chats have their own signs.
        Assert.Equal(report == Report.Task ? "2/3" : null, tracker.LastFound);
    }

    [Fact]
    public void Level1_CanWalkedInto_SaysFoundWithASound_AndTheObjectiveStaysAfterTheChatCloses()
    {
        var tracker = Boot(1);
        CloseOpeningChat();
        Assert.Equal("Fuel cans 0/3", Drawn(tracker));
        Assert.Null(tracker.LastFound);

        WalkTo(VolumeCentre(W.FindByName("Fuel Can 0")!));
        Assert.Equal("1/3", tracker.LastFound);
        Assert.Equal("Fuel cans 1/3", Drawn(tracker));
        Assert.True(tracker.foundPanel!.ActiveInHierarchy);
        Assert.Equal("1/3", tracker.foundText!.text);
        Assert.True(tracker.foundSound!.IsPlaying);

        // The line goes after a few seconds; the count stays.
        _host.RunGameTime(tracker.foundSeconds + 0.2);
        Assert.False(tracker.foundPanel.ActiveInHierarchy);
        Assert.Equal("1/3", tracker.LastFound);
        Assert.Equal("Fuel cans 1/3", Drawn(tracker));

        WalkTo(VolumeCentre(W.FindByName("Fuel Can 1")!));
        Assert.Equal("2/3", tracker.LastFound);
        Assert.True(tracker.foundPanel.ActiveInHierarchy);
    }

    [Fact]
    public void NextLevel_InTheRunningScene_StartsAfreshWithItsOwnCount()
    {
        var tracker = Boot(1);
        CloseOpeningChat();
        WalkTo(VolumeCentre(W.FindByName("Fuel Can 0")!));
        Assert.Equal("1/3", tracker.LastFound);
        _host.RunGameTime(tracker.markerDelay + 0.5);
        Assert.NotNull(tracker.Marker);

        // Level 1 won; its swap brings level 2 (chats), whose win brings level 3 (a cut scene, then kills).
        Level.OneTaskCompleted();
        Level.OneTaskCompleted();
        Assert.True(_host.RunUntil(() => Level.Name == "Level02", maxFrames: 60 * 10));
        _host.Step();
        Assert.Equal(("Call the others from the mast", 0, 2), (tracker.Objective, tracker.Done, tracker.Needed));
        Assert.Null(tracker.LastFound);
        Assert.Null(tracker.Marker);

        Level.LevelWin();
        bool sawLevel3 = false;
        for (int frame = 0; frame < 60 * 8 && !sawLevel3; frame++)
        {
            _host.Step();
            sawLevel3 = tracker.Objective == "Zombies";
            Assert.False(sawLevel3 && tracker.Done > 0, $"level 3 read {tracker.Done}/{tracker.Needed} on its first frame");
        }
        Assert.True(sawLevel3);
        Assert.Equal((0, 6), (tracker.Done, tracker.Needed));
    }

    [Fact]
    public void Marker_AfterAWhileWithoutProgress_PointsAtTheNearestCanLeft_GoesOnProgress_AndComesBack()
    {
        var tracker = Boot(1);
        CloseOpeningChat();
        // Held by the pause panel, the game stands still and the while does not run.
        var flow = W.FindFirst<PlayerFlow>()!;
        flow.onpanel();
        _host.RunRealTime(40);
        Assert.Null(tracker.Marker);
        flow.resume();

        _host.RunGameTime(tracker.markerDelay - 3);
        Assert.Null(tracker.Marker);
        Assert.False(tracker.marker!.Owner.ActiveInHierarchy);
        _host.RunGameTime(3.5);

        var cans = new[] { "Fuel Can 0", "Fuel Can 1", "Fuel Can 2" }.Select(n => W.FindByName(n)!).ToList();
        var eye = GameReferences._MainCamera!.Transform.Position;
        var nearest = cans.OrderBy(c => Vector3.Distance(VolumeCentre(c), eye)).First();
        Assert.Equal(VolumeCentre(nearest), tracker.Marker);
        Assert.True(tracker.marker.Owner.ActiveInHierarchy);
        Assert.Matches(@"^[\u2190-\u2193] \d+ m$", tracker.markerText!.text);

        WalkTo(VolumeCentre(nearest));
        Assert.Equal(1, tracker.Done);
        Assert.Null(tracker.Marker);
        Assert.False(tracker.marker.Owner.ActiveInHierarchy);

        // After the next while it points at another can, never the one found.
        _host.RunGameTime(tracker.markerDelay + 0.5);
        Assert.NotNull(tracker.Marker);
        Assert.Contains(cans.Where(c => c != nearest), c => VolumeCentre(c) == tracker.Marker);
    }

    // Game time runs with every zombie standing where it is, so nothing is killed or kills in the while.
    private void RunHeld(double seconds)
    {
        double end = W.Time.TimeAsDouble + seconds;
        while (W.Time.TimeAsDouble < end)
        {
            foreach (var z in W.FindAll<NpcController>())
                z.Enabled = false;
            _host.Step();
        }
    }

    [Fact]
    public void Marker_OnAKillLevel_PointsAtTheNearestLivingZombie_ThenAtAGroupWithSpawnsLeft()
    {
        var tracker = Boot(0);
        var group = W.FindFirst<AIGroup>()!;
        group.Enabled = false; // its spawns are held back, still to come
        Assert.True(group.maxObjectsToInstantiate > 0);
        CloseOpeningChat();
        RunHeld(tracker.markerDelay + 0.5);

        var eye = GameReferences._MainCamera!.Transform.Position;
        var living = W.FindAll<NpcController>().Where(z => z.Damage is { IsDead: false }).ToList();
        Assert.NotEmpty(living);
        var nearest = living.OrderBy(z => Vector3.Distance(z.Transform.Position, eye)).First();
        Assert.Equal(nearest.Transform.Position + Vector3.UnitY, tracker.Marker);
        // It follows the zombie as it moves, frame by frame, not only when it looks again.
        nearest.Transform.Position += new Vector3(0.5f, 0, 0);
        _host.Step();
        Assert.Equal(nearest.Transform.Position + Vector3.UnitY, tracker.Marker);

        // Every one on the field dead: the marker goes with the kills, and comes back on the group still to send more.
        foreach (var z in W.FindAll<NpcDamage>())
            z.ApplyDamage(1e4f, -Vector3.UnitZ, Vector3.Zero, null, true, false);
        _host.Step();
        Assert.Equal(living.Count, tracker.Done);
        Assert.Null(tracker.Marker);
        RunHeld(tracker.markerDelay + 0.5);
        Assert.Equal(group.Transform.Position + Vector3.UnitY, tracker.Marker);
    }

    // A player who only follows the marker must never be left with nothing to follow: on every level, left
    // alone with the opening chat still open, the marker comes up with a point (a cut scene's time not counted).
    [Theory]
    [InlineData(0)] [InlineData(1)] [InlineData(2)] [InlineData(3)] [InlineData(4)]
    [InlineData(5)] [InlineData(6)] [InlineData(7)] [InlineData(8)] [InlineData(9)]
    [InlineData(10)] [InlineData(11)] [InlineData(12)] [InlineData(13)] [InlineData(14)]
    [InlineData(15)] [InlineData(16)] [InlineData(17)] [InlineData(18)] [InlineData(19)]
    public void Marker_OnEveryLevel_ComesUpWithSomethingToPointAt(int levelNo)
    {
        var tracker = Boot(levelNo);
        Assert.False(string.IsNullOrWhiteSpace(tracker.Objective));
        float cutScene = Level.dependOnCutScene ? Level.cutSceneTime : 0f;
        RunHeld(cutScene + tracker.markerDelay - 1);
        Assert.Null(tracker.Marker);
        RunHeld(1.5);
        Assert.NotNull(tracker.Marker);
        Assert.True(tracker.marker!.Owner.ActiveInHierarchy);
    }

    [Fact]
    public void Marker_OnAKillLevel_WithNoneAliveAndNoGroupToSpawn_PointsAtTheVolumeThatWakesTheRest()
    {
        // Level 9's groups sleep until the supply crate is opened: while the camp's dead stand the nearest is next,
        // once they are down the crate is.
        var tracker = Boot(9);
        CloseOpeningChat();
        RunHeld(tracker.markerDelay + 0.5);
        var eye = GameReferences._MainCamera!.Transform.Position;
        var nearest = W.FindAll<NpcController>().Where(z => z.Damage is { IsDead: false }).OrderBy(z => Vector3.Distance(z.Transform.Position, eye)).First();
        Assert.Equal(nearest.Transform.Position + Vector3.UnitY, tracker.Marker);

        foreach (var z in W.FindAll<NpcDamage>())
            z.ApplyDamage(1e4f, -Vector3.UnitZ, Vector3.Zero, null, true, false);
        _host.Step();
        Assert.DoesNotContain(W.FindAll<AIGroup>(), g => g.maxObjectsToInstantiate > 0);
        RunHeld(tracker.markerDelay + 0.5);
        Assert.Equal(VolumeCentre(W.FindByName("Level09")!.Find("Supply Crate Step")!), tracker.Marker);
    }

    [Fact]
    public void Marker_OnAnArrivalLevel_PointsAtTheGoal()
    {
        var tracker = Boot(6);
        CloseOpeningChat();
        _host.RunGameTime(tracker.markerDelay + 0.5);
        var goal = W.FindFirst<FinalPointAndOtherConditions>()!;
        Assert.Equal(VolumeCentre(goal.Owner), tracker.Marker);
    }

    [Theory]
    // In view: on the point itself, arrow down.
    [InlineData(0f, 0f, -10f, 640f, 360f, '\u2193')]
    // Far to the right, in front: on the right edge, pointing right.
    [InlineData(50f, 0f, -5f, 1232f, -1f, '\u2192')]
    // Behind and a little left: on the left edge half way up, pointing left (not mirrored to the right).
    [InlineData(-3f, -2f, 10f, 48f, 360f, '\u2190')]
    // Behind and to the right, above the eye: the right edge half way up.
    [InlineData(4f, 6f, 10f, 1232f, 360f, '\u2192')]
    // Overhead and in front: on the top edge, pointing up.
    [InlineData(0f, 40f, -5f, -1f, 48f, '\u2191')]
    public void ScreenPlace_PutsTheMarkerOnThePointOrTheEdgeTowardIt(float x, float y, float z, float px, float py, char arrow)
    {
        var world = new World();
        var camera = world.CreateObject("Camera").AddComponent<Camera>();
        var (point, a, inView) = ObjectiveTracker.ScreenPlace(camera, new Vector3(x, y, z), 48f);
        Assert.Equal(arrow, a);
        Assert.Equal(z < 0 && MathF.Abs(x) < 5 && MathF.Abs(y) < 5, inView);
        if (px >= 0) Assert.Equal(px, point.X, 0.5f);
        if (py >= 0) Assert.Equal(py, point.Y, 0.5f);
        Assert.InRange(point.X, 0f, camera.ScreenSize.X);
        Assert.InRange(point.Y, 0f, camera.ScreenSize.Y);
    }
}
