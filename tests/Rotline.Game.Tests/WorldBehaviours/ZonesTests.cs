/*
 * Checks volumes and surfaces that act on whatever touches them, plus a hint that hides itself
 * after a delay. Objects wait at a spot outside the zone, are moved in by setting their position,
 * and the host then runs a few frames so that the contact is noticed before anything is asserted.
 * Tests that need levels, fades and reloads use the gameplay rig; the others use a bare host with
 * only the objects they create. Counts of fades and loads are compared with a baseline taken just
 * before the action, because starting a level may add to them.
 */
using System.Numerics;
using Rotline.Engine;
using Rotline.Engine.Hosting;
using Rotline.Engine.Physics;
using Rotline.Engine.Rendering;
using Rotline.Engine.UI;
using Rotline.Framework;
using Rotline.Game.Enemies;
using Rotline.Game.Tests.Level;
using Rotline.Game.Tests.Support;
using Rotline.Game.WorldBehaviours;
using P = Rotline.Game.Progress.PlayerPrefLevelControllers;

namespace Rotline.Game.Tests.WorldBehaviours;

/// <summary>The kill zone in the gameplay rig; the slow-motion zone, the effect volume, the respawn area and the timed hiding on their own.</summary>
public sealed class ZonesTests
{
    /// <summary>
    /// The two spots are 35 units apart vertically, so objects parked at Up are well clear of a
    /// zone around Pit.
    /// </summary>
    private static readonly Vector3 Pit = new(0, -30, 0);
    private static readonly Vector3 Up = new(0, 5, 0);

    [Fact]
    public void KillZone_PlayerThenCompanion_FailsOnce_KeepsThem_ClearsCrates_SparesWeaponsAndLayer11()
    {
        using var rig = new GameplayRig();
        rig.Start(3);
        var w = rig.W;
        Bodies.Zone(w, new CollidePlayerUnderScene(), Pit, new Vector3(40, 4, 40));
        Bodies.Give(rig.Player, kinematic: true);
        var companion = Bodies.Mover(w, FollowPlayerLion.CompanionTag, Up);
        var crate = Bodies.Mover(w, "Untagged", Up + Vector3.UnitX * 2, "Crate");
        var weapon = Bodies.Mover(w, FrameworkTags.Weapon, Up + Vector3.UnitX * 4, "Pistol Pickup");
        var kept = Bodies.Mover(w, "Untagged", Up + Vector3.UnitX * 6, "Kept");
        // Kept has the same tag as the crate, so its layer is the only thing here that can spare
        // it.
        kept.Layer = CollidePlayerUnderScene.KeptLayer;
        rig.Host.RunFrames(2);
        int fades = rig.FadesPlayed, loads = w.Scenes.LoadCount;

        rig.Player.Transform.Position = Pit;
        rig.Host.RunFrames(3);
        Assert.Equal(fades + 1, rig.FadesPlayed); // the level failed: it fades at once
        Assert.True(rig.Player.IsAlive);

        // Keeps each object's offset from Up, so they arrive side by side: the crate goes from (2,
        // 5, 0) to (2, -30, 0). All of them end up inside the zone, which is 4 high and 40 wide.
        foreach (var thing in new[] { companion, crate, weapon, kept })
            thing.Transform.Position = Pit + (thing.Transform.Position - Up);
        rig.Host.RunFrames(3);
        Assert.Equal(fades + 1, rig.FadesPlayed); // not again for the companion
        Assert.True(companion.IsAlive);
        Assert.False(crate.IsAlive);
        Assert.True(weapon.IsAlive);
        Assert.True(kept.IsAlive);

        rig.Host.RunGameTime(2.1);
        // Counted after both the player and the companion have entered, so a reload started by
        // each would show as loads + 2.
        Assert.Equal(loads + 1, w.Scenes.LoadCount); // one reload, same level
        Assert.Equal(3, P.GetCurrentLevel());
    }

