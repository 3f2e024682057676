/*
 * Checks what happens to the player's body in a headless world: damage and its screen effects,
 * death and restart, hunger and thirst, pickups and slow motion. Tests that need the scene to load
 * again build it through SceneWithPlayer, which registers a scene, while the rest take a ready
 * player from Arena. They set fields or call the player directly, then advance frames, game time
 * or real time and read the result. Which clock is advanced matters: fades and slow motion are
 * measured in real time, hunger and thirst in game time.
 */
using System.Numerics;
using Rotline.Engine;
using Rotline.Engine.Hosting;
using Rotline.Framework;
using Rotline.Game.Progress;
using static Rotline.Game.Tests.Framework.FrameworkKit;

namespace Rotline.Game.Tests.Framework;

public sealed class PlayerHealthTests
{
    /// <summary>A world whose active scene is a small arena with the player, as the gameplay scene is.</summary>
    private static HeadlessHost SceneWithPlayer()
    {
        var host = new HeadlessHost();
        // The scene is registered as a builder rather than built once, so that the reload after a
        // death or restart can run it again and make a new player.
        host.World.Scenes.Register("Arena", world =>
        {
            Ground(world);
            Player(world, new Vector3(0, 0.02f, 0));
        });
        host.World.Scenes.LoadNow("Arena");
        host.RunFrames(3);
        return host;
    }

    /// <summary>
    /// Looks the player up afresh on each call. A reload replaces the player, so a reference taken
    /// before it still points to the old one.
    /// </summary>
    private static PlayerCharacter CurrentPlayer(HeadlessHost host) => host.World.FindFirst<PlayerCharacter>()!;

    // Marker offsets are UI units from the screen's centre: x right, y down.
    [Theory]
    [InlineData(0f, 0f, -3f, 0f, -1f)]     // ahead: above the crosshair
    [InlineData(0f, 0f, 3f, 0f, 1f)]       // behind: below it, towards the player's back
    [InlineData(0f, 3f, 0f, 1f, 0f)]       // to the right
    [InlineData(0f, -3f, 0f, -1f, 0f)]     // to the left
    [InlineData(90f, 0f, 3f, 1f, 0f)]      // behind, after turning right: now on the right
    [InlineData(180f, 0f, 3f, 0f, -1f)]    // behind the start, after turning round: now ahead
    public void Hit_ShowsAMarkerOnTheSideItCameFrom(float turn, float x, float z, float right, float down)
    {
        using var host = SceneWithPlayer();
        var player = CurrentPlayer(host);
        // Positive yaw turns left, so the row's turn to the right is negated. In the 90 row the
        // player ends up facing +X, which puts a hit from +Z on the right: offset (1, 0).
        player.firstPersonView!.Turn(-turn, 0f);
        host.Step();
        player.ApplyDamage(5f, player.Transform.Position + new Vector3(x, 0, z));
        var marker = player.hitIndicator!.directionMarker!;
        // Only the direction is compared, so the marker's distance from the centre may change
        // without breaking the test.
        var at = Vector2.Normalize(marker.offset);
        Assert.Equal(right, at.X, 2);
        Assert.Equal(down, at.Y, 2);
        Assert.True(marker.GetComponent<Engine.UI.Image>()!.color.A > 0.5f);
        // Held while the edge flash has gone, long enough to see and turn to; gone after its fade.
        host.RunRealTime(1.0);
        Assert.Equal(0f, player.hitIndicator.Alpha);
        Assert.Equal(1f, marker.GetComponent<Engine.UI.Image>()!.color.A);
        host.RunRealTime(1.2);
        Assert.Equal(0f, marker.GetComponent<Engine.UI.Image>()!.color.A);
    }

