/*
 * Checks the static GameReferences lookups: a service is searched for once, then served from a
 * slot until its object is destroyed, and each world has slots of its own. The constructor
 * registers a "Small" scene holding the services and an "Empty" one without them, and tests move
 * between the two with LoadNow. Access asks GameReferences for a service by name, while InScene
 * finds the expected object directly in the world. World.SearchesPerformed tells a cached answer
 * from a fresh search.
 */
using Rotline.Engine;
using Rotline.Engine.Diagnostics;
using Rotline.Engine.Hosting;
using Rotline.Engine.Rendering;
using Rotline.Framework;
using Rotline.Game.Hud;
using Rotline.Game.Level;
using Rotline.Game.Menu;
using Rotline.Game.Story;
using Rotline.Game.Weapons;

namespace Rotline.Game.Tests.Level;

public sealed class GameReferencesTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public GameReferencesTests()
    {
        // A small gameplay scene: each build makes new service objects.
        var content = GameBoot.FindContentRoot()!;
        var rig = GameBoot.Configure(_host.World, content).GetTemplate(FrameworkContent.PlayerRig);
        _host.World.Scenes.Register("Small", w =>
        {
            var player = w.Instantiate(rig);
            w.CreateObject("Game", new PlayerReferences { player = player }, new GamePlayHud());
            w.CreateObject("Chat Window", new UI_Controller());
            // A gun pickup lying in the world carries the same type; only the service may fill the slot.
            w.CreateObject("Rifle Pickup", new WeaponAssigner()).Tag = FrameworkTags.Usable;
            w.CreateObject("Weapon Assigner", new WeaponAssigner { removeOnUse = false });
            w.CreateObject("Coin Flight", new MoveUiElemetToCorners());
        });
        _host.World.Scenes.Register("Empty", _ => { });
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Each name is one test case and needs an arm in both Access and InScene. "main camera" has
    /// none of its own and takes the default arm, so a misspelt name would quietly test the camera
    /// instead.
    /// </summary>
    public static TheoryData<string> Services => new() { "player", "chat window", "hud", "player references", "main camera", "weapon assigner", "coin flight" };

    private static Component? Access(string service) => service switch
    {
        "player" => GameReferences.LocalPlayer,
        "chat window" => GameReferences.UIController,
        "hud" => GameReferences._GamePlayHud,
        "player references" => GameReferences._PlayerReferences,
        "weapon assigner" => GameReferences.Weapon_Assigner,
        "coin flight" => GameReferences._MoveUiElemetToCorners,
        _ => GameReferences._MainCamera,
    };

    /// <summary>
    /// The weapon assigner is fetched by object name because the rifle pickup carries the same
    /// component type, so a search by type could return either one.
    /// </summary>
    private Component? InScene(string service) => service switch
    {
        "player" => _host.World.FindFirst<PlayerCharacter>(),
        "chat window" => _host.World.FindFirst<UI_Controller>(),
        "hud" => _host.World.FindFirst<GamePlayHud>(),
        "player references" => _host.World.FindFirst<PlayerReferences>(),
        "weapon assigner" => _host.World.FindByName("Weapon Assigner")!.GetComponent<WeaponAssigner>(),
        "coin flight" => _host.World.FindFirst<MoveUiElemetToCorners>(),
        _ => _host.World.FindWithTag(Camera.MainCameraTag)?.GetComponent<Camera>(),
    };

    [Theory, MemberData(nameof(Services))]
    public void Lookup_SecondAccess_ServedWithoutSearch_AndReloadFindsTheNewObject(string service)
    {
        _host.World.Scenes.LoadNow("Small");
        _host.Step();
        var first = Access(service);
        Assert.Same(InScene(service), first);
        // The counter is read after InScene has run, so any searching done there stays outside the
        // measured stretch.
        int searches = _host.World.SearchesPerformed;
        Assert.Same(first, Access(service));
        Assert.Equal(searches, _host.World.SearchesPerformed);

        // Loading the same scene again destroys the first service and builds another, so the
        // filled slot now refers to a dead object and must be looked up afresh.
        _host.World.Scenes.LoadNow("Small");
        _host.Step();
        var second = Access(service);
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.Same(InScene(service), second);
        Assert.True(first!.IsDestroyed);
    }

    [Theory, MemberData(nameof(Services))]
    public void Lookup_ServiceMissing_ReturnsNullAndSearchesEveryTime(string service)
    {
        _host.World.Scenes.LoadNow("Small");
        _host.Step();
        // This access fills the slot, so the nulls below show that a destroyed service is not
        // handed out, rather than that the slot was never used.
        Assert.NotNull(Access(service));
        _host.World.Scenes.LoadNow("Empty");
        _host.Step();

        int searches = _host.World.SearchesPerformed;
        Assert.Null(Access(service)); // the cached object is gone with its scene
        Assert.Null(Access(service));
        // Two accesses cost two searches: a miss is not remembered, which is what lets a service
        // added later be found.
        Assert.Equal(searches + 2, _host.World.SearchesPerformed);
    }

    [Fact]
    public void MainCamera_NoTaggedObject_LogsAndLaterFindsOneAddedMeanwhile()
    {
        _host.World.Scenes.LoadNow("Empty");
        Assert.Null(GameReferences._MainCamera);
        Assert.True(_host.LogSink.Contains(LogLevel.Warning, "Can't find camera tagged MainCamera"));

        // No frame runs between adding the camera and asking for it, so the lookup must find it at
        // once and must not hold on to the earlier miss.
        var cam = _host.World.CreateObject("Late Camera");
        cam.Tag = Camera.MainCameraTag;
        var camera = cam.AddComponent<Camera>();
        Assert.Same(camera, GameReferences._MainCamera);
    }

    [Fact]
    public void GoldPickedUp_WithoutTheCoinFlight_ChangesNothing()
    {
        _host.World.Scenes.LoadNow("Empty");
        var before = _host.World.Roots.Count;
        // With no coin flight in the scene the call has nothing to animate. An unchanged root
        // count shows that nothing was spawned, and the log check covers warnings and everything
        // above them.
        GameReferences.GoldPickedUp(new System.Numerics.Vector3(100, 100, 5));
        _host.Step();
        Assert.Equal(before, _host.World.Roots.Count);
        Assert.Empty(_host.LogSink.Entries.Where(e => e.Level >= LogLevel.Warning));
    }

    [Fact]
    public void PlayerReferences_BeforeFirstFrame_LeavesTheFrameRateUncapped()
    {
        _host.World.Scenes.LoadNow("Small");
        _host.Step();
        Assert.Equal(3000, _host.Platform.TargetFrameRate);
    }

    [Fact]
    public void Lookup_TwoWorlds_EachKeepsItsOwnSlots_OnOneThreadOrTwo()
    {
        using var other = new HeadlessHost();
        other.World.CreateObject("Other Game", new GamePlayHud());
        _host.World.Scenes.LoadNow("Small");
        var mine = _host.World.FindFirst<GamePlayHud>()!;
        var theirs = other.World.FindFirst<GamePlayHud>()!;

        // Taking turns on one thread: neither world's access throws the other's cached service out.
        _host.World.MakeCurrent();
        Assert.Same(mine, GameReferences._GamePlayHud);
        other.World.MakeCurrent();
        Assert.Same(theirs, GameReferences._GamePlayHud);
        _host.World.MakeCurrent();
        // The slot was filled before the other world had its turn, so an unchanged count here
        // proves that it survived the switch.
        int searches = _host.World.SearchesPerformed;
        Assert.Same(mine, GameReferences._GamePlayHud);
        Assert.Equal(searches, _host.World.SearchesPerformed);

        // At the same time on two threads: every answer is the asking world's own.
        using var start = new Barrier(2);
        int Wrong(World world, GamePlayHud own)
        {
            // The world is made current inside the task because the choice has to hold for the
            // thread that does the reading.
            world.MakeCurrent();
            start.SignalAndWait();
            int wrong = 0;
            for (int i = 0; i < 100_000; i++)
                if (!ReferenceEquals(GameReferences._GamePlayHud, own))
                    wrong++;
            return wrong;
        }
        // LongRunning asks for a thread outside the pool's normal use, so neither side waits for a
        // free worker while the other is held at the barrier.
        var a = Task.Factory.StartNew(() => Wrong(_host.World, mine), TaskCreationOptions.LongRunning);
        var b = Task.Factory.StartNew(() => Wrong(other.World, theirs), TaskCreationOptions.LongRunning);
        // Reading Result waits for both tasks and rethrows any failure from them, so the hosts are
        // not disposed while a loop is still running.
        Assert.Equal((0, 0), (a.Result, b.Result));
    }
}
