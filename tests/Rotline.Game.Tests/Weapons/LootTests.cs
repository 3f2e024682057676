/*
 * Checks the spawner that turns item requests into pickups, called directly and through a zombie's
 * death. The constructor builds an arena and fills the spawner's template arrays, and each test
 * then makes requests and looks at the pickups that exist in the world. Positions are compared
 * before the host steps, because physics moves the loot as soon as time runs.
 */
using System.Numerics;
using Rotline.Engine;
using Rotline.Engine.Diagnostics;
using Rotline.Engine.Hosting;
using Rotline.Engine.Physics;
using Rotline.Framework;
using Rotline.Game.Weapons;
using static Rotline.Game.Tests.Framework.FrameworkKit;

namespace Rotline.Game.Tests.Weapons;

/// <summary>The loot spawner with the shipped loot templates, and a killed zombie's drops.</summary>
public sealed class LootTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly InstantiatingObjects _spawner;

    public LootTests()
    {
        _host = Arena(out _, at: new Vector3(0, 0.02f, 20f)); // out of walking-over reach
        _spawner = W.CreateObject("Loot Spawner").AddComponent<InstantiatingObjects>();
        // Drinks are requested by index, so the order of thirstItems matters: index 2 is ammo and
        // index 3 is out of range. Grenades and freeAmo get no templates here, and the test of
        // skipped requests depends on that.
        _spawner.Food = [Template(W, "framework/loot/food"), Template(W, "framework/loot/health")];
        _spawner.thirstItems = [Template(W, "framework/loot/drink"), Template(W, "framework/loot/food"), Template(W, "framework/loot/ammo")];
        _spawner.Money = [Template(W, "framework/loot/ammo")];
    }

    public void Dispose() => _host.Dispose();

    private World W => _host.World;

    /// <summary>
    /// Searches the world on each read, so it includes whatever was spawned since the last one.
    /// </summary>
    private List<Pickup> Loot => W.FindAll<Pickup>();

    [Fact]
    public void Food_ThreeAtOnePoint_EachDrawnAnew_WithoutAToss()
    {
        var p = new Vector3(1, 2, 3);
        _spawner.InstantiateFood(3, p, false);
        Assert.Equal(3, Loot.Count);
        Assert.All(Loot, l => Assert.Equal(p, l.Transform.Position));
        // Either kind is accepted, so the result does not hang on which template each of the three
        // draws picks.
        Assert.All(Loot, l => Assert.Contains(l.kind, new[] { PickupKind.Food, PickupKind.Health }));
        _host.RunGameTime(0.2);
        Assert.All(Loot, l => Assert.True(l.Transform.Position.Y < p.Y, "untossed loot falls"));
    }

    [Fact]
    public void Drink_ByIndex_IsThatElement_NudgedUpwards()
    {
        var p = new Vector3(0, 1, 0);
        _spawner.InstantiateThirstItems(1, p, true, 2);
        var ammo = Assert.Single(Loot);
        Assert.Equal(PickupKind.Ammo, ammo.kind);
        // Gravity alone leaves about -0.196 m/s after one 0.02 s step. The toss adds 2 N × 0.02 s
        // / 1 kg = 0.04, giving about -0.156, which clears the bound of about -0.186.
        _host.Step();
        // 2 N for one physics step on a 1 kg box, against gravity: a nudge, no flight.
        Assert.True(ammo.GetComponent<RigidBody>()!.LinearVelocity.Y > -9.81f * 0.02f + 0.01f);
    }

    [Theory]
    [InlineData(-1, -1)]    // a negative count
    [InlineData(1, 3)]      // an id past the drinks
    [InlineData(1, -2)]     // a negative id
    [InlineData(2, 99)]
    public void Requests_ThatCannotBeServed_AreSkippedWithAWarning(int count, int id)
    {
        _spawner.InstantiateThirstItems(count, Vector3.Zero, true, id);
        _spawner.InstantiateGernades(1, Vector3.Zero, false); // no grenades in this scene
        _spawner.InstantiateFreeAmo(count, Vector3.Zero, false);
        Assert.Empty(Loot);
        // One warning for each of the three calls: drinks, grenades and free ammo.
        Assert.Equal(3, _host.LogSink.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.StartsWith("InstantiatingObjects")));
    }

    [Fact]
    public void HugeRequest_IsCutDown_AndABadTossIsNone()
    {
        _spawner.force = float.NaN;
        _spawner.InstantiateFood(1_000_000, new Vector3(0, 1, 0), true);
        Assert.Equal(InstantiatingObjects.MaxPerRequest, Loot.Count);
        // A NaN force that reached a body would spread to its position, so the loot moves for a
        // while before the check.
        _host.RunGameTime(0.5);
        Assert.All(Loot, l => Assert.True(float.IsFinite(l.Transform.Position.Y)));
    }

    /// <summary>
    /// The expected total is amount times the number of kinds switched on: 2 with money and food
    /// gives 2 + 2 = 4.
    /// </summary>
    [Theory]
    [InlineData(2, true, true, false, 4)]
    [InlineData(1, false, false, false, 0)]
    [InlineData(2, false, false, true, 2)] // the free rounds a zombie leaves
    public void KilledZombie_DropsItsKindsTwoUnitsAboveIt(int amount, bool money, bool food, bool freeAmo, int dropped)
    {
        _spawner.freeAmo = [Template(W, "framework/loot/ammo")];
        var zombie = Zombie(W, new Vector3(4, 0, -4));
        var reward = zombie.Owner.GetComponent<RewardOnKill>()!;
        (reward.amount, reward.Money, reward.Food, reward.freeAmo, reward.addForce) = (amount, money, food, freeAmo, false);
        _host.Step();
        // Taken before the kill, as the drops are measured from where the zombie stood.
        var at = zombie.Transform.Position;
        zombie.Damage!.ApplyDamage(1e4f, -Vector3.UnitZ, Vector3.Zero, null, true, false);
        Assert.Equal(dropped, Loot.Count);
        Assert.All(Loot, l => Assert.Equal(at + new Vector3(0, 2, 0), l.Transform.Position));
        // This scene's money is ammunition too.
        Assert.Equal((money ? amount : 0) + (freeAmo ? amount : 0), Loot.Count(l => l.kind == PickupKind.Ammo));
    }
}
