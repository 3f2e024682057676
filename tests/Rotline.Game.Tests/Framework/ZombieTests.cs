/*
 * Pits zombies against the player in a headless arena and checks shooting, body-part damage,
 * dying, noticing, chasing and attacking. Each test places its zombies and walls by coordinates,
 * with the player near the origin looking along −Z, and then lets simulated time run. Many first
 * switch off a behaviour, such as noticing, wandering or running, so that only the one under test
 * can change the outcome. The last class plays a whole fight through the fire button instead of
 * calling the weapon.
 */
using System.Numerics;
using Rotline.Engine;
using Rotline.Engine.Physics;
using Rotline.Framework;
using static Rotline.Game.Tests.Framework.FrameworkKit;

namespace Rotline.Game.Tests.Framework;

public sealed class ZombieTests
{
    /// <summary>Calls counted by a persistent binding of the death event, as scene data would bind it.</summary>
    public sealed class DeathCounter : Component
    {
        public int Calls;
        /// <summary>
        /// Starts at a value no real hit leaves behind, so a call that never came cannot pass for
        /// one that saw zero.
        /// </summary>
        public int HitPointsAtCall = int.MinValue;
        public bool ControllerEnabledAtCall;
        public NpcDamage? watched;

        /// <summary>
        /// Bound by name, so it must stay public and take no arguments. It copies the state at the
        /// moment of the call, since the dying steps that follow change it; watched has to be set
        /// before the event is raised.
        /// </summary>
        public void Count()
        {
            Calls++;
            HitPointsAtCall = (int)watched!.health;
            ControllerEnabledAtCall = watched.Controller!.Enabled;
        }
    }

    [Theory]
    [InlineData("Head", 3f)]
    [InlineData("Torso", 1f)]
    [InlineData("LeftLeg", 0.7f)]
    public void PistolShot_HitsTheBodyPartInTheSights_AndDamagesByItsMultiplier(string partName, float multiplier)
    {
        using var host = Arena(out var player);
        var zombie = Zombie(host.World, new Vector3(0, 0, -6f));
        zombie.noticeRange = 0f; // keep it standing
        var damage = zombie.Damage!;
        // Enough health that even a head shot cannot kill, so the loss can be read off exactly.
        damage.health = 1000f;
        host.RunFrames(3);

        var part = zombie.Owner.Find("Body/" + partName)!;
        var aim = part.GetComponent<BoxCollider>()!;
        var target = part.Transform.TransformPoint(aim.Center);
        var eye = player.firstPersonView!.Transform.Position;
        var d = target - eye;
        // Yaw 0 looks along −Z and grows to the left, hence both signs are turned: a target at d =
        // (−6, 0, 0) gives atan2(6, 0) = 90 degrees.
        float yaw = MathF.Atan2(-d.X, -d.Z) * MathUtil.Rad2Deg;
        float pitch = MathF.Atan2(d.Y, new Vector2(d.X, d.Z).Length()) * MathUtil.Rad2Deg;
        player.firstPersonView.Turn(yaw, pitch);
        var pistol = player.Weapons!.InHand!;
        // Without spread the shot goes exactly where the view points, so it cannot stray onto a
        // neighbouring part.
        pistol.spread = 0f;
        int clip = pistol.roundsInClip;

        Assert.True(pistol.TryFire());
        Assert.Equal(clip - 1, pistol.roundsInClip);
        Assert.Equal(1000f - pistol.damage * multiplier, damage.health, 3);
        Assert.Equal(host.World.Time.UnscaledTime, player.LastHitLandedTime); // the HUD's hit marker
        // With a notice range of 0 the zombie cannot have seen the player, so the chase can only
        // come from the hit.
        Assert.Equal(NpcState.Chase, zombie.State); // a hit turns it on the player
    }

    [Fact]
    public void Shot_AtAWall_LeavesAMarkStuckToIt_AndAnEmptyGunClicksWithoutDamage()
    {
        using var host = Arena(out var player);
        var wall = Box(host.World, "Wall", new Vector3(0, 1.5f, -5f), new Vector3(6, 3, 0.4f));
        host.RunFrames(2);
        var pistol = player.Weapons!.InHand!;
        pistol.spread = 0f;
        Assert.True(pistol.TryFire());
        var mark = host.World.FindAll<BulletMark>().Single();
        Assert.Same(wall.Owner, mark.Owner.Parent);
        // The wall is centred at z = −5 and 0.4 thick, so the face towards the player lies at −5 +
        // 0.2 = −4.8.
        Assert.Equal(-4.8f, mark.Transform.Position.Z, 1);

        // Both counts have to be zero: with rounds left in reserve, pulling the trigger would
        // start a reload.
        pistol.roundsInClip = 0;
        pistol.ammo = 0;
        host.RunGameTime(0.5);
        Assert.False(pistol.TryFire());
        Assert.Single(host.World.FindAll<BulletMark>());
    }