    [Fact]
    public void KillZone_Solid_PlayerLandingTwice_ReloadsOnce()
    {
        // No scene runs in a bare world, so each reload asked of the HUD leaves one line in the log.
        using var host = Bare();
        var w = host.World;
        w.CreateObject("Game").AddComponent(new Rotline.Game.Hud.GamePlayHud());
        var floor = new SceneObject("Solid Pit").At(Pit);
        PhysicsSetup.AddBox(floor, new Vector3(40, 2, 40));
        // The same component now sits on a solid box, so it has to react to a collision, where the
        // rig test has it react to entering a volume.
        floor.AddComponent(new CollidePlayerUnderScene());
        w.Attach(floor);
        var player = new SceneObject("Player") { Tag = FrameworkTags.Player };
        w.Attach(player);
        Bodies.Give(player, kinematic: false);
        // The floor's top is at y = -29 and the player is put at -28.5, then given 0.6 s to come
        // down. Lifting it again for the second round breaks the contact, so the second landing is
        // a new one.
        for (int landing = 0; landing < 2; landing++)
        {
            player.Transform.Position = Pit + new Vector3(0, 1.5f, 0);
            host.RunGameTime(0.6);
        }
        Assert.True(player.IsAlive);
        Assert.Equal(1, host.LogSink.Count("No scene is running; nothing to reload."));
    }

    [Fact]
    public void DestroyOnContact_ClearsMarkedTags_ThePlayerFailsTheLevelOnceInstead()
    {
        using var rig = new GameplayRig();
        rig.Start(1);
        var w = rig.W;
        var grinder = new SceneObject("Grinder").At(Pit);
        PhysicsSetup.AddBox(grinder, new Vector3(40, 2, 40));
        grinder.AddComponent(new DestroyObjectsOnCollide());
        w.Attach(grinder);
        Bodies.Give(rig.Player, kinematic: false);
        var dropped = new List<SceneObject>();
        foreach (var tag in new[] { DestroyObjectsOnCollide.UseableTag, FrameworkTags.Flesh, "Untagged" })
        {
            // The growing list spaces the objects at x = 2, 4 and 6, away from the player's
            // landing spot at x = 0. It also keeps them in tag order, which the final check relies
            // on.
            var thing = new SceneObject(tag) { Tag = tag }.At(Pit + new Vector3(dropped.Count * 2 + 2, 1.5f, 0));
            w.Attach(thing);
            Bodies.Give(thing, kinematic: false);
            dropped.Add(thing);
        }
        int fades = rig.FadesPlayed;
        for (int landing = 0; landing < 2; landing++)
        {
            rig.Player.Transform.Position = Pit + new Vector3(0, 1.5f, 0);
            rig.Host.RunGameTime(0.6);
        }
        Assert.True(rig.Player.IsAlive);
        Assert.Equal(fades + 1, rig.FadesPlayed);
        // In order: the useable and the flesh objects are destroyed, the untagged one survives.
        Assert.Equal([false, false, true], dropped.Select(d => d.IsAlive));
    }

    private static HeadlessHost Bare() => new();

    [Fact]
    public void SlowMotion_TwoInsideOneLeaves_StaysSlow_LastLeavingOrTheZoneGoingRestoresTimeAndStep()
    {
        using var host = Bare();
        var w = host.World;
        var text = new Text();
        w.CreateObject("Scale").AddComponent(text);
        // The zone reaches 3 units from the origin, while the movers wait at y = 15.
        var zone = Bodies.Zone(w, new SlowMotion { textUI = text }, Vector3.Zero, new Vector3(6));
        var a = Bodies.Mover(w, FrameworkTags.Player, Up * 3);
        var b = Bodies.Mover(w, FrameworkTags.Player, Up * 3 + Vector3.UnitX);
        host.RunFrames(2);

        a.Transform.Position = b.Transform.Position = Vector3.Zero;
        host.RunFrames(4);
        Assert.Equal(0.5f, w.Time.TimeScale);
        // The physics step shrinks with the time scale, 0.02 * 0.5 = 0.01, so the number of
        // physics steps per real second stays the same.
        Assert.Equal(0.01f, w.Time.FixedDeltaTime, 5);
        Assert.True(zone.doSlowMo);

        a.Transform.Position = Up * 3;
        // Twenty frames give a wrong restoration, triggered by the first leaver, time to show.
        host.RunFrames(20);
        Assert.Equal(0.5f, w.Time.TimeScale); // b is still inside

        b.Transform.Position = Up * 3;
        host.RunFrames(20);
        Assert.Equal(1f, w.Time.TimeScale);
        Assert.Equal(0.02f, w.Time.FixedDeltaTime, 5);
        Assert.False(zone.doSlowMo);
        Assert.Equal("1", text.text);

        // The zone going with its level while the player stands in it hears no leave; time comes back all the same.
        a.Transform.Position = Vector3.Zero;
        host.RunFrames(4);
        Assert.Equal(0.5f, w.Time.TimeScale);
        w.Destroy(zone.Owner);
        host.RunFrames(2);
        Assert.Equal(1f, w.Time.TimeScale);
        Assert.Equal(0.02f, w.Time.FixedDeltaTime, 5);
    }

