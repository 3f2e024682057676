/*
 * Builds a flat list, in draw order, of the visible images and texts under a world's root
 * canvases, then compares them and returns one message per finding. Run drives it: Walk yields a
 * canvas's active objects, Collect turns them into elements and reports texts too large for their
 * rectangle, and later passes compare texts with their boxes, controls with each other, panels
 * with what is drawn after them, and overlays with everything. A text is judged by its measured
 * ink from FontMetrics, an image by its rectangle. An empty list means nothing was found.
 */
using System.Numerics;
using Rotline.Engine;
using Rotline.Engine.UI;

namespace Rotline.Desktop.Tests.Layout;

/// <summary>
/// Looks at the UI as it is on screen now and lists what a player would see as broken: a text that does not fit its
/// rectangle or runs out of the box it sits in, two controls a click could reach that overlap, and anything drawn
/// over an open panel (a box holding controls) that is not part of it. Whole-screen backdrops and things off screen
/// are left out.
/// </summary>
internal static class LayoutCheck
{
    /// <summary>
    /// Each font is parsed at first use and then shared by all checks in the process. Lazy also
    /// keeps a failure, so a font that cannot be loaded throws the same exception at each later
    /// use.
    /// </summary>
    private static readonly Lazy<FontMetrics> Regular = new(() => Load("DejaVuSans.ttf"));
    private static readonly Lazy<FontMetrics> Bold = new(() => Load("DejaVuSans-Bold.ttf"));

    /// <summary>
    /// Pixels of tolerance: a text 200.8 wide passes in a rectangle of 200, one of 201.2 is
    /// reported.
    /// </summary>
    private const float Slack = 1f;

    /// <summary>
    /// System.IO.Path is spelled out because the method Path below hides the type's name inside
    /// this class.
    /// </summary>
    private static FontMetrics Load(string file) =>
        new(System.IO.Path.Combine(Rotline.Game.GameBoot.FindContentRoot()!, "fonts", file));

    /// <summary>
    /// Order is the element's index in the list and so its place in the draw order. Ink is the
    /// measured area of a text and equals Rect for an image.
    /// </summary>
    private sealed record Element(SceneObject Obj, int Order, RectF Rect, RectF Ink, bool IsBox);

