using System.Numerics;
using Rotline.Desktop.Tests.Input;
using Rotline.Engine;
using Rotline.Engine.Animation;
using Rotline.Engine.Audio;
using Rotline.Engine.Rendering;
using Rotline.Framework;
using Rotline.Game.Enemies;
using Rotline.Game.WorldBehaviours;

namespace Rotline.Desktop.Tests.Campaign;

/// <summary>
/// The quarry levels (9 to 11) played with keys and mouse for what the bot's win does not show: the quarry's
/// enclosure holding a player who walks at it from anywhere, the pump house's switches doing what the story
/// says, and the crusher eating a crate carried to it.
/// </summary>
public sealed class IndustrialLevelsTests
{
    [Fact]
    public void QuarryEnclosure_WalkedIntoFromEveryHeading_HoldsThePlayerOnTheGround()
    {
        using var game = new PlaySession(level: 10);
        var pilot = new Pilot(game);
        Calm(game);
        pilot.Wait(60);
        pilot.Tap(Key.Enter);
        var escaped = new List<string>();
        for (int heading = 0; heading < 360; heading += 15)
        {
            var way = new Vector3(MathF.Sin(heading * MathF.PI / 180f), 0, -MathF.Cos(heading * MathF.PI / 180f));
            game.Player.Transform.Position = way * 31f;
            pilot.Wait(2);
            // Far beyond the ground's edge (40 m): only the enclosure stops the walk.
            pilot.WalkTo(way * 70f, 1f, maxFrames: 8 * 60);
            var at = game.Player.Transform.Position;
            if (MathF.Max(MathF.Abs(at.X), MathF.Abs(at.Z)) > 40f || at.Y < -0.5f)
                escaped.Add($"{heading} deg: {at}");
        }
        Assert.True(escaped.Count == 0, "walked out of the quarry at " + string.Join("; ", escaped));
        Assert.Equal(10, game.CurrentLevel); // nobody fell into the kill zone
    }

    [Fact]
    public void PumpHouse_SwitchesWalkedThrough_LightTheYardStartThePumpSilenceTheAlarmAndLiftTheGate()
    {
        using var game = new PlaySession(level: 10);
        var pilot = new Pilot(game);
        Calm(game);
        pilot.Wait(60);
        pilot.Tap(Key.Enter);
        var level = game.World.FindByName("Level10")!;
        SceneObject Part(string path) => level.Find(path)!;
        var lever = Part("Breaker Cabinet/Lever");
        var yardLights = Part("Yard Lights");
        var alarm = Part("Alarm Beacon").GetComponent<Animator>()!;
        var pump = Part("Pump Motor");
        Assert.False(yardLights.ActiveSelf);
        Assert.True(alarm.Enabled);

        // The breaker: its lever is thrown and the yard's lamps come on.
        Assert.True(pilot.WalkTo(Part("Breaker").Transform.Position, 0.4f), "could not reach the breaker");
        pilot.Wait(60);
        Assert.True(yardLights.ActiveSelf, "the yard lights stayed dark");
        Assert.InRange(lever.Transform.LocalEulerAngles.X, 40f, 50f);
        pilot.Tap(Key.Enter);

        // The valve, through the pump house's doorway: the house lamp, the pump's thump, the alarm stopped.
        Assert.True(pilot.WalkTo(new Vector3(0, 0, -12), 0.5f) && pilot.WalkTo(Part("Valve").Transform.Position, 0.4f), "could not reach the valve");
        pilot.Wait(150);
        Assert.True(Part("House Lamp").GetComponent<Light>()!.Enabled, "the house lamp stayed off");
        Assert.True(pump.GetComponent<RepeatSound>()!.Enabled);
        bool thumped = false;
        for (int i = 0; i < 90 && !thumped; i++, pilot.Wait(1))
            thumped = pump.GetComponent<AudioSource>()!.IsPlaying;
        Assert.True(thumped, "the pump was not heard once its valve was open");
        Assert.False(alarm.Enabled, "the alarm's state machine still runs");
        Assert.False(Part("Alarm Siren").ActiveSelf);
        pilot.Tap(Key.Enter);

        // Out by the east doorway to the gate switch, whose chain lifts the boom, turns the fan and ends the level.
        Assert.True(pilot.WalkTo(new Vector3(10, 0, -19.5f), 0.5f) && pilot.WalkTo(Part("Gate Switch").Transform.Position, 0.4f), "could not reach the gate switch");
        pilot.Wait(180);
        Assert.InRange(Part("Boom Post/Boom").Transform.LocalEulerAngles.Z, 75f, 85f);
        Assert.True(Part("Vent Fan").GetComponent<ClipPlayer>()!.IsPlaying, "the vent fan did not start");
        Assert.True(pilot.WaitForLevel(11, 600));
    }

    [Fact]
    public void Crusher_CrateCarriedOverTheRailingAndLetGo_IsDestroyedAndThePlayerIsFine()
    {
        using var game = new PlaySession(level: 11);
        var pilot = new Pilot(game);
        pilot.Wait(2);
        var level = game.World.FindFirst<Rotline.Game.Level.LevelController>()!.Owner;
        for (int i = 0; i < 600 && !level.Find("After Cut Scene")!.ActiveSelf; i++)
            pilot.Wait(1); // the trucks' cut scene
        pilot.Wait(30);
        Calm(game);
        var crate = level.Find("Loose Crate 0")!;
        var carrier = game.World.FindFirst<DragRigidbodyNonTarn>()!;
        var jaws = level.Find("Crusher Jaws")!.Transform.Position;

        Assert.True(pilot.WalkTo(new Vector3(-16, 0, -12), 1f) && pilot.WalkTo(crate.Transform.Position + new Vector3(1.5f, 0, 0), 0.5f), "could not reach the crates");
        Assert.True(pilot.AimAt(crate.Transform.Position));
        pilot.Holding = Key.E;
        pilot.Wait(10);
        Assert.Same(crate, carrier.Held);

        // Up to the railing east of the hopper, the crate held out over the jaws, then let go.
        Assert.True(pilot.WalkTo(new Vector3(-26.4f, 0, -30), 0.4f), "could not carry the crate to the railing");
        Assert.True(pilot.AimAt(jaws + new Vector3(0, 1f, 0)));
        pilot.Wait(20);
        pilot.Holding = null;
        for (int i = 0; i < 240 && crate.IsAlive; i++)
            pilot.Wait(1);
        Assert.False(crate.IsAlive, $"the crusher left the crate at {crate.Transform.Position}");
        pilot.Wait(180);
        Assert.Equal(11, game.CurrentLevel);
        Assert.Equal(1, game.World.Scenes.LoadCount); // the level was not failed and reloaded
    }

    // These tests are about the place, not the fight: the level's dead and its groups are put away.
    private static void Calm(PlaySession game)
    {
        foreach (var group in game.World.FindAll<AIGroup>().ToList())
            group.Owner.SetActive(false);
        foreach (var zombie in game.World.FindAll<NpcDamage>().ToList())
            zombie.Owner.SetActive(false);
    }
}
