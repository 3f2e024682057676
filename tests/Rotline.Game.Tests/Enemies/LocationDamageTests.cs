using System.Numerics;
using Rotline.Engine;
using Rotline.Engine.Audio;
using Rotline.Engine.Hosting;
using Rotline.Framework;
using Rotline.Game.Enemies;
using Rotline.Game.Level;
using static Rotline.Game.Tests.Framework.FrameworkKit;

namespace Rotline.Game.Tests.Enemies;

/// <summary>Hits on the shipped walker's body parts: scaling, reactions, broken arms and headshots.</summary>
public sealed class LocationDamageTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly PlayerCharacter _player;
    private readonly NpcController _zombie;
    private readonly SceneObject _indicator;

    public LocationDamageTests()
    {
        _host = Arena(out _player);
        _zombie = Zombie(_host.World, new Vector3(0, 0, -6f));
        _zombie.noticeRange = 0f; // it stands where it is until hit
        // High enough that the small hits of these tests leave it alive; the headshot test lowers
        // it where a kill is wanted.
        _zombie.Damage!.health = 1000f;
        // The scene's headshot indicator, reached through the player's references as in the gameplay scene.
        _indicator = _host.World.CreateObject("Head Shot");
        _indicator.SetActive(false);
        _indicator.AddComponent<EnableDisableHeadShot>();
        _host.World.CreateObject("Game").AddComponent(new PlayerReferences { player = _player.Owner, HeadShotImage = [_indicator] });
        _host.RunFrames(3);
    }

    public void Dispose() => _host.Dispose();

    private World W => _host.World;

    /// <summary>
    /// A wrong part name, or a part without the component, ends in a null reference at the caller.
    /// </summary>
    private LocationDamage Part(string name) => _zombie.Owner.Find("Body/" + name)!.GetComponent<LocationDamage>()!;

    /// <summary>
    /// The third argument lies fromMetres along +Z from the part itself, so the distance is exact
    /// wherever the zombie stands, and the direction −Z leads from there to the part. The default
    /// of 6 m is inside the 15 m headshot limit.
    /// </summary>
    private void Hit(string part, float damage, float fromMetres = 6f, bool isPlayer = true, bool isExplosion = false)
    {
        var at = Part(part).Transform.Position;
        Part(part).ApplyDamage(damage, -Vector3.UnitZ, at + new Vector3(0, 0, fromMetres), null, isPlayer, isExplosion);
    }

    /// <summary>
    /// Searches the whole world, so a sound counts whichever object plays it; sources without a
    /// clip are passed over.
    /// </summary>
    private int HeadShotSounds => W.FindAll<AudioSource>().Count(s => s.Clip?.Name == "Headshot");

    [Theory]
    [InlineData(true, 100f)]
    [InlineData(false, 40f)]
    public void Hit_ScaledAndReactedToForThePlayerOnly(bool isPlayer, float handedOn)
    {
        var torso = Part("Torso");
        // With this multiplier the player's 40 becomes 40 × 2.5 = 100, while a hit from anyone
        // else is handed on as the plain 40.
        torso.damageMultiplier = 2.5f;
        Hit("Torso", 40f, isPlayer: isPlayer);
        Assert.Equal(1000f - handedOn, _zombie.Damage!.health, 3);
        Assert.Equal(isPlayer, _zombie.reactionActive);
        Assert.Equal(isPlayer ? 6 : 0, _zombie.ModelAnimator!.GetInteger(NpcController.HitReactionParameter));
    }

    [Theory]
    [InlineData("Torso", 6, false)]
    [InlineData("LeftArm", 6, false)]
    [InlineData("RightArm", 5, false)]
    [InlineData("LeftLeg", 6, true)]
    [InlineData("RightLeg", 5, true)]
    [InlineData("Head", 0, false)]
    public void PlayerHit_PlaysItsPartsReaction_AndTheFirstHitsResetEndsTheHoldTwoSecondsAfterIt(string part, int animState, bool legBroken)
    {
        var animator = _zombie.ModelAnimator!;
        Hit(part, 10f);
        Assert.Equal(animState, animator.GetInteger(NpcController.HitReactionParameter));
        Assert.Equal(legBroken, animator.GetBool(LocationDamage.LegBrokenParameter));
        Assert.True(_zombie.reactionActive);
        Assert.True(_zombie.agent!.IsStopped);

        // A second hit 1 s later, on another part, does not put off the first hit's reset: under steady fire
        // the zombie is not held for good. The second hit's own reset comes 2 s after it and changes nothing.
        _host.RunGameTime(1.0);
        Hit("Torso", 10f);
        _host.RunGameTime(0.9);
        Assert.True(_zombie.reactionActive);
        _host.RunGameTime(0.2);
        Assert.False(_zombie.reactionActive, "the second hit cancelled the first hit's reset");
        _host.RunGameTime(1.0);
        Assert.False(_zombie.reactionActive);
        Assert.Equal(legBroken, animator.GetBool(LocationDamage.LegBrokenParameter)); // a broken leg stays broken

        // Hurt, it comes for the player again; on a broken leg it limps.
        var at = _zombie.Transform.Position;
        _host.RunGameTime(0.5);
        Assert.Equal(NpcState.Chase, _zombie.State);
        Assert.Equal(_zombie.runSpeed * (legBroken ? _zombie.limpSpeedFactor : 1f), _zombie.agent.Speed, 3);
        Assert.True(Vector3.Distance(at, _zombie.Transform.Position) > 0.2f, "it stays where the reaction left it");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ShotAtALyingBody_ThePlayersHitKnocksTheWholeBodyAlongTheShot(bool isPlayer)
    {
        _zombie.Damage!.ApplyDamage(1e4f, -Vector3.UnitZ, Vector3.Zero, null, false, false);
        _host.RunGameTime(2.0); // it lies still
        string[] parts = ["Torso", "Head", "LeftArm", "RightArm", "LeftLeg", "RightLeg"];
        var before = parts.Select(p => Part(p).Transform.Position).ToArray();
        Hit("Torso", 10f, isPlayer: isPlayer);
        _host.RunGameTime(1.5);
        var moved = parts.Select((p, i) => Part(p).Transform.Position - before[i]).ToArray();
        if (!isPlayer)
        {
            Assert.All(moved, m => Assert.True(m.Length() < 0.25f, $"moved {m} by a hit that was not the player's")); // it only settles
            return;
        }
        // An impulse, not a push over one step: the body slides along the shot (−Z), and all of it, not the
        // struck part alone.
        Assert.True(moved[0].Z < -0.5f, $"the body moved only {moved[0]}");
        Assert.All(moved, m => Assert.InRange(m.Z, moved[0].Z - 1f, moved[0].Z + 1f));
    }

    [Fact]
    public void Arm_BreaksOffAtThePlayersFirstHitOnly_AndTheLooseArmGoesLater()
    {
        var arm = Part("LeftArm");
        var loose = arm.PartToEnable!;
        var attached = arm.PartToDisable!;
        // A hit by someone else comes first, while the arm can still break, so the check below
        // shows that it is the player's hit that matters.
        Hit("LeftArm", 5f, isPlayer: false);
        Assert.False(loose.ActiveSelf);

        Hit("LeftArm", 5f);
        Assert.True(loose.ActiveInHierarchy);
        Assert.Null(loose.Parent);
        Assert.False(attached.ActiveSelf);
        // The flag is used up by the break, which goes with the next hit breaking nothing more.
        Assert.False(arm.isBodyPartToBreak);
        // It looks like the arm it was: the zombie's own painted mesh.
        Assert.Same(attached.GetComponent<Engine.Rendering.MeshRenderer>()!.Mesh, loose.GetComponentInChildren<Engine.Rendering.MeshRenderer>()!.Mesh);

        Hit("LeftArm", 5f);
        Assert.Single(W.FindAll<DestroyPartsAfterTime>()); // nothing more breaks
        var fellFrom = loose.Transform.Position.Y;
        _host.RunGameTime(1.0);
        Assert.True(loose.Transform.Position.Y < fellFrom - 0.3f, "the loose arm falls");
        // Height is left out, since the arm is meant to fall; only sideways drift counts.
        var off = loose.Transform.Position - _zombie.Transform.Position;
        Assert.True(new Vector2(off.X, off.Z).Length() < 1.5f, $"the loose arm flew {off} away: it must not fight the zombie's own parts");
        // 6.1 s after the break in all, which sets only the latest moment by which the arm must be
        // gone.
        _host.RunGameTime(5.1);
        Assert.False(loose.IsAlive);
    }

    /// <summary>
    /// The circumstances of the head hit: Kill and Explosion start from 10 health, NoKill from
    /// 1000, and Corpse kills the zombie by other means beforehand.
    /// </summary>
    public enum Shot { Kill, Explosion, NoKill, Corpse }

    [Theory]
    [InlineData(14.9f, Shot.Kill, true)]
    [InlineData(15f, Shot.Kill, false)]
    [InlineData(14.9f, Shot.Explosion, false)]
    [InlineData(14.9f, Shot.NoKill, false)]
    [InlineData(14.9f, Shot.Corpse, false)]
    public void HeadShot_OnlyTheKillingHitOfALivingZombieFromNearerThan15(float metres, Shot shot, bool headShot)
    {
        var head = Part("Head");
        // Takes chance out of it, so slow motion can be expected exactly when the headshot is.
        head.sloMoKillChance = 1f;
        var damage = _zombie.Damage!;
        // The hit is only 5 points, so the killing rows rely on the head multiplying damage at
        // least twofold.
        damage.health = shot == Shot.NoKill ? 1000f : 10f;
        if (shot == Shot.Corpse)
        {
            // Goes straight to the zombie's health and not through the head, so this death itself
            // cannot give a headshot.
            damage.ApplyDamage(100f, -Vector3.UnitZ, Vector3.Zero, null, false, false);
            _host.Step();
        }
        Hit("Head", 5f, metres, isExplosion: shot == Shot.Explosion);

        Assert.Equal(headShot ? 1 : 0, HeadShotSounds);
        Assert.Equal(headShot, head.HeadShotGiven);
        Assert.Equal(headShot, _player.slowMotionActive);
        Assert.Equal(headShot, _indicator.ActiveSelf);
        if (!headShot)
            return;
        Hit("Head", 5f, metres); // the corpse again: nothing more
        Assert.Equal(1, HeadShotSounds);
        // On at 1.9 s and off at 2.1 s of game time, which puts the indicator's stay at about 2 s.
        _host.RunGameTime(1.9);
        Assert.True(_indicator.ActiveSelf);
        _host.RunGameTime(0.2);
        Assert.False(_indicator.ActiveSelf);
    }

    // A close headshot slows time by its chance, for its seconds of real time, never more than 10.
    [Theory]
    [InlineData(0f, 0.9f, 0.0)]
    [InlineData(1f, 0.9f, 0.9)]
    [InlineData(1f, 60f, 10.0)]
    [InlineData(1f, float.NaN, 0.0)]
    public void HeadShot_SlowsTimeByItsChance_ForAtMostTenSeconds(float chance, float seconds, double lasts)
    {
        var head = Part("Head");
        (head.sloMoKillChance, head.sloMoTime) = (chance, seconds);
        _zombie.Damage!.health = 10f;
        Hit("Head", 5f, 5f);
        Assert.Equal(lasts > 0, _player.slowMotionActive);
        if (lasts == 0)
            return;
        _host.RunRealTime(lasts - 0.1);
        Assert.True(_player.slowMotionActive);
        _host.RunRealTime(0.2);
        Assert.False(_player.slowMotionActive);
    }

    [Fact]
    public void Part_WithoutItsZombie_LogsTheLineAndDamagesNothing()
    {
        var torso = Part("Torso");
        // Cuts the link through which the part hands damage on; the hit must then end in the log
        // line and not in an exception.
        torso.AIComponent = null;
        Hit("Torso", 50f);
        Assert.Equal(1000f, _zombie.Damage!.health);
        Assert.True(_host.LogSink.Contains(Engine.Diagnostics.LogLevel.Info,
            "<color=red>LocationDamage:</color> NPC body part hit without reference to its main AI script component, please set reference in inspector."));
    }

    /// <summary>Counts the contacts its object's colliders have with the parts of one zombie.</summary>
    private sealed class ContactCounter : Component, Engine.Physics.IContactHandler
    {
        public SceneObject? Of;
        public int Touching;

        public void OnContactBegin(in Engine.Physics.Contact contact) => Count(contact);
        public void OnContactStay(in Engine.Physics.Contact contact) => Count(contact);

        /// <summary>
        /// A contact names the object of the other collider, which may be a limb deep in the
        /// zombie, so the search climbs the parents until it meets Of. Begin and stay both add one,
        /// making Touching a sum over steps and not a number of separate touches.
        /// </summary>
        private void Count(in Engine.Physics.Contact contact)
        {
            for (var o = contact.OtherObject; o != null; o = o.Parent)
                if (o == Of)
                    Touching++;
        }
    }

    [Fact]
    public void LivingZombie_WalksThroughAFallenOne()
    {
        var dead = Zombie(W, new Vector3(0, 0, -3f));
        dead.Damage!.ApplyDamage(1e4f, -Vector3.UnitZ, Vector3.Zero, null, true, false);
        _host.RunGameTime(2.0); // it lies on the ground
        var lying = dead.Owner.Find("Body/Torso")!;
        var counter = lying.AddComponent<ContactCounter>();
        counter.Of = _zombie.Owner;
        // The living one stands where the body lies: their parts touch at the first step and then no more,
        // where left alone they would press on each other every step.
        _zombie.Transform.Position = lying.Transform.Position with { Y = 0f };
        _host.RunGameTime(0.5);
        // The lower bound proves the two bodies met at all, without which a misplaced zombie would
        // pass; the upper one allows several parts touching in the first step.
        Assert.InRange(counter.Touching, 1, 6);
    }
}
