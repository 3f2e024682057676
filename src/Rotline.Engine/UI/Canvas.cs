using System.Numerics;

namespace Rotline.Engine.UI;

public enum CanvasScaling
{
    /// <summary>One canvas unit is <see cref="Canvas.pixelsPerUnit"/> pixels whatever the screen size.</summary>
    FixedPixels,
    /// <summary>Units scale with the screen from the reference resolution (blending width and height by <see cref="Canvas.matchHeight"/>).</summary>
    WithScreen,
}

/// <summary>The root of a UI tree: a full-screen rectangle that scales the tree from a reference resolution.</summary>
/// <remarks>
/// Each enabled root canvas is a draw source (<see cref="IUiDrawSource"/>): its elements are emitted depth
/// first, parents before children, siblings in order, so later elements are drawn over earlier ones and win
/// pointer hits. Canvases draw in ascending <see cref="drawOrder"/>. A canvas under another canvas is part
/// of the outer tree. Its frame step makes the UI system handle the pointer before other frame steps read it.
/// </remarks>
public sealed class Canvas : Component, IUiDrawSource
{
    public CanvasScaling scaling = CanvasScaling.WithScreen;
    public float referenceWidth = 1280f;
    public float referenceHeight = 720f;

    /// <summary>0 scales with the width only, 1 with the height only; values between blend the two.</summary>
    public float matchHeight = 0.5f;

    /// <summary>Pixels per unit in <see cref="CanvasScaling.FixedPixels"/>.</summary>
    public float pixelsPerUnit = 1f;

    public int drawOrder;

    /// <summary>When false the canvas draws but never takes the pointer (fade overlays, loading screens).</summary>
    public bool receivesPointer = true;

    public int DrawOrder => drawOrder;

    /// <summary>Pixels per canvas unit at a screen size.</summary>
    public float ScaleFor(Vector2 screen)
    {
        if (scaling == CanvasScaling.FixedPixels)
            return pixelsPerUnit > 0 ? pixelsPerUnit : 1f;
        if (referenceWidth <= 0 || referenceHeight <= 0 || screen.X <= 0 || screen.Y <= 0)
            return 1f;
        // Blend in log space so a width-heavy and a height-heavy screen scale symmetrically.
        float lw = MathF.Log2(screen.X / referenceWidth);
        float lh = MathF.Log2(screen.Y / referenceHeight);
        return MathF.Pow(2f, lw + (lh - lw) * Math.Clamp(matchHeight, 0f, 1f));
    }

    /// <summary>True when no ancestor carries a canvas: such a canvas is drawn on its own.</summary>
    public bool IsRootCanvas => Owner.Parent?.GetComponentInParent<Canvas>(includeInactive: true) == null;

    internal Vector2 CurrentScreenSize
    {
        get
        {
            var app = OwnerRef?.World?.Application;
            return app != null ? new Vector2(app.ScreenWidth, app.ScreenHeight) : new Vector2(referenceWidth, referenceHeight);
        }
    }

    protected internal override void OnEnable() => World.GetSystem<UiSystem>().Register(this);

    protected internal override void OnDisable() => OwnerRef?.World?.FindSystem<UiSystem>()?.Unregister(this);

    protected internal override void OnFrame() => World.GetSystem<UiSystem>().EnsureProcessed();

    public void CollectUiDraws(List<UiDrawCommand> into, Vector2 screenSize)
    {
        if (!IsActiveAndEnabled || !IsRootCanvas)
            return;
        UiLayout.Run(this, screenSize, into, null);
    }
}