    [Fact]
    public void EffectVolume_TwoEnterOneLeaves_UseStillReplaysTheEffect_EmptyVolumeDoesNot()
    {
        using var host = Bare();
        var w = host.World;
        var effect = new ParticleSystem { BurstCount = 5 };
        w.CreateObject("Sparks").AddComponent(effect);
        var volume = Bodies.Zone(w, new effectPlayVolume { effectToPlay = effect }, Vector3.Zero, new Vector3(4));
        var a = Bodies.Mover(w, "Untagged", Up, "A");
        var b = Bodies.Mover(w, "Untagged", Up + Vector3.UnitX, "B");
        host.RunFrames(2);

        // Holds the action for one frame and releases it for one, so that each call is a separate
        // press.
        void PressUse()
        {
            w.Input.SetButton(InputNames.Use, true);
            host.Step();
            w.Input.SetButton(InputNames.Use, false);
            host.Step();
        }

        a.Transform.Position = b.Transform.Position = Vector3.Zero;
        host.RunFrames(3);
        a.Transform.Position = Up;
        host.RunFrames(3);
        // Both entered and only A has left. A plain flag cleared by any departure would be false
        // here, so the volume has to keep track of B as well.
        Assert.True(volume.armed);
        PressUse();
        Assert.True(effect.IsAlive);

        b.Transform.Position = Up;
        host.RunFrames(3);
        Assert.False(volume.armed);
        // Empties the effect first; particles left from the earlier replay could otherwise keep it
        // alive and hide what the second press does.
        effect.Stop();
        effect.Clear();
        PressUse();
        Assert.False(effect.IsAlive);
    }

    [Fact]
    public void Respawn_AnythingEnteringTheArea_IsPutAtTheNode()
    {
        using var host = Bare();
        var w = host.World;
        var node = w.CreateObject("Node").Transform;
        // The area reaches 2 units from the origin, so the node at x = 10 lies outside it and
        // arriving there does not count as another entry.
        node.Position = new Vector3(10, 2, 0);
        var area = w.CreateObject("Respawn Area");
        area.AddComponent(new BoxArea2D { Size = new Vector2(4, 4) });
        area.AddComponent(new Respawn { RespawnNode = node });
        var faller = w.CreateObject("Faller");
        faller.Transform.Position = new Vector3(0, 8, 0);
        faller.AddComponent(new CircleArea2D { Radius = 0.3f, IsTrigger = false });
        host.RunFrames(2);

        faller.Transform.Position = Vector3.Zero;
        host.RunFrames(3);
        Assert.Equal(node.Position, faller.Transform.Position);
    }

    [Fact]
    public void DisableUiAfterSomeTime_HidesAfterItsTime_CountedFromTheLatestShowing()
    {
        using var host = Bare();
        var w = host.World;
        var hint = new SceneObject("Hint");
        hint.AddComponent(new DisableUiAfterSomeTIme { timeToArrive = 2f });
        w.Attach(hint);
        host.RunGameTime(1.0);
        hint.SetActive(false);
        hint.SetActive(true); // shown again: the earlier hiding must not cut this showing short
        // Now 2.5 s have passed since the first showing but only 1.5 s since the second. A timer
        // left from the first would have hidden the hint at 2.0 s; the further 0.6 s brings the
        // second showing to 2.1 s, just past its limit.
        host.RunGameTime(1.5);
        Assert.True(hint.ActiveSelf);
        host.RunGameTime(0.6);
        Assert.False(hint.ActiveSelf);
    }
}