    /// <param name="overlays">Rectangles the desktop draws over the UI (the frame counter): nothing may lie under them.</param>
    public static List<string> Run(World world, params (string Name, RectF Rect)[] overlays)
    {
        var problems = new List<string>();
        var ui = UiSystem.Of(world);
        ui.EnsureProcessed();
        var screen = new Vector2(world.Application.ScreenWidth, world.Application.ScreenHeight);
        var elements = new List<Element>();
        // Lowest drawOrder first, ties in the order of ui.Canvases; the panel pass relies on this
        // sequence, since Order is counted along it.
        var canvases = ui.Canvases.Where(c => c.IsActiveAndEnabled && c.IsRootCanvas)
            .Select((c, i) => (c, i)).OrderBy(p => p.c.drawOrder).ThenBy(p => p.i).Select(p => p.c);
        foreach (var canvas in canvases)
        {
            float scale = canvas.ScaleFor(screen);
            foreach (var obj in Walk(canvas.Owner))
                Collect(obj, scale, screen, elements, problems);
        }

        // Texts that run out of the box they sit in.
        foreach (var e in elements.Where(e => e.Obj.GetComponent<Text>() is { } t && t.IsActiveAndEnabled && t.text.Length > 0))
        {
            // A text with no box above it, or with just whole-screen images behind it, is not
            // tested here.
            var box = BoxOf(e.Obj, screen);
            if (box is { } b && !Inside(e.Ink, b.Rect))
                problems.Add($"text '{Short(e.Obj)}' runs out of its box '{Path(b.Obj)}' ({e.Ink} in {b.Rect})");
        }

        // Controls a click could reach that overlap.
        var controls = world.FindAll<UiControl>()
            .Where(c => c.interactable && c.IsActiveAndEnabled && c is not (TouchStick or TouchLookArea or TouchButton)
                        && OnScreen(c.ScreenRect, screen) && ui.IsUncovered(c))
            .ToList();
        // Starting j after i tests each pair once and no control against itself.
        for (int i = 0; i < controls.Count; i++)
        for (int j = i + 1; j < controls.Count; j++)
        {
            var (a, b) = (controls[i], controls[j]);
            // A control nested in another shares its area, so just controls from separate branches
            // can clash.
            if (a.Owner == b.Owner || IsUnder(a.Owner, b.Owner) || IsUnder(b.Owner, a.Owner))
                continue;
            if (Overlap(a.ScreenRect, b.ScreenRect))
                problems.Add($"controls '{Path(a.Owner)}' and '{Path(b.Owner)}' overlap ({a.ScreenRect} and {b.ScreenRect})");
        }

        // Anything drawn over an open panel that is not its own.
        var panels = elements.Where(e => e.IsBox && controls.Any(c => IsUnder(c.Owner, e.Obj))).ToList();
        // A panel's own contents also come later in the order, and IsUnder exempts them. With a
        // panel at order 4, its label at 5 passes, while a badge at 9 from another branch is
        // reported if its ink reaches into the panel.
        foreach (var p in panels)
        foreach (var e in elements)
            if (e.Order > p.Order && !IsUnder(e.Obj, p.Obj) && Overlap(e.Ink, p.Rect))
                problems.Add($"'{Path(e.Obj)}' is drawn over the panel '{Path(p.Obj)}' ({e.Ink} over {p.Rect})");

        // Overlays lie above the whole UI, so draw order plays no part here.
        foreach (var (name, rect) in overlays)
        foreach (var e in elements)
            if (Overlap(e.Ink, rect))
                problems.Add($"the {name} covers '{Path(e.Obj)}' ({rect} over {e.Ink})");
        return problems;
    }

    /// <summary>
    /// Adds at most one element per object. A visible text wins over an image on the same object.
    /// </summary>
    private static void Collect(SceneObject obj, float scale, Vector2 screen, List<Element> into, List<string> problems)
    {
        // An object with no UiRect on it or above it gets the whole screen from RectOf and so
        // drops out at the next test.
        var rect = RectOf(obj, screen);
        if (!OnScreen(rect, screen) || IsWholeScreen(rect, screen))
            return;
        if (obj.GetComponent<Text>() is { IsActiveAndEnabled: true } text && text.text.Length > 0 && text.color.A > 0.05f)
        {
            float size = text.fontSize * scale;
            // The weight is chosen by the unscaled font size, while measuring uses the scaled one.
            var font = text.fontSize >= Text.BoldFromSize ? Bold.Value : Regular.Value;
            var lines = font.Lines(text.text, size, text.wrap ? rect.Width : null);
            float width = lines.Max(l => font.Width(l, size));
            // Lines are 1.15 sizes apart and the last has no gap below: three lines at size 20
            // take 69 - 3 = 66 pixels, one line takes 20.
            float height = lines.Count * size * 1.15f - size * 0.15f;
            // A line wider than its rectangle spills the way it is aligned: 240 pixels centred in
            // 200 starting at x 100 begin at 80.
            float x = text.alignment switch
            {
                TextAlign.Center => rect.X + (rect.Width - width) / 2,
                TextAlign.Right => rect.Right - width,
                _ => rect.X,
            };
            // The maximum keeps a text that is too tall starting at the top, so it spills
            // downwards only.
            float y = text.alignment == TextAlign.Center ? rect.Y + MathF.Max(0f, (rect.Height - height) / 2) : rect.Y;
            var ink = new RectF(x, y, width, height);
            if (width > rect.Width + Slack || height > rect.Height + Slack)
                problems.Add($"text '{Short(obj)}' needs {width:0} x {height:0} px, its rectangle '{Path(obj)}' is {rect.Width:0} x {rect.Height:0}");
            // Added even when too large, so that the later passes see where its ink goes.
            into.Add(new Element(obj, into.Count, rect, ink, false));
        }
        else if (obj.GetComponent<Image>() is { IsActiveAndEnabled: true } image && image.color.A > 0.05f)
        {
            // An image between 0.05 and 0.5 alpha can still cover a panel but does not count as
            // one.
            into.Add(new Element(obj, into.Count, rect, rect, image.color.A >= 0.5f && obj.GetComponent<UiControl>() == null));
        }
    }

