/*
 * Gives UI tests a canvas on a headless host, pointer input tied to single frames, and the
 * resulting draw list. A test calls NewScreen first, owns and disposes the host it returns, and
 * passes that host to the other helpers. Click, Press and Release each step the host once, so the
 * input is processed before they return.
 */
using System.Numerics;
using Rotline.Engine.Hosting;
using Rotline.Engine.UI;

namespace Rotline.Engine.Tests.UI;

/// <summary>Receives bound calls and records them.</summary>
public sealed class CallProbe : Component
{
    public readonly List<string> Calls = new();

    public void Ping() => Calls.Add("ping");
    /// <summary>
    /// The type prefix keeps calls apart that carry the same number, such as "float 1" and "int 1".
    /// </summary>
    public void TakeFloat(float v) => Calls.Add($"float {v}");
    public void TakeInt(int v) => Calls.Add($"int {v}");
    public void TakeBool(bool v) => Calls.Add($"bool {v}");
}

internal static class UiTestKit
{
    public static (HeadlessHost Host, SceneObject Canvas) NewScreen(int width = 1280, int height = 720)
    {
        var host = new HeadlessHost();
        // The size is set before the canvas is created, so the canvas starts out on a screen of
        // that size.
        host.Platform.SetResolution(width, height, false);
        var canvas = UiFactory.CreateCanvas(host.World);
        return (host, canvas);
    }

    /// <summary>Moves the pointer to <paramref name="p"/> and clicks there within one frame.</summary>
    public static void Click(HeadlessHost host, Vector2 p)
    {
        host.Input.SetPointerPosition(p);
        host.Input.SetPointerButton(0, true);
        host.Input.SetPointerButton(0, false);
        host.Step();
    }

    public static void Press(HeadlessHost host, Vector2 p)
    {
        host.Input.SetPointerPosition(p);
        host.Input.SetPointerButton(0, true);
        host.Step();
    }

    public static void Release(HeadlessHost host)
    {
        // The pointer stays where it was last put, so moving it between Press and Release makes a
        // drag.
        host.Input.SetPointerButton(0, false);
        host.Step();
    }

    public static List<UiDrawCommand> Draws(HeadlessHost host)
    {
        var list = new List<UiDrawCommand>();
        var app = host.World.Application;
        UiSystem.Of(host.World).CollectUiDraws(list, new Vector2(app.ScreenWidth, app.ScreenHeight));
        return list;
    }

    public static void AssertRect(RectF expected, RectF actual)
    {
        // Comparing to three decimals lets small rounding differences in layout pass.
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
        Assert.Equal(expected.Width, actual.Width, 3);
        Assert.Equal(expected.Height, actual.Height, 3);
    }
}