    [Fact]
    public void EmptyClip_WithRoundsInReserve_Reloads()
    {
        using var host = Arena(out var player);
        var pistol = player.Weapons!.InHand!;
        (pistol.roundsInClip, pistol.ammo) = (0, 5);
        // No shot leaves the gun, so the answer is false, yet the same call starts the reload.
        Assert.False(pistol.TryFire());
        Assert.True(pistol.IsReloading);
        host.RunGameTime(pistol.reloadTime + 0.05);
        // A reload moves only what the reserve holds: all five rounds go into the clip and none
        // are left.
        Assert.Equal((5, 0), (pistol.roundsInClip, pistol.ammo));
    }

    [Fact]
    public void DeathEvent_IsRaisedOnce_BeforeTheBodyFalls_AndTheBodyIsRemovedLater()
    {
        using var host = Arena(out _);
        var zombie = Zombie(host.World, new Vector3(0, 0, -12f));
        var damage = zombie.Damage!;
        var counter = zombie.Owner.AddComponent<DeathCounter>();
        counter.watched = damage;
        // Listens in both ways the event offers, a component method bound by name and a plain
        // delegate; each must be called exactly once.
        damage.onDeath.Add(counter, nameof(DeathCounter.Count));
        int listenerCalls = 0;
        damage.AddDeathListener(() => listenerCalls++);
        host.RunFrames(3);
        var head = zombie.Owner.Find("Body/Head")!;

        damage.ApplyDamage(60f, -Vector3.UnitZ, Vector3.Zero, null, true, false);
        Assert.Equal(0, counter.Calls);
        // The first hit took health from 100 to 40; this one takes it to −20 and kills. Health is
        // not held at zero, so the event sees −20.
        damage.ApplyDamage(60f, -Vector3.UnitZ, Vector3.Zero, null, true, false, head.GetComponent<RigidBody>(), 2.75f);
        damage.ApplyDamage(60f, -Vector3.UnitZ, Vector3.Zero, null, true, false);
        Assert.Equal((1, 1), (counter.Calls, listenerCalls));
        Assert.Equal(-20, counter.HitPointsAtCall);
        Assert.True(counter.ControllerEnabledAtCall, "the event comes before the dying steps");
        Assert.Equal(-20f, damage.health); // hits after death change nothing

        Assert.False(zombie.Enabled);
        // The body parts are handed over to physics at death; while kinematic they would not fall.
        Assert.All(zombie.Owner.GetComponentsInChildren<RigidBody>(), b => Assert.False(b.IsKinematic));
        float headY = head.Transform.Position.Y;
        host.RunGameTime(1.5);
        Assert.True(head.Transform.Position.Y < headY - 0.5f, "the body falls");
        Assert.True(zombie.Owner.IsAlive);
        // Counts from 1.5 s after the death, so the whole delay has certainly passed by the end.
        host.RunGameTime(damage.bodyRemoveDelay);
        Assert.False(zombie.Owner.IsAlive);
    }

    [Fact]
    public void Zombie_NoticesThePlayer_WalksUpOverTheNavMesh_AndHurtsThem()
    {
        using var host = Arena(out var player);
        var zombie = Zombie(host.World, new Vector3(3f, 0, -12f), ZombieKind.Runner);
        host.RunGameTime(0.5);
        Assert.Equal(NpcState.Chase, zombie.State);
        Assert.True(zombie.currentSpeed > 1f);

        Assert.True(host.RunUntil(() => player.health < player.maxHealth, maxFrames: 60 * 10));
        var gap = zombie.Transform.Position - player.Transform.Position;
        Assert.True(new Vector2(gap.X, gap.Z).Length() <= zombie.attackRange * 1.3f);
        // The run stops on the first frame with any loss, so exactly one blow has landed.
        Assert.Equal(player.maxHealth - zombie.attackDamage, player.health);
        Assert.Equal(NpcState.Attack, zombie.State);

        // It keeps hitting, one swing per interval, until the player is dead.
        Assert.True(host.RunUntil(() => player.IsDead, maxFrames: 60 * 30));
        // Rounded up because a last partial blow still needs a swing: 100 health at 15 a blow
        // would take 7. Between n swings lie n − 1 intervals, the least time the killing can take.
        int swingsNeeded = (int)MathF.Ceiling(player.maxHealth / zombie.attackDamage);
        Assert.True(host.World.Time.Time >= (swingsNeeded - 1) * zombie.attackInterval);
    }

