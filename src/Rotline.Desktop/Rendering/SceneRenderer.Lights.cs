/*
 * Feeds the lit shader and draws the sun's shadow map. SetFrameUniforms picks the sun and the
 * point lights once a frame; DrawShadowMap and the sky then read the sun it stored, so it runs
 * first. DrawShadowMap also needs the frame's gathered lists and moving batches. For each draw,
 * Bind sends material values and SetPointLightsFor switches the lamps on or off, and both remember
 * what the shader last received to skip repeated uploads. The shadow texture and the surface
 * texture travel in the normal and metalness slots of the shared material.
 */
using System.Numerics;
using Raylib_cs;
using Rotline.Engine;
using Rotline.Engine.Rendering;
using Color = Rotline.Engine.Color;
using EngineMaterial = Rotline.Engine.Rendering.Material;
using RlColor = Raylib_cs.Color;

namespace Rotline.Desktop.Rendering;

// Lights and shadows: the lit shader's uniforms per frame, point lights per draw, the sun's shadow map.
internal sealed partial class SceneRenderer
{
    /// <summary>
    /// Uniform locations looked up by name once per shader, so draws do not repeat the string
    /// search. A name the shader lacks gives -1, which SetShaderValue ignores, so a misspelt name
    /// shows up as a missing effect and not as an error.
    /// </summary>
    private sealed class Locations(Shader s)
    {
        public readonly int Tint = Raylib.GetShaderLocation(s, "tint");
        public readonly int Pattern = Raylib.GetShaderLocation(s, "pattern");
        public readonly int PatternColor = Raylib.GetShaderLocation(s, "patternColor");
        public readonly int PatternScale = Raylib.GetShaderLocation(s, "patternScale");
        public readonly int Emission = Raylib.GetShaderLocation(s, "emission");
        public readonly int Unlit = Raylib.GetShaderLocation(s, "unlit");
        public readonly int ViewPos = Raylib.GetShaderLocation(s, "viewPos");
        public readonly int SunDirection = Raylib.GetShaderLocation(s, "sunDirection");
        public readonly int SunColor = Raylib.GetShaderLocation(s, "sunColor");
        public readonly int Ambient = Raylib.GetShaderLocation(s, "ambient");
        public readonly int Brightness = Raylib.GetShaderLocation(s, "brightness");
        public readonly int FogColor = Raylib.GetShaderLocation(s, "fogColor");
        public readonly int FogRange = Raylib.GetShaderLocation(s, "fogRange");
        public readonly int PointCount = Raylib.GetShaderLocation(s, "pointCount");
        public readonly int PointPosition = Raylib.GetShaderLocation(s, "pointPosition");
        public readonly int PointColor = Raylib.GetShaderLocation(s, "pointColor");
        public readonly int PointRange = Raylib.GetShaderLocation(s, "pointRange");
        public readonly int TextureMode = Raylib.GetShaderLocation(s, "textureMode");
        public readonly int TextureScale = Raylib.GetShaderLocation(s, "textureScale");
        public readonly int ShadowMode = Raylib.GetShaderLocation(s, "shadowMode");
        public readonly int ShadowTexel = Raylib.GetShaderLocation(s, "shadowTexel");
        public readonly int ShadowBias = Raylib.GetShaderLocation(s, "shadowBias");
        public readonly int DetailTexture = Raylib.GetShaderLocation(s, "detailTexture");
        public readonly int LightViewProj = Raylib.GetShaderLocation(s, "lightViewProj");
    }

