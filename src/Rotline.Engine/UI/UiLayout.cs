/*
 * Turns canvas trees into screen rectangles. Run descends from a canvas through Visit, which hands
 * each child its parent's rectangle and pixels per unit, and appends draws and hits back to front,
 * so the last hit containing a point is the topmost. Resolve answers for one object by climbing to
 * its root canvas and placing back down. Both go through UiRect.Place and must treat scales and
 * missing rectangles alike, or a control's reported position would drift from where it is drawn.
 */
using System.Numerics;

namespace Rotline.Engine.UI;

/// <summary>Something under the pointer: a rectangle, and the control that reacts to it (null: it only blocks).</summary>
internal readonly record struct UiHit(RectF Rect, UiControl? Handler, int Part);

/// <summary>Walks a canvas tree once, placing every element, emitting its draws and collecting pointer targets.</summary>
internal static class UiLayout
{
    /// <summary>
    /// Scratch list reused between runs. It starts null on every thread, because a ThreadStatic
    /// initializer would run on only one.
    /// </summary>
    [ThreadStatic] private static List<Dropdown>? _popups;
    [ThreadStatic] private static List<SceneObject>? _chain;

    /// <summary>
    /// Either list may be null to skip that output; the pointer pass asks for hits alone.
    /// BeforeLayout runs in both cases.
    /// </summary>
    public static void Run(Canvas canvas, Vector2 screen, List<UiDrawCommand>? draws, List<UiHit>? hits)
    {
        var popups = _popups ??= new List<Dropdown>();
        popups.Clear();
        float k = canvas.ScaleFor(screen);
        var root = new RectF(0, 0, screen.X, screen.Y);
        if (!canvas.receivesPointer)
            hits = null;
        var obj = canvas.Owner;
        var focused = draws != null ? obj.World?.FindSystem<UiSystem>()?.Selected : null;
        // The canvas object is the screen; its own rectangle, if any, is ignored.
        Visit(obj, root, new Vector2(k, k), null, focused, draws, hits, popups, isCanvas: true);
        // Popups wait for the whole tree, so what they add lies over later siblings and is found
        // first by a backward hit search.
        foreach (var d in popups)
            d.EmitPopup(draws, hits, k);
        // Keeps the static list from holding dropdowns alive between runs.
        popups.Clear();
    }