    /// <summary>
    /// Depth first, parent before children, as Order needs. An inactive object cuts off its whole
    /// subtree.
    /// </summary>
    private static IEnumerable<SceneObject> Walk(SceneObject root)
    {
        if (!root.ActiveInHierarchy)
            yield break;
        yield return root;
        foreach (var child in root.Children)
        foreach (var o in Walk(child))
            yield return o;
    }

    /// <summary>The nearest object above with a box of its own (a visible image short of the whole screen).</summary>
    private static (SceneObject Obj, RectF Rect)? BoxOf(SceneObject obj, Vector2 screen)
    {
        // Starts at the parent, so an image on the text's own object is no box, and stops before
        // the root canvas.
        for (var o = obj.Parent; o != null && o.GetComponent<Canvas>() is not { IsRootCanvas: true }; o = o.Parent)
        {
            if (o.GetComponent<Image>() is { IsActiveAndEnabled: true } img && img.color.A > 0.3f)
            {
                var r = RectOf(o, screen);
                if (!IsWholeScreen(r, screen))
                    return (o, r);
            }
        }
        return null;
    }

    private static RectF RectOf(SceneObject obj, Vector2 screen)
    {
        for (var o = obj; o != null; o = o.Parent)
            if (o.GetComponent<UiRect>() is { } r)
                return r.ScreenRect;
        return new RectF(0, 0, screen.X, screen.Y);
    }

    /// <summary>
    /// Strict: an object is not under itself.
    /// </summary>
    private static bool IsUnder(SceneObject obj, SceneObject ancestor)
    {
        for (var o = obj.Parent; o != null; o = o.Parent)
            if (o == ancestor)
                return true;
        return false;
    }

    private static bool Inside(RectF a, RectF b) =>
        a.X >= b.X - Slack && a.Y >= b.Y - Slack && a.Right <= b.Right + Slack && a.Bottom <= b.Bottom + Slack;

    /// <summary>
    /// Must share more than Slack on both axes: spans 0 to 100 and 99 to 200 share exactly 1 and do
    /// not overlap.
    /// </summary>
    private static bool Overlap(RectF a, RectF b) =>
        MathF.Min(a.Right, b.Right) - MathF.Max(a.X, b.X) > Slack && MathF.Min(a.Bottom, b.Bottom) - MathF.Max(a.Y, b.Y) > Slack;

    private static bool OnScreen(RectF r, Vector2 screen) => r.Right > 0 && r.Bottom > 0 && r.X < screen.X && r.Y < screen.Y && r.Width > 0 && r.Height > 0;

    /// <summary>
    /// Compares size alone, not position.
    /// </summary>
    private static bool IsWholeScreen(RectF r, Vector2 screen) => r.Width >= screen.X - 1 && r.Height >= screen.Y - 1;

    private static string Path(SceneObject obj)
    {
        var names = new List<string>();
        for (var o = obj; o != null; o = o.Parent)
            names.Add(o.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    /// <summary>
    /// A text of 50 characters becomes its first 45 and three dots; one of 48 stays whole.
    /// </summary>
    private static string Short(SceneObject obj)
    {
        var t = obj.GetComponent<Text>()?.text ?? obj.Name;
        return t.Length > 48 ? t[..45] + "..." : t;
    }
}
