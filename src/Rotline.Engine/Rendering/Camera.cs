using System.Numerics;
using Rotline.Engine.Content;

namespace Rotline.Engine.Rendering;

/// <summary>A perspective view from its object's transform (looking along Forward, local −Z).</summary>
/// <remarks>Projection math lives here so headless code (rays through the pointer, coins flying to the
/// HUD) works without a window; the desktop renderer draws the view of the main camera.</remarks>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    [Limits(1, 179)] public float FieldOfView = 60f;
    [Positive] public float NearPlane = 0.1f;
    [Positive] public float FarPlane = 500f;
    public Color ClearColor = new(0.45f, 0.55f, 0.65f);

    /// <summary>What fills the view behind the scene: the clear colour, or a sky fading from <see cref="SkyColor"/> overhead to the clear colour at the horizon.</summary>
    public CameraBackground Background = CameraBackground.Color;
    public Color SkyColor = new(0.22f, 0.36f, 0.62f);

    /// <summary>Cameras draw in ascending depth; the main camera is the one tagged "MainCamera".</summary>
    public int Depth;

    /// <summary>The view size in pixels: the screen size the platform reports.</summary>
    public Vector2 ScreenSize
    {
        get
        {
            var app = OwnerRef?.World?.Application;
            return app != null ? new Vector2(app.ScreenWidth, app.ScreenHeight) : new Vector2(1280, 720);
        }
    }

    public float Aspect => ScreenSize.Y > 0 ? ScreenSize.X / ScreenSize.Y : 16f / 9f;

    /// <summary>World to view space (right-handed, looking down −Z).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            var pos = t.Position;
            return Matrix4x4.CreateLookAt(pos, pos + t.Forward, t.Up);
        }
    }

    public Matrix4x4 ProjectionMatrix =>
        Matrix4x4.CreatePerspectiveFieldOfView(MathUtil.DegToRad(Math.Clamp(FieldOfView, 1f, 179f)), Aspect, NearPlane, FarPlane);

    /// <summary>A ray from the camera through a screen point (pixels, origin top left, y down).</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint)
    {
        var size = ScreenSize;
        float ndcX = size.X > 0 ? screenPoint.X / size.X * 2f - 1f : 0f;
        float ndcY = size.Y > 0 ? 1f - screenPoint.Y / size.Y * 2f : 0f;
        float tanHalf = MathF.Tan(MathUtil.DegToRad(Math.Clamp(FieldOfView, 1f, 179f)) / 2f);
        var local = new Vector3(ndcX * tanHalf * Aspect, ndcY * tanHalf, -1f);
        var t = Transform;
        return new Ray(t.Position, t.TransformDirection(local));
    }

    /// <summary>Screen pixels of a world point, and its depth in front of the camera (negative when behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var t = Transform;
        var local = t.InverseTransformDirection(world - t.Position);
        float depth = -local.Z;
        float tanHalf = MathF.Tan(MathUtil.DegToRad(Math.Clamp(FieldOfView, 1f, 179f)) / 2f);
        if (MathF.Abs(depth) < 1e-6f)
            depth = 1e-6f;
        float ndcX = local.X / (depth * tanHalf * Aspect);
        float ndcY = local.Y / (depth * tanHalf);
        var size = ScreenSize;
        return new Vector3((ndcX + 1f) / 2f * size.X, (1f - ndcY) / 2f * size.Y, depth);
    }

    /// <summary>The screen row of the horizon (the camera's eye height far ahead), for drawing a sky.</summary>
    public float HorizonScreenY()
    {
        var t = Transform;
        var flat = new Vector3(t.Forward.X, 0, t.Forward.Z);
        if (flat.LengthSquared() < 1e-8f)
            return t.Forward.Y < 0 ? -ScreenSize.Y : 2 * ScreenSize.Y;
        var p = WorldToScreenPoint(t.Position + Vector3.Normalize(flat) * 1000f);
        return p.Y;
    }

    /// <summary>The camera of the active object tagged "MainCamera", or null.</summary>
    public static Camera? FindMain(World world) => world.FindWithTag(MainCameraTag)?.GetComponent<Camera>();
}

public enum CameraBackground
{
    Color,
    Sky,
}