    private static void Visit(SceneObject obj, RectF parentRect, Vector2 parentScale, UiControl? context, UiControl? focused,
        List<UiDrawCommand>? draws, List<UiHit>? hits, List<Dropdown> popups, bool isCanvas)
    {
        if (!obj.ActiveInHierarchy)
            return;
        RectF rect = parentRect;
        Vector2 scale = parentScale;
        if (!isCanvas)
        {
            var ui = obj.GetComponent<UiRect>();
            if (ui != null)
            {
                var s = obj.Transform.LocalScale;
                ui.Place(parentRect, parentScale, new Vector2(s.X, s.Y), out rect, out scale);
            }
        }

        var comps = obj.Components;
        UiControl? own = null;
        bool blocks = false;
        for (int i = 0; i < comps.Count; i++)
        {
            // Controls get a pass of their own because BeforeLayout may switch graphics on or off,
            // and the tint must be known even for a graphic listed before its control. The first
            // enabled control owns the object.
            if (comps[i] is UiControl sel && sel.IsActiveAndEnabled)
            {
                own ??= sel;
                sel.BeforeLayout();
            }
        }
        if (own != null)
            context = own;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled)
                continue;
            if (c is UiGraphic g)
            {
                // A named target is tinted anywhere below its control; without one, only graphics
                // on the control's own object are, so a child caption keeps its colour.
                var tint = context != null && (context.tintTarget == g || (context.tintTarget == null && context.Owner == obj))
                    ? context.CurrentTint
                    : Color.White;
                if (draws != null)
                    g.Emit(draws, rect, scale.Y, tint);
                if (g.catchesPointer && g.color.A > 0f)
                    blocks = true;
            }
            else if (c is UiControl sel)
            {
                if (draws != null)
                    sel.EmitDefault(draws, rect, scale.Y);
                if (sel is Dropdown dd && dd.IsOpen)
                    popups.Add(dd);
            }
        }
        // Added before the children, so they win over their parent. A caption that catches the
        // pointer reports the enclosing control; with no control around, the hit only blocks.
        if (hits != null && (blocks || own != null) && rect.Width > 0 && rect.Height > 0)
            hits.Add(new UiHit(rect, context, -1));

        var children = obj.Children;
        for (int i = 0; i < children.Count; i++)
            Visit(children[i], rect, scale, context, focused, draws, hits, popups, isCanvas: false);
        // After the children, so the outline is over the control's caption but under whatever is drawn later.
        if (draws != null && own != null && own == focused && rect.Width > 0 && rect.Height > 0)
        {
            // A dark ring keeps the bright one apart from the control's own colours (a full amber slider).
            float w = MathF.Max(2f, UiSystem.FocusWidth * scale.Y), gap = MathF.Max(1f, w * 0.6f);
            // At scale 1, w is 3 and gap 1.8: the dark ring spans 0 to 1.8 pixels outside the
            // control, the bright one 1.8 to 4.8.
            draws.Add(new UiDrawCommand(UiDrawKind.Frame, new RectF(rect.X - gap, rect.Y - gap, rect.Width + 2 * gap, rect.Height + 2 * gap),
                UiSystem.FocusGapColor, Thickness: gap));
            float o = gap + w;
            draws.Add(new UiDrawCommand(UiDrawKind.Frame, new RectF(rect.X - o, rect.Y - o, rect.Width + 2 * o, rect.Height + 2 * o),
                UiSystem.FocusColor, Thickness: w));
        }
    }

    /// <summary>The screen rectangle and pixels per unit of an object, by walking up to its canvas.</summary>
    public static void Resolve(SceneObject obj, out RectF rect, out Vector2 scale)
    {
        var chain = _chain ??= new List<SceneObject>();
        chain.Clear();
        Canvas? canvas = null;
        for (var o = obj; o != null; o = o.Parent)
        {
            canvas = o.GetComponent<Canvas>();
            if (canvas != null && canvas.IsRootCanvas)
                break;
            chain.Add(o);
            // Drops a nested canvas, so a climb that finds no root falls back to the screen size
            // and scale 1.
            canvas = null;
        }
        var screen = canvas?.CurrentScreenSize ?? ScreenOf(obj);
        float k = canvas?.ScaleFor(screen) ?? 1f;
        rect = new RectF(0, 0, screen.X, screen.Y);
        scale = new Vector2(k, k);
        // The chain is leaf first, so placing starts at its end. With canvas scale 2 and a local
        // scale of 0.5, children get 1 pixel per unit.
        for (int i = chain.Count - 1; i >= 0; i--)
        {
            var ui = chain[i].GetComponent<UiRect>();
            if (ui == null)
                continue;
            var s = chain[i].Transform.LocalScale;
            ui.Place(rect, scale, new Vector2(s.X, s.Y), out rect, out scale);
        }
        chain.Clear();
    }

    public static void ResolveParent(SceneObject obj, out RectF rect, out Vector2 scale)
    {
        var parent = obj.Parent;
        if (parent == null || obj.GetComponent<Canvas>() is { IsRootCanvas: true })
        {
            var screen = ScreenOf(obj);
            rect = new RectF(0, 0, screen.X, screen.Y);
            scale = Vector2.One;
            return;
        }
        Resolve(parent, out rect, out scale);
    }

    /// <summary>
    /// An object outside any world is measured against 1280 by 720.
    /// </summary>
    private static Vector2 ScreenOf(SceneObject obj)
    {
        var app = obj.World?.Application;
        return app != null ? new Vector2(app.ScreenWidth, app.ScreenHeight) : new Vector2(1280, 720);
    }
}
