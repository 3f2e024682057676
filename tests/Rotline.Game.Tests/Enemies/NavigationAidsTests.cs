/*
 * Exercises three helpers that point or lead the way: DistanceIdentifier, OffScreenEnemyPointer
 * and FollowPlayerLion. Each test builds a bare world from the small helpers here, steps the host
 * and reads the resulting text, scale, direction or position. The companion tests also need a
 * navigation mesh, so they place floor and walls first, then the player and companion, and bake
 * before the first step. Their player is moved by setting its position, so walls do not stop it.
 */
using System.Numerics;
using Rotline.Engine;
using Rotline.Engine.Hosting;
using Rotline.Engine.Navigation;
using Rotline.Engine.Physics;
using Rotline.Engine.UI;
using Rotline.Framework;
using Rotline.Game.Enemies;
using Rotline.Game.Level;

namespace Rotline.Game.Tests.Enemies;

/// <summary>The distance readout in both modes, the enemy pointer, and the companion keeping up over the navigation mesh.</summary>
public sealed class NavigationAidsTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private World W => _host.World;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The player can be found by its tag or through the PlayerReferences on "Game"; both are set
    /// up so that the components under test may use either.
    /// </summary>
    private SceneObject Player(Vector3 at)
    {
        var player = new SceneObject("Player") { Tag = FrameworkTags.Player }.At(at);
        W.Attach(player);
        W.CreateObject("Game").AddComponent(new PlayerReferences { player = player });
        return player;
    }

    /// <summary>
    /// The "?" is a sentinel: a test that still reads it knows the component has not written a
    /// distance.
    /// </summary>
    private static Text Label(SceneObject obj)
    {
        var text = new Text { text = "?" };
        obj.AddComponent(text);
        return text;
    }

    [Theory]
    [InlineData(40.9f, "40 m", 1f)]
    [InlineData(40f, "40 m", 1f)]
    [InlineData(20.5f, "20 m", 0.5f)]
    [InlineData(0.9f, "0 m", 0f)]
    [InlineData(100f, "100 m", 1f)]
    public void Marker_ShowsWholeMetres_AndShrinksWithin40m_HeightCounts(float metres, string shown, float scale)
    {
        // The direction (1, 2, 2) has length 3, so two thirds of the distance is height. At 40.9 m
        // a flat measurement would give about 30 m and fail. The scale follows the whole metres
        // shown, over 40 and capped at 1: 20.5 m reads as 20, and 20 / 40 = 0.5, while 0.9 m reads
        // as 0 and scales to nothing.
        Player(new Vector3(3, 7, 0) + Vector3.Normalize(new Vector3(1, 2, 2)) * metres);
        var marker = new SceneObject("Marker").At(new Vector3(3, 7, 0));
        var text = Label(marker);
        marker.AddComponent(new DistanceIdentifier { DestinationPoint = true });
        W.Attach(marker);
        _host.Step();
        Assert.Equal(shown, text.text);
        Assert.Equal(new Vector3(scale), marker.Transform.LocalScale);
    }

    [Fact]
    public void Marker_WithoutPlayer_VanishesAndKeepsItsText()
    {
        var marker = new SceneObject("Marker");
        var text = Label(marker);
        marker.AddComponent(new DistanceIdentifier { DestinationPoint = true });
        W.Attach(marker);
        _host.Step();
        Assert.Equal("?", text.text);
        Assert.Equal(Vector3.Zero, marker.Transform.LocalScale);
    }

    [Fact]
    public void Hud_StartsMeasuringInTheFrameTheDestinationBecomesActive()
    {
        Player(new Vector3(0, 0, 12.5f));
        var goal = new SceneObject("Goal") { Tag = DistanceIdentifier.DestinationTag };
        W.Attach(goal);
        // Deactivated before the first step, so the five frames below run with no active
        // destination and the label must stay untouched.
        goal.SetActive(false);
        var hud = W.CreateObject("Distance");
        var text = Label(hud);
        hud.AddComponent(new DistanceIdentifier());
        _host.RunFrames(5);
        Assert.Equal("?", text.text);
        Assert.Equal(Vector3.One, hud.Transform.LocalScale); // no scaling in this mode

        goal.SetActive(true);
        _host.Step();
        // The 12.5 m to the goal is cut down to 12, not rounded up.
        Assert.Equal("12 m", text.text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Pointer_FacesItsEnemy_ThenKeepsTheLastWayAndHidesItsArrowOnceTheEnemyIsDeadOrGone(bool destroyed)
    {
        var enemy = W.CreateObject("Zombie");
        enemy.Transform.Position = new Vector3(5, 0, 5);
        var damage = new NpcDamage { health = 10 };
        enemy.AddComponent(damage);
        var pointer = W.CreateObject("Pointer");
        pointer.AddComponent(new OffScreenEnemyPointer { targetEnemy = enemy });
        var arrow = W.CreateObject("Arrow");
        arrow.SetParent(pointer);
        _host.Step();
        // From the origin, an enemy at (5, 0, 5) lies on this diagonal. An unturned pointer faces
        // −Z and would score about −0.7, so passing 0.999 proves it turned, to within about 3
        // degrees.
        var way = Vector3.Normalize(new Vector3(1, 0, 1));
        Assert.True(Vector3.Dot(pointer.Transform.Forward, way) > 0.999f);
        Assert.True(arrow.ActiveSelf);

        // Two ways to lose the target: the object itself goes, or 50 damage exhausts its 10
        // health.
        if (destroyed)
            W.Destroy(enemy);
        else
            damage.ApplyDamage(50, -Vector3.UnitZ, Vector3.Zero, null, true, false);
        _host.RunFrames(3);
        Assert.True(Vector3.Dot(pointer.Transform.Forward, way) > 0.999f);
        Assert.False(arrow.ActiveSelf);
    }

    /// <summary>
    /// Serves for floors too: a box 1 m thick centred at y = −0.5 has its top at y = 0. Call it
    /// before the bake, or the mesh will not account for the box.
    /// </summary>
    private void Wall(Vector3 center, Vector3 size)
    {
        var wall = new SceneObject("Wall").At(center);
        PhysicsSetup.AddBox(wall, size);
        W.Attach(wall);
    }

    private (NavAgent agent, FollowPlayerLion follow) Companion(Vector3 at)
    {
        var horse = new SceneObject("Horse") { Tag = FollowPlayerLion.CompanionTag }.At(at);
        var agent = new NavAgent { Speed = 3.4f, StoppingDistance = 2.5f };
        var follow = new FollowPlayerLion();
        horse.AddComponent(agent);
        horse.AddComponent(follow);
        W.Attach(horse);
        return (agent, follow);
    }

    /// <summary>
    /// Distance over the ground, so a difference in height between the two pivots does not count.
    /// </summary>
    private static float Across(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    [Fact]
    public void Companion_PlayerSprintsAwayThroughAWall_ItGoesRoundAndNeverTrailsBeyond15m()
    {
        Wall(new Vector3(0, -0.5f, 0), new Vector3(80, 1, 80));
        Wall(new Vector3(0, 1, -15), new Vector3(24, 2, 0.6f)); // the player walks through it, the companion has to go round
        var player = Player(Vector3.Zero);
        var (agent, follow) = Companion(new Vector3(2, 0, 2));
        W.GetSystem<NavMeshSystem>().Bake();
        _host.Step();

        // The player covers 35.9 m in these 6 s, the companion at 3.4 m/s only 20.4 m. Walking
        // alone would leave it over 17 m behind even without the detour, so the 15.5 m limit below
        // fails unless something more brings it along. The worst gap is taken every frame, as the
        // final one would hide a lapse.
        float worst = 0f;
        for (int frame = 0; frame < 360; frame++) // 6 s at a sprint, far faster than the companion walks
        {
            player.Transform.Position = new Vector3(0, 0, -frame * 6f / 60f);
            _host.Step();
            worst = MathF.Max(worst, Across(player.Transform.Position, agent.Transform.Position));
        }
        // Once the player stands still the companion closes in; 4 m leaves some room above its
        // stopping distance of 2.5 m.
        _host.RunGameTime(5);
        Assert.True(worst <= 15.5f, $"trailed by {worst} m");
        Assert.True(Across(player.Transform.Position, agent.Transform.Position) < 4f);
        Assert.True(agent.IsOnNavMesh);
    }

    [Fact]
    public void Companion_FollowingAPlayerWalkingAwayAtItsPace_IsNeverTakenForStuck()
    {
        Wall(new Vector3(0, -0.5f, 0), new Vector3(80, 1, 80));
        var player = Player(new Vector3(0, 0, 30));
        var (agent, follow) = Companion(new Vector3(0, 0, 36));
        W.GetSystem<NavMeshSystem>().Bake();
        // With equal speeds the gap does not close although the companion keeps moving, so a lack
        // of closing must not by itself count as stuck.
        for (int frame = 0; frame < 600; frame++) // 10 s at its own speed: the trail stays where it began, 6 m
        {
            player.Transform.Position = new Vector3(0, 0, 30 - frame * 3.4f / 60f);
            _host.Step();
        }
        Assert.Equal(0, follow.TimesBroughtBack);
        Assert.InRange(Across(player.Transform.Position, agent.Transform.Position), 4.5f, 15f); // far enough off to count as stuck, had it stood
    }

    [Fact]
    public void Companion_ShutInFor5s_IsBroughtNextToThePlayer_BehindTheirView()
    {
        Wall(new Vector3(0, -0.5f, 0), new Vector3(80, 1, 80));
        var pen = new Vector3(10, 0, 0);
        // Each wall is 5.6 m long and reaches 2.8 m from the pen's centre, which is also where the
        // adjoining walls' outer faces lie (2.5 + 0.3). The corners therefore overlap and leave no
        // gap to slip through.
        Wall(pen + new Vector3(0, 1, 2.5f), new Vector3(5.6f, 2, 0.6f));
        Wall(pen + new Vector3(0, 1, -2.5f), new Vector3(5.6f, 2, 0.6f));
        Wall(pen + new Vector3(2.5f, 1, 0), new Vector3(0.6f, 2, 5.6f));
        Wall(pen + new Vector3(-2.5f, 1, 0), new Vector3(0.6f, 2, 5.6f));
        var player = Player(Vector3.Zero); // facing −Z
        var (agent, follow) = Companion(pen);
        W.GetSystem<NavMeshSystem>().Bake();

        _host.RunGameTime(4.5);
        Assert.Equal(0, follow.TimesBroughtBack);
        // The pen's inner face nearest the player is at x = 7.8, so more than 8 m away means the
        // companion is still inside.
        Assert.True(Across(player.Transform.Position, agent.Transform.Position) > 8f);

        _host.RunGameTime(1.5); // it walked to the pen's wall first, then stood
        Assert.Equal(1, follow.TimesBroughtBack);
        var offset = agent.Transform.Position - player.Transform.Position;
        Assert.True(Across(player.Transform.Position, agent.Transform.Position) < 4f);
        // A negative dot product with the player's forward puts the companion in the half-space
        // behind them.
        Assert.True(Vector3.Dot(offset, player.Transform.Forward) < 0f, "brought back in front of the player's eyes");
    }
}
