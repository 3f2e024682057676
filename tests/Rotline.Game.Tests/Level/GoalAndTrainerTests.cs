/*
 * Drives the level goal and the tutorial trainer by moving bodies in and out of their trigger
 * zones inside a GameplayRig. Each test starts level 0 first, because the player and its
 * references exist only once the scene is built, then places a zone and uses Enter to move a
 * visitor and let physics notice. Results are read from the level's flow, the rig's fade count and
 * the Enabled flags of the highlighted buttons' animators.
 */
using System.Numerics;
using Rotline.Engine;
using Rotline.Engine.Animation;
using Rotline.Game.Enemies;
using Rotline.Game.Level;
using Rotline.Game.Tests.Support;

namespace Rotline.Game.Tests.Level;

/// <summary>The level goal (with and without the companion) and the tutorial zone, in the gameplay rig.</summary>
public sealed class GoalAndTrainerTests : IDisposable
{
    /// <summary>
    /// Away lies 30 units from the goal and 10 from the origin, where the trainer zones stand, so
    /// it is well outside zones built with a size of 4.
    /// </summary>
    private static readonly Vector3 GoalAt = new(0, 0, -20);
    private static readonly Vector3 Away = new(0, 0, 10);

    private readonly GameplayRig _rig = new();
    private World W => _rig.W;

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Sets the position directly, then runs three frames so the zone can register the change. It
    /// serves for leaving as well as arriving, depending on the position given.
    /// </summary>
    private void Enter(SceneObject who, Vector3 where)
    {
        who.Transform.Position = where;
        _rig.Host.RunFrames(3);
    }

    public enum Visitor { Player, Companion }

    /// <summary>Visitors, in order, and whether the level is completing after each one.</summary>
    [Theory]
    [InlineData(false, "Player", new[] { Visitor.Player, Visitor.Player }, new[] { true, true })]
    [InlineData(false, "Player", new[] { Visitor.Companion, Visitor.Player }, new[] { true, true })]
    [InlineData(true, "Player", new[] { Visitor.Player, Visitor.Companion, Visitor.Player }, new[] { false, true, true })]
    [InlineData(false, "Somebody", new[] { Visitor.Player, Visitor.Companion }, new[] { false, true })]
    public void Goal_Arrivals_CompleteTheLevelOnceByTheRules(bool horseCondition, string tagToTrigger, Visitor[] visitors, bool[] completing)
    {
        // The cases give the rules: the companion completes the level whenever it arrives, while
        // the player does so only if its tag matches tagToTrigger and horseCondition is off. With
        // horseCondition on, the player's first visit leaves the level playing and the companion's
        // visit completes it.
        _rig.Start(0);
        var goal = Bodies.Zone(W, new FinalPointAndOtherConditions { horseCondition = horseCondition, tagToTrigger = tagToTrigger }, GoalAt, new Vector3(4));
        // The rig builds the player without any physics component, so it needs a body before a
        // zone can notice it.
        Bodies.Give(_rig.Player, kinematic: true);
        var companion = Bodies.Mover(W, FollowPlayerLion.CompanionTag, Away);
        _rig.Host.RunFrames(2);
        // Counted after the start, because setting up the level plays a fade of its own.
        int fades = _rig.FadesPlayed;

        for (int i = 0; i < visitors.Length; i++)
        {
            var who = visitors[i] == Visitor.Player ? _rig.Player : companion;
            Enter(who, GoalAt);
            Assert.Equal(completing[i], _rig.Level.Flow == LevelFlow.Completing);
            // Each visitor leaves before the next arrives, so every visit is a new entry. Entries
            // after the completing one must not fire the goal again.
            Enter(who, Away);
        }
        bool fired = completing[^1];
        Assert.Equal(fired, goal.Fired);
        Assert.Equal(fades + (fired ? 2 : 0), _rig.FadesPlayed); // the arrival's fade and the transition's, once
        if (fired)
        {
            _rig.Host.RunGameTime(4.1);
            Assert.Equal("Level01", _rig.Level.Name);
        }
    }

