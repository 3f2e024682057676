using System.Numerics;

namespace Rotline.Engine;

/// <summary>Placement of an object: local position, rotation and scale relative to the parent.</summary>
/// <remarks>
/// Coordinates are right-handed with Y up: <see cref="Forward"/> is local −Z, <see cref="Right"/> +X,
/// <see cref="Up"/> +Y. Euler angles are degrees (pitch about X, yaw about Y, roll about Z), applied roll,
/// then pitch, then yaw; a positive yaw turns to the left, a positive pitch looks up.
/// World placement is computed through the parent chain on each read; hierarchies are shallow.
/// </remarks>
public sealed class Transform : Component
{
    public static readonly Vector3 LocalForward = new(0, 0, -1);

    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    /// <summary>Bumped on every change of this transform or of an ancestor's; physics uses it to notice hand moves.</summary>
    internal int Version;

    internal Transform() { }

    public Transform? Parent => OwnerRef?.ParentObject?.Transform;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Touch(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); Touch(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Touch(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEulerDegrees(_localRotation);
        set => LocalRotation = MathUtil.FromEulerDegrees(value);
    }

    public Vector3 Position
    {
        get => Parent is { } p ? p.TransformPoint(_localPosition) : _localPosition;
        set => LocalPosition = Parent is { } p ? p.InverseTransformPoint(value) : value;
    }

    public Quaternion Rotation
    {
        get => Parent is { } p ? Quaternion.Normalize(p.Rotation * _localRotation) : _localRotation;
        set => LocalRotation = Parent is { } p ? Quaternion.Inverse(p.Rotation) * value : value;
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEulerDegrees(Rotation);
        set => Rotation = MathUtil.FromEulerDegrees(value);
    }

    /// <summary>World scale as the product of local scales (exact without rotated non-uniform parents).</summary>
    public Vector3 LossyScale => Parent is { } p ? p.LossyScale * _localScale : _localScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(LocalForward, Rotation);
        set => Rotation = MathUtil.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>Local-to-world matrix (scale, then rotation, then translation, then the parent's).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                        Matrix4x4.CreateTranslation(_localPosition);
            return Parent is { } p ? local * p.LocalToWorld : local;
        }
    }

    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public Vector3 TransformPoint(Vector3 local) =>
        Position + Vector3.Transform(local * LossyScale, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var rel = Vector3.Transform(world - Position, Quaternion.Inverse(Rotation));
        var s = LossyScale;
        return new Vector3(Div(rel.X, s.X), Div(rel.Y, s.Y), Div(rel.Z, s.Z));
    }

    /// <summary>Rotates a direction from local to world space (scale ignored).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void Translate(Vector3 delta, Space space = Space.Self) =>
        Position += space == Space.Self ? TransformDirection(delta) : delta;

    /// <summary>Rotates by Euler degrees about the local axes (<see cref="Space.Self"/>) or the world axes.</summary>
    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self) =>
        Rotate(MathUtil.FromEulerDegrees(eulerDegrees), space);

    public void Rotate(Quaternion delta, Space space = Space.Self) =>
        Rotation = space == Space.Self ? Rotation * delta : delta * Rotation;

    public void RotateAround(Vector3 axis, float degrees, Space space = Space.Self)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathUtil.DegToRad(degrees));
        Rotate(q, space);
    }

    /// <summary>Turns the transform so that <see cref="Forward"/> points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target, Vector3? up = null)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f)
            return;
        Rotation = MathUtil.LookRotation(dir, up ?? Vector3.UnitY);
    }

    public void LookAt(Transform target, Vector3? up = null) => LookAt(target.Position, up);

    /// <summary>Moves this object to place <paramref name="index"/> (clamped) among its parent's children: the order the UI draws them and walks through them.</summary>
    public void SetSiblingIndex(int index)
    {
        var obj = Owner;
        var siblings = (obj.ParentObject ?? throw new InvalidOperationException($"'{obj.Name}' has no parent to be ordered in.")).ChildList;
        siblings.Remove(obj);
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), obj);
        Touch();
    }

    /// <summary>Re-parents, keeping the world placement unless <paramref name="keepWorldPlacement"/> is false.</summary>
    public void SetParent(Transform? parent, bool keepWorldPlacement = true)
    {
        var obj = Owner;
        var newParent = parent?.Owner;
        if (newParent == obj.ParentObject)
            return;
        if (newParent != null && (newParent == obj || obj.IsAncestorOf(newParent)))
            throw new InvalidOperationException($"Cannot parent '{obj.Name}' under its own descendant '{newParent.Name}'.");
        if (newParent != null && newParent.WorldRef != obj.WorldRef)
            throw new InvalidOperationException($"'{obj.Name}' and '{newParent.Name}' are not in the same world.");
        Vector3 pos = default, scale = default;
        Quaternion rot = default;
        if (keepWorldPlacement)
        {
            pos = Position;
            rot = Rotation;
            scale = LossyScale;
        }
        obj.WorldRef?.Reparent(obj, newParent);
        if (obj.WorldRef == null)
        {
            obj.ParentObject?.ChildList.Remove(obj);
            obj.ParentObject = newParent;
            newParent?.ChildList.Add(obj);
        }
        if (keepWorldPlacement)
        {
            var ps = newParent?.Transform.LossyScale ?? Vector3.One;
            Position = pos;
            Rotation = rot;
            LocalScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        Touch();
    }

    public int ChildCount => OwnerRef?.ChildList.Count ?? 0;
    public Transform GetChild(int index) => Owner.ChildList[index].Transform;

    private void Touch()
    {
        Version++;
        var obj = OwnerRef;
        if (obj == null)
            return;
        foreach (var child in obj.ChildList)
            child.Transform.Touch();
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;
}

public enum Space
{
    Self,
    World,
}
