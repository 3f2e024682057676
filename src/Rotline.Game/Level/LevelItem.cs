using Rotline.Engine;

namespace Rotline.Game.Level;

/// <summary>An item of a level's task list, taken by walking over it; its picked-up event is bound in the level data.</summary>
/// <remarks>Checked in the frame step against the object tagged "Player"; the item removes itself once taken.</remarks>
public sealed class LevelItem : PlayerProximity
{
    /// <summary>How close (across the ground) the player must come, in metres.</summary>
    public float radius = 1.2f;

    /// <summary>Runs once, when the player takes the item (bind the level's OneTaskCompleted here).</summary>
    public CallList onPickedUp = new();

    private bool _taken;

    protected override float Reach => radius;
    protected override float HeightTolerance => 2.5f;
    protected override bool Done => _taken;
    protected override void PlayerReached() => Take();

    /// <summary>Takes the item now, as walking over it does.</summary>
    public void Take()
    {
        if (_taken)
            return;
        _taken = true;
        onPickedUp.Invoke(this);
        World.Destroy(Owner);
    }
}