    /// <summary>
    /// The same lookup for the sky shader. Some fields differ from the uniform they stand for, such
    /// as Right for "camRight", so rename with care.
    /// </summary>
    private sealed class SkyLocations(Shader s)
    {
        public readonly int ScreenSize = Raylib.GetShaderLocation(s, "screenSize");
        public readonly int Right = Raylib.GetShaderLocation(s, "camRight");
        public readonly int Up = Raylib.GetShaderLocation(s, "camUp");
        public readonly int Forward = Raylib.GetShaderLocation(s, "camForward");
        public readonly int TanHalf = Raylib.GetShaderLocation(s, "tanHalf");
        public readonly int Zenith = Raylib.GetShaderLocation(s, "zenithColor");
        public readonly int Horizon = Raylib.GetShaderLocation(s, "horizonColor");
        public readonly int ToSun = Raylib.GetShaderLocation(s, "toSun");
        public readonly int SunColor = Raylib.GetShaderLocation(s, "sunColor");
        public readonly int CloudCover = Raylib.GetShaderLocation(s, "cloudCover");
        public readonly int CloudOffset = Raylib.GetShaderLocation(s, "cloudOffset");
    }

    /// <summary>
    /// Chooses this frame's sun and point lights and uploads what stays the same for the whole
    /// frame. The point light arrays are sent here, but their count is left to SetPointLightsFor.
    /// </summary>
    private void SetFrameUniforms(World world, RenderSettings settings, Vector3 eye, float fogStart, float fogEnd)
    {
        // Copied into a list of its own, because the filtering and sorting below would otherwise
        // reorder the world's list.
        _lights.Clear();
        var lights = world.GetSystem<DrawLists>().Lights;
        for (int i = 0; i < lights.Count; i++)
            _lights.Add(lights[i]);
        // Used when no directional light is active. Otherwise the first active one in list order
        // replaces both values.
        var sunDir = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f));
        var sunColor = new Vector3(0.9f, 0.88f, 0.8f);
        Light? sun = null;
        foreach (var l in _lights)
        {
            if (l.IsActiveAndEnabled && l.Kind == LightKind.Directional)
            {
                sun = l;
                break;
            }
        }
        if (sun != null)
        {
            sunDir = sun.Transform.Forward;
            sunColor = Rgb(sun.Color) * sun.Intensity;
        }
        // The nearest point lights to the eye that can reach the view.
        int kept = 0;
        // Compacts in place: kept never passes i, so no unread light is overwritten. From lamp,
        // sun, lamp the two lamps move to the front and the leftover tail is cut off.
        for (int i = 0; i < _lights.Count; i++)
        {
            var l = _lights[i];
            if (l.IsActiveAndEnabled && l.Kind == LightKind.Point && l.Intensity > 0 && Visible(l.Transform.Position, l.Range))
                _lights[kept++] = l;
        }
        _lights.RemoveRange(kept, _lights.Count - kept);
        // The eye must be set before the sort, which orders the lights by nearness to it.
        _lightOrder.Eye = eye;
        _lights.Sort(_lightCompare);
        // The smallest of four limits wins: 12 visible lamps with a setting of 8 and a quality
        // limit of 4 give 4, and the sort makes those the nearest.
        int count = Math.Min(Math.Min(_lights.Count, Math.Min(settings.MaxPointLights, _quality.MaxPointLights)), Shaders.MaxPointLights);
        for (int i = 0; i < count; i++)
        {
            _pointPos[i] = _lights[i].Transform.Position;
            _pointColor[i] = Rgb(_lights[i].Color) * _lights[i].Intensity;
            // The floor keeps a zero or negative range from reaching the shader.
            _pointRange[i] = MathF.Max(_lights[i].Range, 0.01f);
        }

        Raylib.SetShaderValue(_shader, _loc.ViewPos, eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _loc.SunDirection, sunDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _loc.SunColor, sunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _loc.Ambient, Rgb(settings.AmbientColor), ShaderUniformDataType.Vec3);
        // Clamp would let NaN through, so a value that is not finite becomes 1 first. Otherwise 0
        // becomes 0.25 and 10 becomes 4.
        Raylib.SetShaderValue(_shader, _loc.Brightness, float.IsFinite(settings.Brightness) ? Math.Clamp(settings.Brightness, 0.25f, 4f) : 1f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _loc.FogColor, Rgb(settings.FogColor), ShaderUniformDataType.Vec3);
        _sunDirection = sunDir;
        _sunColor = sunColor;
        var fog = new Vector2(fogStart, fogEnd);
        Raylib.SetShaderValue(_shader, _loc.FogRange, fog, ShaderUniformDataType.Vec2);
        _pointCount = count;
        // No real count is -1, so the first SetPointLightsFor of the frame is sure to upload.
        _boundPointCount = -1;
        if (count > 0)
        {
            Raylib.SetShaderValueV(_shader, _loc.PointPosition, _pointPos, ShaderUniformDataType.Vec3, count);
            Raylib.SetShaderValueV(_shader, _loc.PointColor, _pointColor, ShaderUniformDataType.Vec3, count);
            Raylib.SetShaderValueV(_shader, _loc.PointRange, _pointRange, ShaderUniformDataType.Float, count);
        }
    }

    /// <summary>Lights nothing the lamps cannot reach: pixels out of every lamp's range skip the light loop.</summary>
    private void SetPointLightsFor(Vector3 centre, float radius)
    {
        // All or nothing: one lamp in reach turns on the frame's whole set, because the arrays are
        // shared by the frame's draws and only the count changes.
        int count = 0;
        for (int i = 0; i < _pointCount; i++)
        {
            // Two spheres touch when their centres are closer than the sum of the radii. A range
            // of 10 and a radius of 2 reach 12, so a distance of 11 passes as 121 < 144, with no
            // square root.
            float reach = _pointRange[i] + radius;
            if (Vector3.DistanceSquared(_pointPos[i], centre) < reach * reach)
            {
                count = _pointCount;
                break;
            }
        }
        if (count == _boundPointCount)
            return;
        _boundPointCount = count;
        Raylib.SetShaderValue(_shader, _loc.PointCount, count, ShaderUniformDataType.Int);
    }

    /// <summary>
    /// Sends a material's values only when another material was bound before. The test is by
    /// reference, so changing a material's fields while it is bound does not reach the shader until
    /// it is bound anew.
    /// </summary>
    private void Bind(EngineMaterial mat, Color tint)
    {
        if (!ReferenceEquals(mat, _boundMaterial))
        {
            _boundMaterial = mat;
            Raylib.SetShaderValue(_shader, _loc.Pattern, (int)mat.Pattern, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(_shader, _loc.PatternColor, Rgb(mat.PatternColor), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_shader, _loc.PatternScale, mat.PatternScale, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(_shader, _loc.Emission, Rgb(mat.Emission), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_shader, _loc.Unlit, mat.Unlit ? 1 : 0, ShaderUniformDataType.Int);
            // 0 means no texture, 2 a texture laid on the mesh's own UVs, 1 a texture placed
            // without them.
            int mode = mat.Texture == SurfaceTexture.None ? 0 : mat.TextureOnMeshUv ? 2 : 1;
            Raylib.SetShaderValue(_shader, _loc.TextureMode, mode, ShaderUniformDataType.Int);
            // In mode 0 the scale and the texture slot keep what the previous material left there.
            if (mode != 0)
            {
                Raylib.SetShaderValue(_shader, _loc.TextureScale, mat.TextureScale, ShaderUniformDataType.Float);
                Raylib.SetMaterialTexture(ref _material, MaterialMapIndex.Metalness, _textures.Get(mat.Texture));
            }
            _boundTint = default;
            SetTint(tint);
        }
        else if (tint != _boundTint)
        {
            SetTint(tint);
        }
    }

    /// <summary>
    /// Records the tint along with the upload, so that Bind can skip an equal one.
    /// </summary>
    private void SetTint(Color tint)
    {
        _boundTint = tint;
        Raylib.SetShaderValue(_shader, _loc.Tint, new Vector4(tint.R, tint.G, tint.B, tint.A), ShaderUniformDataType.Vec4);
    }

    /// <summary>Depth of the shadow casters seen from the sun, over a square around the camera.</summary>
    /// <remarks>Runs before the main pass; the square is snapped to whole shadow pixels so edges do not crawl as the camera moves.</remarks>
    private void DrawShadowMap(Vector3 eye, Vector3 forward)
    {
        // Read before EnsureShadowTarget, which may change the size. A target made this frame
        // holds no map yet, so it must be drawn whatever the interval says.
        bool wasReady = _shadowSize == _quality.ShadowMapSize && _shadowTarget.Id != 0;
        // The tests run left to right, so no target is created while shadows are off, and none is
        // tried again after a failure.
        _shadowsThisFrame = _quality.Shadows && !_shadowFailed && EnsureShadowTarget(_quality.ShadowMapSize);
        Raylib.SetShaderValue(_shader, _loc.ShadowMode, _shadowsThisFrame ? (_quality.SoftShadows ? 2 : 1) : 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_shader, _loc.DetailTexture, _quality.DetailTexture ? 1 : 0, ShaderUniformDataType.Int);
        if (!_shadowsThisFrame)
            return;
        // Between redraws the last map and its matrix stay in use together, so shadows stay where they were cast.
        if (wasReady && ++_framesSinceShadow < _quality.ShadowInterval)
            return;
        // With an interval of 3, the next two frames count 1 and 2 and reuse the map, and the
        // third redraws it. An interval of 1 redraws each frame.
        _framesSinceShadow = 0;
        float extent = _quality.ShadowExtent;
        var flat = new Vector3(forward.X, 0, forward.Z);
        // Moves the square ahead of the eye, where more of it is seen: an extent of 50 shifts it
        // by 20. Looking straight up or down leaves no flat direction, and normalising zero would
        // give NaN, so it stays on the eye.
        var centre = eye + (flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) * extent * 0.4f : Vector3.Zero);
        var sun = _sunDirection;
        // A sun almost parallel to Y would make the cross product below vanish, so Z takes over as
        // the helper axis.
        var up = MathF.Abs(sun.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(sun, up));
        var lightUp = Vector3.Cross(right, sun);
        // World size of one shadow pixel: an extent of 50 over 2048 pixels gives about 0.049.
        float texel = 2 * extent / _shadowSize;
        float a = Vector3.Dot(centre, right), b = Vector3.Dot(centre, lightUp);
        // Rounds the centre to the pixel grid along the light's two axes. With a texel of 0.05,
        // 10.03 becomes 10.05, a shift of 0.02.
        centre += right * (MathF.Round(a / texel) * texel - a) + lightUp * (MathF.Round(b / texel) * texel - b);
        const float back = 80f;
        // The light's eye sits 80 units towards the sun. With the near plane at 1 and the far
        // plane at 160, the depth range runs from 79 units before the centre to 80 beyond it.
        var lightView = Raymath.MatrixLookAt(centre - sun * back, centre, lightUp);
        var lightProjection = Raymath.MatrixOrtho(-extent, extent, -extent, extent, 1f, back * 2);
        // About one and a half shadow pixels in depth, in the map's 0..1 depth range.
        _shadowBias = texel * 1.5f / (back * 2 - 1f);
        _lightViewProj = Raymath.MatrixMultiply(lightView, lightProjection);

        Raylib.BeginTextureMode(_shadowTarget);
        // The target has no colour texture; what matters is that this call clears the depth too.
        Raylib.ClearBackground(RlColor.White);
        Rlgl.EnableDepthTest();
        // Must follow BeginTextureMode, which loads a flat 2D projection of its own.
        Rlgl.SetMatrixProjection(lightProjection);
        Rlgl.SetMatrixModelView(lightView);
        // Only what falls inside the sun's square casts into it.
        bool InLightBox(Vector3 p, float radius) =>
            MathF.Abs(Vector3.Dot(p - centre, right)) < extent + radius && MathF.Abs(Vector3.Dot(p - centre, lightUp)) < extent + radius;
        // Static shadow batches are already in world space, hence the identity matrix. The box
        // test is widened by the radius, so a batch partly inside still casts.
        foreach (var batch in _shadowBatches)
        {
            if (!InLightBox(batch.Center, batch.Radius))
                continue;
            Raylib.DrawMesh(batch.Levels[0], _depthMaterial, Matrix4x4.Identity);
            _drawCalls++;
        }
        for (int i = 0; i < _movingUsed; i++)
        {
            var moving = _movingPool[i];
            if (!moving.CastsShadow || !InLightBox(moving.Center, moving.Radius))
                continue;
            Raylib.DrawMesh(Drawn(moving), _depthMaterial, Matrix4x4.Identity);
            _drawCalls++;
        }
        foreach (var d in _dynamic)
        {
            // A step coarser than drawn: a shadow's outline needs less than the surface does.
            if (d.Mat.IsTransparent || d.Mat.Unlit || !_meshes.TryGet(d.Mesh.AtDetailLevel(1), out var gpu))
                continue;
            // The bounds are local to the mesh, so the centre is transformed and the radius grows
            // by the largest scale.
            if (!InLightBox(Vector3.Transform(d.Mesh.BoundsCenter, d.World), d.Mesh.BoundsRadius * MaxScale(d.World)))
                continue;
            // System.Numerics keeps translation in the last row and raylib in the last column, so
            // the matrix is transposed.
            Raylib.DrawMesh(gpu, _depthMaterial, Matrix4x4.Transpose(d.World));
            _drawCalls++;
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.EndTextureMode();
        // Sent only after a redraw. Uniforms keep their values in the shader, so the frames
        // between go on using the matrix that fits the map.
        Raylib.SetShaderValueMatrix(_shader, _loc.LightViewProj, _lightViewProj);
        Raylib.SetShaderValue(_shader, _loc.ShadowTexel, 1f / _shadowSize, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _loc.ShadowBias, _shadowBias, ShaderUniformDataType.Float);
    }

    /// <summary>
    /// Returns true once a depth target of this size exists, building it if needed. A failure frees
    /// what was created and sets _shadowFailed, which stops later attempts.
    /// </summary>
    private bool EnsureShadowTarget(int size)
    {
        if (size == _shadowSize && _shadowTarget.Id != 0)
            return true;
        UnloadShadowTarget();
        uint fbo = Rlgl.LoadFramebuffer();
        // False asks for a texture and not a renderbuffer, since the lit shader has to sample the
        // depth.
        uint depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (fbo == 0 || depth == 0 || !Rlgl.FramebufferComplete(fbo))
        {
            _shadowFailed = true;
            if (depth != 0)
                Rlgl.UnloadTexture(depth);
            if (fbo != 0)
                Rlgl.UnloadFramebuffer(fbo);
            return false;
        }
        var depthTexture = new Texture2D { Id = depth, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        // The colour texture has no id, but its width and height must be filled in:
        // BeginTextureMode takes the viewport from them.
        _shadowTarget = new RenderTexture2D { Id = fbo, Texture = new Texture2D { Id = 0, Width = size, Height = size, Mipmaps = 1 }, Depth = depthTexture };
        _shadowSize = size;
        Raylib.SetMaterialTexture(ref _material, MaterialMapIndex.Normal, depthTexture);
        return true;
    }

    private void UnloadShadowTarget()
    {
        // Clearing the target and its size makes EnsureShadowTarget build again, and clearing the
        // slot keeps _material from naming a freed texture.
        if (_shadowTarget.Id == 0)
            return;
        Rlgl.UnloadTexture(_shadowTarget.Depth.Id);
        Rlgl.UnloadFramebuffer(_shadowTarget.Id);
        _shadowTarget = default;
        _shadowSize = 0;
        Raylib.SetMaterialTexture(ref _material, MaterialMapIndex.Normal, default);
    }
}
