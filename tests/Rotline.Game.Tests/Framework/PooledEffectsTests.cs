/*
 * Checks two effects that change owner while they live: bullet marks, which go between a hit
 * object and the world's ObjectPool, and arrows, which are parented to their target and later let
 * go. Each test builds its own host, so no pool or scene carries over. Parentage is the main
 * evidence, since it shows who holds the object at each stage.
 */
using System.Numerics;
using Rotline.Engine;
using Rotline.Engine.Hosting;
using Rotline.Engine.Physics;
using Rotline.Framework;
using static Rotline.Game.Tests.Framework.FrameworkKit;

namespace Rotline.Game.Tests.Framework;

public sealed class PooledEffectsTests
{
    [Theory]
    [InlineData("handed back")]
    [InlineData("faded out")]
    public void BulletMark_BackInThePool_IsSwitchedOff_AndPlacedAgainNextTime(string how)
    {
        using var host = new HeadlessHost();
        var crate = Box(host.World, "Crate", new Vector3(0, 1, -3), Vector3.One);
        var mark = BulletMark.Place(host.World, new Vector3(0, 1, -2.5f), Vector3.UnitZ, crate.Owner);
        Assert.Same(crate.Owner, mark.Owner.Parent);
        Assert.True(mark.Owner.ActiveInHierarchy);

        // Both ways must end in the same state. The extra 0.1 s carries the run past the end of
        // the fade.
        if (how == "handed back")
            mark.ReturnToPool();
        else
            host.RunGameTime(mark.holdTime + mark.fadeTime + 0.1);
        var pool = ObjectPool.For(host.World);
        Assert.Same(pool.Owner, mark.Owner.Parent);
        Assert.False(mark.Owner.ActiveSelf);

        var again = BulletMark.Place(host.World, new Vector3(1, 1, -2.5f), Vector3.UnitZ, null);
        Assert.Same(mark, again);
        Assert.True(again.Owner.ActiveInHierarchy);
        // The one pooled mark was taken out for the second placing, so nothing is left inside.
        Assert.Equal(0, pool.Count);
    }

    [Fact]
    public void Arrow_StuckInATarget_MovesWithIt_AndReleasedIsLooseUsableAndFalling()
    {
        using var host = new HeadlessHost();
        Ground(host.World);
        var target = Box(host.World, "Target", new Vector3(0, 1, -3), Vector3.One);
        // The 0.6 m shaft spans z = −2.7 to −2.1, so its tip is 0.2 m inside the target's face at
        // z = −2.5.
        var arrowObj = new SceneObject("Arrow").At(new Vector3(0, 1, -2.4f));
        PhysicsSetup.AddBox(arrowObj, new Vector3(0.03f, 0.03f, 0.6f));
        PhysicsSetup.AddBody(arrowObj, 0.1f, kinematic: false);
        var arrow = (Arrow)arrowObj.AddComponent(new Arrow());
        host.World.Attach(arrowObj);

        arrow.Stick(target.Owner);
        Assert.Same(target.Owner, arrowObj.Parent);
        target.Transform.Position += Vector3.UnitX;
        Assert.Equal(1f, arrowObj.Transform.Position.X, 4);

        arrow.Release();
        Assert.Null(arrowObj.Parent);
        Assert.False(arrowObj.GetComponent<RigidBody>()!.IsKinematic);
        Assert.False(arrowObj.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.True(arrowObj.CompareTag(FrameworkTags.Usable) && arrow.falling);
        float y = arrowObj.Transform.Position.Y;
        // Free fall at about 9.8 m/s² covers some 0.44 m in 0.3 s, well over the 0.2 m asked for.
        host.RunGameTime(0.3);
        Assert.True(arrowObj.Transform.Position.Y < y - 0.2f);
    }
}
