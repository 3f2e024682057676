/*
 * Checks where interface elements land on the screen and in what order they are drawn. The layout
 * cases pair a shape with a screen size and the rectangle worked out by hand, and compare it with
 * both the element's own rectangle and the one in the draw list. Other tests set a position in
 * pixels and check the sorting of canvases and children. Screens, draw lists and rectangle
 * comparison come from UiTestKit.
 */
using System.Numerics;
using Rotline.Engine.UI;
using static Rotline.Engine.Tests.UI.UiTestKit;

namespace Rotline.Engine.Tests.UI;

public class UiLayoutTests
{
    public enum Shape
    {
        CentredWithOffset,
        TopRightCorner,
        StretchedWithInset,
        ChildOfHalfScaledParent,
    }

    // Reference 1280 x 720; the second size doubles the scale. A wider screen blends width and height
    // half and half: scale sqrt(1.5).
    public static TheoryData<Shape, int, int, RectF> Cases => new()
    {
        { Shape.CentredWithOffset, 1280, 720, new RectF(600, 355, 100, 50) },
        { Shape.CentredWithOffset, 2560, 1440, new RectF(1200, 710, 200, 100) },
        { Shape.CentredWithOffset, 1920, 720, new RectF(911.010f, 353.876f, 122.474f, 61.237f) },
        { Shape.TopRightCorner, 1280, 720, new RectF(1070, 10, 200, 100) },
        { Shape.TopRightCorner, 2560, 1440, new RectF(2140, 20, 400, 200) },
        { Shape.StretchedWithInset, 1280, 720, new RectF(10, 10, 1260, 700) },
        { Shape.StretchedWithInset, 2560, 1440, new RectF(20, 20, 2520, 1400) },
        { Shape.ChildOfHalfScaledParent, 1280, 720, new RectF(540, 260, 50, 50) },
        { Shape.ChildOfHalfScaledParent, 2560, 1440, new RectF(1080, 520, 100, 100) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Layout_AnchorsPivotAndScale_PlaceRectangleOnScreen(Shape shape, int width, int height, RectF expected)
    {
        var (host, canvas) = NewScreen(width, height);
        // Keeps the host alive for the whole test and disposes it at the end, also when an
        // assertion fails.
        using var _ = host;
        SceneObject element = shape switch
        {
            Shape.CentredWithOffset => UiFactory.Element(canvas, "e", UiFactory.At(new Vector2(0.5f, 0.5f), new Vector2(100, 50), new Vector2(10, 20))),
            Shape.TopRightCorner => UiFactory.Element(canvas, "e", UiFactory.At(new Vector2(1, 0), new Vector2(200, 100), new Vector2(-10, 10))),
            Shape.StretchedWithInset => UiFactory.Element(canvas, "e", UiFactory.Fill(10)),
            _ => HalfScaledChild(canvas),
        };
        // The element needs something visible, or the draw list checked below would be empty.
        element.AddComponent(new Image());

        AssertRect(expected, element.GetComponent<UiRect>()!.ScreenRect);
        // The draw pass places elements its own way (top down); it must agree.
        AssertRect(expected, Assert.Single(Draws(host)).Rect);
    }

    /// <summary>
    /// The parent covers 400 * 0.5 = 200 pixels around the centre, so its top left corner is (540,
    /// 260). The child sits in that corner and inherits the scale, which makes its 100 units 50
    /// pixels.
    /// </summary>
    private static SceneObject HalfScaledChild(SceneObject canvas)
    {
        var parent = UiFactory.Element(canvas, "p", UiFactory.At(new Vector2(0.5f, 0.5f), new Vector2(400, 400)));
        parent.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        return UiFactory.Element(parent, "e", UiFactory.At(Vector2.Zero, new Vector2(100, 100)));
    }

    [Fact]
    public void Layout_ScreenPositionSet_MovesPivotToThatPixel()
    {
        var (host, canvas) = NewScreen(2560, 1440);
        using var _ = host;
        // A parent anchored to another corner with its own offset, so the setter has to convert
        // through the parent and not just store the pixel.
        var parent = UiFactory.Element(canvas, "p", UiFactory.At(new Vector2(1, 1), new Vector2(300, 300), new Vector2(-50, -50)));
        var rect = UiFactory.Element(parent, "coin", UiFactory.At(new Vector2(0.5f, 0.5f), new Vector2(40, 40))).GetComponent<UiRect>()!;

        rect.ScreenPosition = new Vector2(321, 123);

        Assert.Equal(321f, rect.ScreenPosition.X, 3);
        Assert.Equal(123f, rect.ScreenPosition.Y, 3);
        // The scale is 2, so 40 units become 80 pixels, and the centred pivot puts the corner at
        // 321 - 40 = 281 and 123 - 40 = 83.
        AssertRect(new RectF(281, 83, 80, 80), rect.ScreenRect);
    }

    [Fact]
    public void Draws_CanvasesAndChildren_ComeBackToFrontInSortOrder()
    {
        var (host, lower) = NewScreen();
        using var _ = host;
        var upper = UiFactory.CreateCanvas(host.World, "upper", drawOrder: 5);
        UiFactory.Element(upper, "top", UiFactory.Fill()).AddComponent(new Image { color = Color.Red });
        // Lower than the other canvas's 5, so this whole canvas is drawn first, children included.
        lower.GetComponent<Canvas>()!.drawOrder = 1;
        var panel = UiFactory.Element(lower, "panel", UiFactory.Fill());
        panel.AddComponent(new Image { color = Color.Blue });
        var label = UiFactory.Element(panel, "label", UiFactory.Fill());
        label.AddComponent(new Text { text = "hi", fontSize = 10 });
        var hidden = UiFactory.Element(panel, "hidden", UiFactory.Fill());
        hidden.AddComponent(new Image());
        // Would add a fourth entry to the draw list if inactive elements were drawn.
        hidden.SetActive(false);
        // Changed after the elements were built, so the scale must be worked out anew: font size
        // 10 becomes 20.
        host.Platform.SetResolution(2560, 1440, false);

        var draws = Draws(host);

        Assert.Equal([UiDrawKind.Rect, UiDrawKind.Text, UiDrawKind.Rect], draws.Select(d => d.Kind));
        Assert.Equal(Color.Blue, draws[0].Color);
        Assert.Equal(20f, draws[1].FontSize, 3);
        Assert.Equal(Color.Red, draws[2].Color);
    }
}
