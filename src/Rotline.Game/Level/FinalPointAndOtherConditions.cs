using Rotline.Engine;
using Rotline.Engine.Physics;
using Rotline.Framework;
using Rotline.Game.Enemies;

namespace Rotline.Game.Level;

/// <summary>The goal of an arrival-driven level: the player (or the companion) entering it completes the level, once.</summary>
/// <remarks>With <see cref="horseCondition"/> set, only the companion's arrival counts; its first entry clears the condition and completes the level in the same call.</remarks>
public sealed class FinalPointAndOtherConditions : Component, ITriggerHandler
{
    public string tagToTrigger = FrameworkTags.Player;

    /// <summary>Kept for scene data; nothing reads it.</summary>
    public bool loadNextScene;

    private LevelController? levelController;
    private bool flag;

    public bool horseCondition;

    /// <summary>Whether the goal has fired.</summary>
    public bool Fired => flag;

    protected override void OnStart() => levelController = LevelController.Current(World);

    public void OnTriggerEnter(Collider other)
    {
        var tag = other.Tag;
        bool companion = tag == FollowPlayerLion.CompanionTag;
        if (companion)
            horseCondition = false;
        if (tag != tagToTrigger && !companion)
            return;
        if (flag || horseCondition)
            return;
        flag = true;
        if (Component.IsLive(levelController))
            levelController!.FinalPositionArrived();
    }
}
