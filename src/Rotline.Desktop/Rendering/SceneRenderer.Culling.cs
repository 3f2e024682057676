/*
 * Tests bounding spheres against the six planes of the view. DrawWorld fills _planes first, and
 * again with a nearer far plane when fog ends sooner, so Visible answers for the latest call.
 * MaxScale turns a local radius into a world one.
 */
using System.Numerics;
using EngineMaterial = Rotline.Engine.Rendering.Material;
using EngineMesh = Rotline.Engine.Rendering.Mesh;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Rotline.Desktop.Rendering;

// Culling against the view frustum by bounding spheres.
internal sealed partial class SceneRenderer
{
    private void ExtractPlanes(in Matrix4x4 vp)
    {
        // Rows of the column-vector view-projection matrix.
        var r1 = new Vector4(vp.M11, vp.M12, vp.M13, vp.M14);
        var r2 = new Vector4(vp.M21, vp.M22, vp.M23, vp.M24);
        var r3 = new Vector4(vp.M31, vp.M32, vp.M33, vp.M34);
        var r4 = new Vector4(vp.M41, vp.M42, vp.M43, vp.M44);
        // A clip coordinate is a row times the point, so x >= -w becomes (r4 + r1) · p >= 0; the
        // other five follow alike.
        _planes[0] = r4 + r1;
        _planes[1] = r4 - r1;
        _planes[2] = r4 + r2;
        _planes[3] = r4 - r2;
        _planes[4] = r4 + r3;
        _planes[5] = r4 - r3;
        for (int i = 0; i < 6; i++)
        {
            var p = _planes[i];
            // Unit normals make the plane sum a distance in world units, comparable with a radius.
            float len = new Vector3(p.X, p.Y, p.Z).Length();
            _planes[i] = len > 0 ? p / len : p;
        }
    }

    private bool Visible(Vector3 centre, float radius)
    {
        foreach (var p in _planes)
            if (p.X * centre.X + p.Y * centre.Y + p.Z * centre.Z + p.W < -radius)
                return false;
        return true;
    }

    /// <summary>
    /// The rows are the transformed local axes; scale (1, 2, 3) gives 3.
    /// </summary>
    private static float MaxScale(in Matrix4x4 m) =>
        MathF.Sqrt(MathF.Max(new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
            MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));
}
