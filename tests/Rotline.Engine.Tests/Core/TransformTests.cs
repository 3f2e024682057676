/*
 * Checks the transform's axis convention, its parent and child arithmetic and its two rotation
 * spaces. Each test with objects builds its own world in a HeadlessHost, sets transforms and reads
 * the derived axes and points back at once, with no frame step in between. Positions and
 * directions are compared through Near, and rotations through a quaternion dot product.
 */
using System.Numerics;
using Rotline.Engine.Hosting;

namespace Rotline.Engine.Tests.Core;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 10)]
    [InlineData(-60, 170, -20)]
    [InlineData(10, -90, 0)]
    public void EulerAngles_RoundTrip(float x, float y, float z)
    {
        var q = MathUtil.FromEulerDegrees(x, y, z);
        var back = MathUtil.FromEulerDegrees(MathUtil.ToEulerDegrees(q));
        // q and -q are the same rotation, so the sign is dropped. Angles are not compared, because
        // different Euler triples can give one rotation. A limit of 0.9999 allows about 1.6
        // degrees of error.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f);
    }

    [Fact]
    public void Axes_FollowTheDocumentedConvention()
    {
        using var host = new HeadlessHost();
        var t = host.World.CreateObject("t").Transform;
        Near(new Vector3(0, 0, -1), t.Forward);
        t.EulerAngles = new Vector3(0, 90, 0);   // positive yaw turns left
        Near(new Vector3(-1, 0, 0), t.Forward);
        Near(new Vector3(0, 0, -1), t.Right);
        t.EulerAngles = new Vector3(30, 0, 0);   // positive pitch looks up
        // A unit forward vector pitched up 30 degrees has Y = sin 30 = 0.5.
        Assert.True(t.Forward.Y > 0.49f);
        t.LookAt(new Vector3(5, 0, 0));
        Near(Vector3.UnitX, t.Forward);
        Near(Vector3.UnitY, t.Up);
    }

    [Fact]
    public void Hierarchy_TransformsPointsBothWays_AndReparentingKeepsWorldPlacement()
    {
        using var host = new HeadlessHost();
        var w = host.World;
        var parent = w.CreateObject("p").Transform;
        parent.Position = new Vector3(1, 2, 3);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = w.CreateObject("c").Transform;
        child.Position = new Vector3(5, 5, 5);
        child.EulerAngles = new Vector3(0, 45, 0);

        child.SetParent(parent);
        Near(new Vector3(5, 5, 5), child.Position);
        Assert.True(MathF.Abs(Quaternion.Dot(MathUtil.FromEulerDegrees(0, 45, 0), child.Rotation)) > 0.9999f);
        // The parent is scaled by 2, so keeping a world scale of 1 means the child's local scale
        // has to become 0.5.
        Near(Vector3.One, child.LossyScale);

        var local = new Vector3(0.3f, -1, 2);
        Near(local, parent.InverseTransformPoint(parent.TransformPoint(local)));
        Near(parent.TransformPoint(local), Vector3.Transform(local, parent.LocalToWorld));
        Near(local, parent.InverseTransformDirection(parent.TransformDirection(local)));

        child.SetParent(null, keepWorldPlacement: false);
        // Without keepWorldPlacement the local values stay as they are, and with no parent they
        // are also the world values.
        Near(child.LocalPosition, child.Position);
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(parent));
    }

    [Fact]
    public void Rotate_SelfAndWorldSpaces_Differ()
    {
        using var host = new HeadlessHost();
        var t = host.World.CreateObject("t").Transform;
        t.EulerAngles = new Vector3(0, 90, 0);
        t.Rotate(new Vector3(90, 0, 0), Space.Self);    // pitch about the turned local X
        // Turned left, the object faces -X. A pitch about the world's X axis would leave that
        // direction unchanged, so pointing up proves the local axis was used.
        Near(Vector3.UnitY, t.Forward);
        t.Rotation = Quaternion.Identity;
        t.Rotate(new Vector3(0, 90, 0), Space.World);
        Near(new Vector3(-1, 0, 0), t.Forward);
    }
}
