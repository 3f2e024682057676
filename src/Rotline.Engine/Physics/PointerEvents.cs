using Rotline.Engine.Rendering;

namespace Rotline.Engine.Physics;

/// <summary>Turns primary-button presses and releases into calls on the collider under the pointer.</summary>
/// <remarks>
/// Each frame, after the late steps: a press casts a ray from the main camera through the pointer (default
/// ray-cast layers, triggers ignored) and calls <see cref="IPointerDownHandler"/> on the components of the hit
/// collider's object (and of its rigid body's object). The release calls <see cref="IPointerUpHandler"/> on
/// the components that got that press, wherever the pointer is then. Attached with <see cref="PhysicsWorld"/>.
/// </remarks>
public sealed class PointerEvents : WorldSystem
{
    private readonly List<IPointerDownHandler> _down = new(4);
    private readonly List<IPointerUpHandler> _up = new(4);
    private readonly List<IPointerUpHandler> _pressed = new(4);

    /// <summary>The collider the current press began on, or null.</summary>
    public Collider? PressedCollider { get; private set; }

    protected internal override void LateFrame()
    {
        var input = World.Input;
        if (input.WasPointerPressed(0))
            Press();
        if (input.WasPointerReleased(0) && PressedCollider != null)
            Release();
    }

    private void Press()
    {
        var physics = World.FindSystem<PhysicsWorld>();
        var camera = Camera.FindMain(World);
        if (physics == null || camera == null)
            return;
        var ray = camera.ScreenPointToRay(World.Input.PointerPosition);
        if (!physics.RayCast(ray, out var hit, camera.FarPlane, physics.Layers.DefaultRayCastLayers))
            return;
        PressedCollider = hit.Collider;
        _down.Clear();
        _pressed.Clear();
        Collect(hit.Collider, _down);
        Collect(hit.Collider, _pressed);
        foreach (var h in _down.ToArray())
            Call(h, () => h.OnPointerDown(hit));
    }

    private void Release()
    {
        PressedCollider = null;
        _up.Clear();
        _up.AddRange(_pressed);
        _pressed.Clear();
        foreach (var h in _up)
        {
            if (h is Component c && (c.IsDestroyed || !c.IsActiveAndEnabled))
                continue;
            Call(h, h.OnPointerUp);
        }
        _up.Clear();
    }

    private static void Collect<T>(Collider c, List<T> into) where T : class
    {
        c.Owner.GetComponents(into);
        var bodyObj = c.AttachedBody?.OwnerRef;
        if (bodyObj != null && bodyObj != c.Owner)
            bodyObj.GetComponents(into);
    }

    private void Call(object handler, Action call)
    {
        if (handler is Component comp && !comp.IsActiveAndEnabled)
            return;
        try { call(); }
        catch (Exception e) when (!World.RethrowExceptions && handler is Component c)
        {
            World.ReportException(c, "pointer handler", e);
        }
    }
}