    [Theory]
    [InlineData("death")]
    [InlineData("restart")]
    public void DeathAndRestart_FadeToBlackOverAMomentThenReloadTheScene(string how)
    {
        using var host = SceneWithPlayer();
        var player = CurrentPlayer(host);
        if (how == "death")
        {
            // Health starts at 100: this hit leaves 60 and the player alive, and the next one of
            // 70 takes more than is left.
            player.ApplyDamage(40f, new Vector3(0, 0, -2));
            Assert.Equal(60f, player.health);
            Assert.True(player.hitIndicator!.Alpha > 0f);
            Assert.False(player.IsDead);
            player.ApplyDamage(70f, new Vector3(0, 0, -2));
            Assert.True(player.IsDead);
            player.ApplyDamage(10f); // nothing more happens to a dead body
        }
        else
        {
            player.RestartLevel();
            Assert.True(player.isRestarting);
        }
        Assert.False(player.motor!.inputEnabled);

        host.RunRealTime(1.0);
        // The count of 1 is the load made by SceneWithPlayer. The screen must be nearly black at
        // 1.0 s with the old scene still in place, and the second load must have come by 1.3 s.
        Assert.Equal(1, host.World.Scenes.LoadCount);
        Assert.InRange(player.levelFade!.Alpha, 0.7f, 1f);
        host.RunRealTime(0.3);
        Assert.Equal(2, host.World.Scenes.LoadCount);

        var fresh = CurrentPlayer(host);
        Assert.NotSame(player, fresh);
        Assert.Equal(100f, fresh.health);
        Assert.False(fresh.IsDead || fresh.isRestarting);
    }

    /// <summary>
    /// The rows put the threshold somewhere between 20, which must warn, and 31, which must not.
    /// </summary>
    [Theory]
    [InlineData(100f, false)]
    [InlineData(31f, false)]
    [InlineData(20f, true)]
    [InlineData(5f, true)]
    public void LowHealth_PulsesTheEdgesRedAndShowsTheWarning_OnlyBelowTheThreshold(float health, bool warned)
    {
        using var host = SceneWithPlayer();
        var player = CurrentPlayer(host);
        var indicator = player.hitIndicator!;
        // Health is set directly instead of through ApplyDamage, which would raise the hit flash
        // as well and hide whether the red comes from the low-health pulse.
        player.health = health;
        float strongest = 0f;
        // The pulse rises and falls, so one frame could catch it at its weakest. The peak over 90
        // frames is what gets compared.
        for (int i = 0; i < 90; i++)
        {
            host.RunFrames(1);
            strongest = MathF.Max(strongest, indicator.image!.color.A);
        }
        Assert.Equal(warned, indicator.LowHealth);
        Assert.Equal(warned, indicator.lowHealthText!.ActiveSelf);
        if (warned)
            Assert.InRange(strongest, 0.1f, indicator.lowHealthAlpha + 1e-3f);
        else
            Assert.Equal(0f, strongest);
    }

    [Fact]
    public void Death_UnderWater_PlaysTheDrowningSound_AndStopsTheWeapon()
    {
        using var host = Arena(out var player);
        var clips = new { Die = Clip("die"), Drown = Clip("drown") };
        player.dieSound = clips.Die;
        player.drownSound = clips.Drown;
        player.underWater = true;
        var weapon = player.Weapons!.InHand!;
        // Set by hand, so the check at the end shows that dying is what clears it.
        weapon.firing = true;
        player.ApplyDamage(500f);
        // Searches the sources of the whole world, so the test does not depend on which object
        // plays the death sound.
        var played = host.World.FindAll<Rotline.Engine.Audio.AudioSource>().Select(s => s.Clip).ToList();
        Assert.Contains(clips.Drown, played);
        Assert.DoesNotContain(clips.Die, played);
        Assert.False(weapon.firing);
    }

    private static Rotline.Engine.Audio.AudioClip Clip(string name) => new(name, new float[2205], 22050);

