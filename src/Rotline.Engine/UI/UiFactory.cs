using System.Numerics;

namespace Rotline.Engine.UI;

/// <summary>Helpers that build UI objects in code (default screens, tools and tests); scene data builds its own.</summary>
public static class UiFactory
{
    /// <summary>A detached child object under <paramref name="parent"/> with the given rectangle.</summary>
    public static SceneObject Element(SceneObject parent, string name, UiRect rect)
    {
        var obj = new SceneObject(name);
        obj.AddComponent(rect);
        if (parent.World != null)
        {
            parent.World.Attach(obj, parent);
        }
        else
        {
            obj.SetParent(parent, keepWorldPlacement: false);
        }
        return obj;
    }

    /// <summary>A rectangle of fixed size anchored at one point of the parent.</summary>
    public static UiRect At(Vector2 anchor, Vector2 size, Vector2 position = default, Vector2? pivot = null) =>
        new UiRect().Anchor(anchor, size, position, pivot);

    /// <summary>A rectangle stretched between two anchors of the parent.</summary>
    public static UiRect Stretch(Vector2 anchorMin, Vector2 anchorMax, float inset = 0f)
    {
        var r = new UiRect().Stretch(inset);
        r.anchorMin = anchorMin;
        r.anchorMax = anchorMax;
        return r;
    }

    public static UiRect Fill(float inset = 0f) => new UiRect().Stretch(inset);

    /// <summary>A root object with a canvas, live in <paramref name="world"/> (or detached when null).</summary>
    public static SceneObject CreateCanvas(World? world, string name = "Canvas", int drawOrder = 0)
    {
        var root = new SceneObject(name);
        root.AddComponent(new Canvas { drawOrder = drawOrder });
        return world != null ? world.Attach(root) : root;
    }
}