    public enum Crowd { Open, OneAtATime, Spared, ThroughAWall }

    /// <summary>
    /// The ranges follow from 6 s at one swing per 1.4 s: at most five swings (0, 1.4, 2.8, 4.2 and
    /// 5.6 s) for each walker, so 15 for three. After a 3 s grace only two or three fit.
    /// </summary>
    [Theory]
    [InlineData(Crowd.Open, 9, 15)]       // three walkers each swing every 1.4 s
    [InlineData(Crowd.OneAtATime, 4, 5)]  // they take turns: one blow per 1.4 s
    [InlineData(Crowd.Spared, 2, 3)]      // none in the first 3 s, then one at a time
    [InlineData(Crowd.ThroughAWall, 0, 0)] // in reach but a wall between: no blow lands
    public void Blows_ComeFromAsManyAttackersAsThePlayerAllows_NoneInAGrace_NoneThroughAWall(Crowd crowd, int minBlows, int maxBlows)
    {
        using var host = Arena(out var player);
        // Hunger and thirst also take health, which would be counted as blows below.
        player.hungerEnabled = player.thirstEnabled = false;
        player.health = player.maxHealth = 1000f;
        if (crowd != Crowd.Open)
            player.maxAttackers = 1;
        if (crowd == Crowd.Spared)
            player.SpareFromAttacks(3f);
        if (crowd == Crowd.ThroughAWall)
            Box(host.World, "Wall", new Vector3(0, 1.5f, -0.8f), new Vector3(40, 3, 0.2f));
        // Already at the player's side (the wall case: just behind the wall, within reach of the swing).
        if (crowd == Crowd.ThroughAWall)
            foreach (var x in new[] { -0.5f, 0f, 0.5f })
                Zombie(host.World, new Vector3(x, 0, -1.3f));
        else
            foreach (var x in new[] { -1.2f, 0f, 1.2f })
                Zombie(host.World, new Vector3(x, 0, x == 0f ? -1.2f : -0.6f));
        host.RunGameTime(6.0);
        float blow = host.World.FindFirst<NpcController>()!.attackDamage;
        // The health lost divided by the damage of one blow gives the number of blows that landed;
        // the large health keeps the player alive throughout.
        Assert.InRange((player.maxHealth - player.health) / blow, minBlows, maxBlows);
    }

    public enum Sight { Facing, TurnedAway, BehindAWall, TurnedAwayAndAShotNearby, FarBeyondView }

    [Theory]
    [InlineData(Sight.Facing, true)]
    [InlineData(Sight.TurnedAway, false)]
    [InlineData(Sight.BehindAWall, false)]
    [InlineData(Sight.TurnedAwayAndAShotNearby, true)]
    [InlineData(Sight.FarBeyondView, false)]
    public void Zombie_NoticesThePlayerBySightOrAShot_NotByDistanceAlone(Sight sight, bool notices)
    {
        using var host = Arena(out var player);
        float z = sight == Sight.FarBeyondView ? -24f : -12f;
        var zombie = Zombie(host.World, new Vector3(0, 0, z));
        // A wandering zombie could turn and catch sight of the player by chance, which would spoil
        // the rows that expect it to notice nothing.
        zombie.wanderRadius = 0f;
        if (sight is Sight.TurnedAway or Sight.TurnedAwayAndAShotNearby)
            zombie.Transform.Rotation = Quaternion.Identity; // looking along −Z, away from the player
        if (sight == Sight.BehindAWall)
            Box(host.World, "Wall", new Vector3(0, 1.5f, -6f), new Vector3(8, 3, 0.4f));
        host.RunGameTime(0.3);
        if (sight == Sight.TurnedAwayAndAShotNearby)
        {
            player.firstPersonView!.Turn(180f, 0f); // a shot into the sky behind the player
            player.Weapons!.InHand!.TryFire();
        }
        host.RunGameTime(1.0);
        Assert.Equal(notices, zombie.State == NpcState.Chase);
    }

