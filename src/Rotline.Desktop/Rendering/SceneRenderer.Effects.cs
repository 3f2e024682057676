/*
 * Draws the sky, the particle systems and the decals around the world's meshes. The sky is one
 * quad over the view whose colour comes from its own shader. It reads the sun's direction and
 * colour from shared fields, so SetFrameUniforms has to run earlier in the frame. Particles and
 * decals are built on the CPU as two triangles per quad: particles spread along the right and up
 * axes the caller passes, decals along their own transform.
 */
using System.Numerics;
using Raylib_cs;
using Rotline.Engine;
using Rotline.Engine.Rendering;
using Camera = Rotline.Engine.Rendering.Camera;

namespace Rotline.Desktop.Rendering;

// The sky, particles and decals, drawn around the world's meshes.
internal sealed partial class SceneRenderer
{
    /// <summary>The sky's gradient, sun and clouds on every pixel no surface covered.</summary>
    private void DrawSky(World world, Camera camera, RenderSettings settings, int width, int height, float fov, float aspect)
    {
        // Flushes geometry still queued, so it is drawn with the state it was queued under rather
        // than the sky's.
        Rlgl.DrawRenderBatchActive();
        var t = camera.Transform;
        // The angle is the vertical field of view in radians. At 60 degrees tanY is about 0.577,
        // and an aspect of 16:9 makes the horizontal value about 1.03.
        float tanY = MathF.Tan(fov * 0.5f);
        Raylib.SetShaderValue(_skyShader, _skyLoc.ScreenSize, new Vector2(width, height), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_skyShader, _skyLoc.Right, t.Right, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_skyShader, _skyLoc.Up, t.Up, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_skyShader, _skyLoc.Forward, t.Forward, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_skyShader, _skyLoc.TanHalf, new Vector2(tanY * aspect, tanY), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_skyShader, _skyLoc.Zenith, Rgb(settings.SkyColor ?? camera.SkyColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_skyShader, _skyLoc.Horizon, Rgb(settings.FogColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_skyShader, _skyLoc.ToSun, -_sunDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_skyShader, _skyLoc.SunColor, _sunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_skyShader, _skyLoc.CloudCover, _quality.Clouds ? settings.CloudCover : 0f, ShaderUniformDataType.Float);
        // Wrapped in double before the cast, so a long session does not wear away the float's
        // precision. The cycle lasts 250 seconds: at 300 seconds 1.2 wraps to 0.2.
        float drift = (float)(world.Time.UnscaledTimeAsDouble * 0.004 % 1.0);
        Raylib.SetShaderValue(_skyShader, _skyLoc.CloudOffset, new Vector2(drift, drift * 0.3f), ShaderUniformDataType.Vec2);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Raylib.BeginShaderMode(_skyShader);
        Rlgl.SetTexture(_textures.Get(SurfaceTexture.Clouds).Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        // Just under 1, the far end of the depth range, so nearer surfaces already drawn hide the
        // sky.
        const float z = 0.99999f;
        Rlgl.Vertex3f(-1, -1, z);
        Rlgl.Vertex3f(1, -1, z);
        Rlgl.Vertex3f(1, 1, z);
        Rlgl.Vertex3f(-1, 1, z);
        Rlgl.End();
        Rlgl.SetTexture(0);
        // The quad is only queued until this flush, so it must come before the shader and the
        // depth mask are put back.
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawParticles(World world, Vector3 right, Vector3 up)
    {
        var particles = world.GetSystem<DrawLists>().Particles;
        if (particles.Count == 0)
            return;
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        for (int n = 0; n < particles.Count; n++)
        {
            var ps = particles[n];
            if (ps.ParticleCount == 0)
                continue;
            // Set per system, because additive and alpha systems can follow each other in the
            // list.
            Raylib.BeginBlendMode(ps.Additive ? BlendMode.Additive : BlendMode.Alpha);
            // By index: a foreach over the read-only list would box its enumerator every frame.
            var list = ps.Particles;
            for (int i = 0; i < list.Count; i++)
            {
                var p = list[i];
                float s = ps.SizeAt(p) * 0.5f;
                // A corner lies 1.41 half sizes from the centre, so 1.5 covers the whole quad at
                // any roll.
                if (!Visible(p.Position, s * 1.5f))
                    continue;
                var col = ToRl(ps.ColorAt(p));
                // Corners run round from the lower left, and the two triangles share the diagonal
                // from a to c.
                var a = p.Position + (-right - up) * s;
                var b = p.Position + (right - up) * s;
                var c = p.Position + (right + up) * s;
                var d = p.Position + (-right + up) * s;
                Raylib.DrawTriangle3D(a, b, c, col);
                Raylib.DrawTriangle3D(a, c, d, col);
            }
            Raylib.EndBlendMode();
        }
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawDecals(World world)
    {
        var decals = world.GetSystem<DrawLists>().Decals;
        if (decals.Count == 0)
            return;
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        for (int n = 0; n < decals.Count; n++)
        {
            var decal = decals[n];
            if (!decal.IsActiveAndEnabled)
                continue;
            var t = decal.Transform;
            var p = t.Position;
            // Half the size, since the quad reaches this far each way from its centre: a size of 2
            // spans -1 to 1.
            float s = decal.Size * 0.5f;
            if (!Visible(p, s * 1.5f))
                continue;
            // Opacity scales the colour's own alpha: 0.8 at an opacity of 0.5 gives 0.4.
            var col = ToRl(decal.Color.WithAlpha(decal.Color.A * decal.Opacity));
            // The quad lies in the transform's right and forward plane, so an unrotated decal is
            // flat on the ground.
            var u = t.Right * s;
            var v = t.Forward * s;
            Raylib.DrawTriangle3D(p - u - v, p + u - v, p + u + v, col);
            Raylib.DrawTriangle3D(p - u - v, p + u + v, p - u + v, col);
        }
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }
}