    /// <summary>
    /// Gives the player references two buttons with animators for the trainer to switch on. Call it
    /// after Start, since it looks up the PlayerReferences of the built scene.
    /// </summary>
    private (Animator pause, Animator items) Highlights()
    {
        var references = W.FindFirst<PlayerReferences>()!;
        Animator Control(string name)
        {
            var obj = W.CreateObject(name);
            var animator = new Animator();
            obj.AddComponent(animator);
            // Off to begin with, so an enabled animator later can only be the trainer's doing.
            animator.Enabled = false;
            return animator;
        }
        var pause = Control("Pause Button");
        var items = Control("Inventory Button");
        references.pauseButton = pause.Owner;
        references.ItemPanel = items.Owner;
        return (pause, items);
    }

    [Fact]
    public void Trainer_HighlightsPauseAtOnceAndItemsAfter2s_LeavingEndsItForGood()
    {
        _rig.Start(0);
        var (pause, items) = Highlights();
        var overlay = W.CreateObject("Lesson");
        overlay.SetActive(false);
        var trainer = Bodies.Zone(W, new Trainer { CanvasUnder = overlay }, Vector3.Zero, new Vector3(4));
        var stranger = Bodies.Mover(W, "Untagged", Away);
        Bodies.Give(_rig.Player, kinematic: true);
        _rig.Player.Transform.Position = Away;
        _rig.Host.RunFrames(2);

        Enter(stranger, Vector3.Zero); // other tags change nothing
        Assert.False(pause.Enabled);
        Assert.False(overlay.ActiveSelf);

        Enter(_rig.Player, Vector3.Zero);
        Assert.True(pause.Enabled);
        Assert.True(overlay.ActiveSelf);
        Assert.False(items.Enabled);
        // The frames already run inside Enter count towards the delay too, so two more seconds
        // bring the timer to its end.
        _rig.Host.RunGameTime(2.0);
        Assert.True(items.Enabled);

        // The stranger leaves while the player is still inside, and only the player's exit may end
        // the lesson.
        Enter(stranger, Away);
        Assert.True(pause.Enabled);

        Enter(_rig.Player, Away);
        Assert.False(pause.Enabled);
        Assert.False(items.Enabled);
        Assert.False(overlay.ActiveSelf); // the lesson's overlay goes with it
        Assert.True(trainer.IsDestroyed);
    }

    [Fact]
    public void Trainer_LeftAfter1s_ItemsHighlightNeverStarts()
    {
        _rig.Start(0);
        var (pause, items) = Highlights();
        Bodies.Zone(W, new Trainer(), Vector3.Zero, new Vector3(4));
        Bodies.Give(_rig.Player, kinematic: true);
        Enter(_rig.Player, Vector3.Zero);
        _rig.Host.RunGameTime(1.0);
        Enter(_rig.Player, Away);
        // One second inside plus three outside goes well past the two-second mark, so a delayed
        // highlight that was still pending would show up here.
        _rig.Host.RunGameTime(3.0);
        Assert.False(pause.Enabled);
        Assert.False(items.Enabled);
    }

    [Fact]
    public void Trainer_GoneWithItsLevelWhileRunning_SwitchesTheHighlightsOff()
    {
        _rig.Start(0);
        var (pause, items) = Highlights();
        var zone = Bodies.Zone(W, new Trainer(), Vector3.Zero, new Vector3(4));
        // Parented to the level so that the swap to the next level destroys the zone too. The
        // player never steps out, so the highlights must be switched off by the trainer's removal
        // and not by an exit.
        zone.Owner.SetParent(_rig.Level.Owner);
        Bodies.Give(_rig.Player, kinematic: true);
        Enter(_rig.Player, Vector3.Zero);
        _rig.Host.RunGameTime(2.1);
        Assert.True(items.Enabled);

        _rig.Level.FinalPositionArrived();
        _rig.Host.RunGameTime(4.1);
        Assert.Equal("Level01", _rig.Level.Name);
        Assert.False(pause.Enabled);
        Assert.False(items.Enabled);
    }
}