    [Fact]
    public void Chase_IsGivenUp_AfterAWhileWithoutSeeingOrHearingThePlayer()
    {
        using var host = Arena(out var player);
        var zombie = Zombie(host.World, new Vector3(0, 0, -14f));
        zombie.runSpeed = 0f; // it chases on the spot, so only its senses change
        host.RunGameTime(0.5);
        Assert.Equal(NpcState.Chase, zombie.State);
        // A wall comes between them: out of sight.
        Box(host.World, "Wall", new Vector3(0, 1.5f, -3f), new Vector3(40, 3, 0.4f));
        // The zombie must have seen the player first. A second before its forget time it still
        // chases, and half a second past it, it must have stopped.
        host.RunGameTime(zombie.forgetTime - 1f);
        Assert.Equal(NpcState.Chase, zombie.State);
        host.RunGameTime(1.5);
        Assert.NotEqual(NpcState.Chase, zombie.State);
    }

    [Fact]
    public void ReactionFlag_IgnoresSlowDownRequests_AndHoldsTheNpcStill()
    {
        using var host = Arena(out var player);
        var zombie = Zombie(host.World, new Vector3(0, 0, -10f));
        host.RunGameTime(0.6);
        Assert.Equal(NpcState.Chase, zombie.State);
        var agent = zombie.agent!;
        float speed = agent.Speed;

        var animator = zombie.ModelAnimator!;
        zombie.reactionActive = true;
        zombie.SetSpeed(0.05f);
        Assert.Equal(speed, agent.Speed);
        agent.IsStopped = true;
        // Without the flag the controller sets this back to 0, as the end of the test shows, so a
        // 5 that survives proves it kept its hands off.
        animator.SetInteger(NpcController.HitReactionParameter, 5);
        var at = zombie.Transform.Position;
        host.RunGameTime(1.0);
        Assert.Equal(at, zombie.Transform.Position);
        Assert.Equal(5, animator.GetInteger(NpcController.HitReactionParameter)); // the reaction's pose is left alone

        // The flag has to be cleared before SetSpeed, which ignores requests while it is up.
        zombie.reactionActive = false;
        zombie.SetSpeed(zombie.currentSpeed);
        host.RunGameTime(0.5);
        Assert.Equal(0, animator.GetInteger(NpcController.HitReactionParameter));
        Assert.False(agent.IsStopped);
        Assert.True(Vector3.Distance(at, zombie.Transform.Position) > 0.3f);
        // The same request that was ignored during the reaction now takes effect.
        zombie.SetSpeed(0.05f);
        Assert.Equal(0.05f, agent.Speed);
    }
}

/// <summary>
/// Fights one zombie from first sight to its death using only view turns and the fire button, so
/// input, weapon, damage and chase have to work together.
/// </summary>
public sealed class PlayThroughTests
{
    [Fact]
    public void Player_AimsAndShootsWithTheFireButton_AndKillsAChargingZombieBeforeItArrives()
    {
        using var host = Arena(out var player);
        var zombie = Zombie(host.World, new Vector3(0, 0, -14f));
        int deaths = 0;
        zombie.Damage!.AddDeathListener(() => deaths++);
        var view = player.firstPersonView!;
        var pistol = player.Weapons!.InHand!;
        // Clip and reserve are added up because a reload moves rounds from one to the other
        // without spending any.
        int rounds = pistol.ammo + pistol.roundsInClip;
        var chest = zombie.Owner.Find("Body/Torso")!;

        bool pressed = false;
        for (int frame = 0; frame < 60 * 8 && deaths == 0; frame++)
        {
            // Keep the sights on the chest, as a player would, and pull the trigger every other frame.
            var d = chest.Transform.Position - view.Transform.Position;
            float yaw = MathF.Atan2(-d.X, -d.Z) * MathUtil.Rad2Deg;
            float pitch = MathF.Atan2(d.Y, new Vector2(d.X, d.Z).Length()) * MathUtil.Rad2Deg;
            // Turn takes a change of angle, not a target, so the present yaw and pitch are
            // subtracted; otherwise the view would swing further each frame.
            view.Turn(yaw - view.Yaw, pitch - view.Pitch);
            pressed = !pressed;
            host.World.Input.SetButton(InputNames.Fire, pressed);
            host.Step();
        }

        Assert.Equal(1, deaths);
        // Full health at the end shows that the zombie died before landing a blow.
        Assert.Equal(player.maxHealth, player.health);
        Assert.True(pistol.ammo + pistol.roundsInClip < rounds);
        Assert.False(zombie.Enabled);
    }
}