    [Fact]
    public void HungerAndThirst_FallOverTime_HurtWhenEmpty_AndComeBackWithFoodAndDrink()
    {
        using var host = Arena(out var player);
        // Rates are points per second of game time: from 100, ten seconds take 2 × 10 = 20 from
        // hunger and 4 × 10 = 40 from thirst.
        player.hungerRate = 2f;
        player.thirstRate = 4f;
        host.RunGameTime(10.0);
        Assert.Equal(80f, player.hunger, 0);
        Assert.Equal(60f, player.thirst, 0);
        Assert.Equal(100f, player.health);

        host.RunGameTime(20.0); // thirst ran out after 25 s: five seconds of one point a second
        Assert.Equal(0f, player.thirst);
        Assert.InRange(player.health, 94f, 96f);

        Assert.True(player.Drink(30f));
        // Hunger is about 40 by now, so 500 would overshoot by far; the result has to stop at
        // maxHunger. No time passes before the next call, which therefore finds it full.
        Assert.True(player.Eat(500f));
        Assert.Equal(player.maxHunger, player.hunger);
        Assert.False(player.Eat(10f)); // full: nothing to restore
        // The 30 points just drunk lose only 4 × 2 = 8 here, so thirst stays above zero and health
        // must hold.
        host.RunGameTime(2.0);
        Assert.InRange(player.health, 94f, 96f); // no longer parched

        player.thirstEnabled = false;
        float before = player.thirst;
        host.RunGameTime(2.0);
        Assert.Equal(before, player.thirst);
    }

    [Theory]
    [InlineData(PickupKind.Food, true)]
    [InlineData(PickupKind.Drink, true)]
    [InlineData(PickupKind.Health, true)]
    [InlineData(PickupKind.Health, false)]
    public void Pickup_WalkedOver_RestoresItsStat_OrStaysWhenFull(PickupKind kind, bool needed)
    {
        using var host = Arena(out var player);
        if (needed)
            (player.hunger, player.thirst, player.health) = (20f, 20f, 20f);
        // The template's path comes from the enum name in lower case, so a new kind needs a
        // template of that name: Food loads "framework/loot/food".
        var template = Template(host.World, "framework/loot/" + kind.ToString().ToLowerInvariant());
        var item = host.World.Instantiate(template, new Vector3(0, 0.3f, -3f), Quaternion.Identity);
        // Read before the walk, because a pickup that is taken is destroyed along with its
        // component.
        float amount = item.GetComponent<Pickup>()!.amount;
        host.RunFrames(2);
        Assert.True(item.IsAlive); // out of reach

        host.World.Input.SetAxis(InputNames.MoveY, 1f);
        host.RunGameTime(0.6);
        host.World.Input.SetAxis(InputNames.MoveY, 0f);
        host.RunFrames(2);

        float stat = kind switch { PickupKind.Food => player.hunger, PickupKind.Drink => player.thirst, _ => player.health };
        if (needed)
        {
            Assert.False(item.IsAlive);
            Assert.InRange(stat, 20f + amount - 1f, 20f + amount + 0.01f); // less what hunger and thirst took meanwhile
        }
        else
        {
            Assert.True(item.IsAlive);
            // A pickup that would restore nothing is neither used up nor removed.
            Assert.Equal(100f, stat);
        }
    }

    [Fact]
    public void SlowMotion_SlowsTimeForItsDuration_ThenRestoresIt()
    {
        using var host = Arena(out var player);
        // The checks below follow without a frame between, so the routine must run its first part
        // as soon as it is started.
        player.StartRoutine(player.SlowMotion(0.9f));
        Assert.True(player.slowMotionActive);
        Assert.Equal(player.slowMotionScale, host.World.Time.TimeScale);
        // The fixed step shrinks with the time scale, which keeps the number of physics steps per
        // real second the same during slow motion.
        Assert.Equal(GameClockDefaultsScaled(player.slowMotionScale), host.World.Time.FixedDeltaTime, 5);
        // The duration counts real seconds: at 0.8 of 0.9 it still runs, at 1.0 it is over and
        // both time values are back.
        host.RunRealTime(0.8);
        Assert.True(player.slowMotionActive);
        host.RunRealTime(0.2);
        Assert.False(player.slowMotionActive);
        Assert.Equal(1f, host.World.Time.TimeScale);
        Assert.Equal(GameClock.DefaultFixedDeltaTime, host.World.Time.FixedDeltaTime, 6);
    }

    private static float GameClockDefaultsScaled(float scale) => GameClock.DefaultFixedDeltaTime * scale;
}
