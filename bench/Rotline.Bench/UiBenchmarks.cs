using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rotline.Engine;
using Rotline.Engine.Animation;
using Rotline.Engine.Hosting;
using Rotline.Engine.UI;

namespace Rotline.Bench;

/// <summary>Cost of the UI per frame: layout and draw list of a HUD-sized canvas, pointer routing, and animators.</summary>
[MemoryDiagnoser]
public class UiBenchmarks
{
    private HeadlessHost _host = null!;
    private readonly List<UiDrawCommand> _draws = new(1024);
    private Vector2 _screen;

    /// <summary>Buttons on the HUD canvas, each an image, a label and a pulsing animator.</summary>
    [Params(50, 200)]
    public int Buttons;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new HeadlessOptions { RethrowExceptions = false });
        var world = _host.World;
        _screen = new Vector2(world.Application.ScreenWidth, world.Application.ScreenHeight);
        var canvas = UiFactory.CreateCanvas(world, "Hud");
        for (int i = 0; i < Buttons; i++)
        {
            var b = UiFactory.Element(canvas, "b" + i,
                UiFactory.At(new Vector2((i % 20) / 20f, (i / 20) / 10f), new Vector2(50, 40), pivot: Vector2.Zero));
            b.AddComponent(new Image());
            b.AddComponent(new Button());
            UiFactory.Element(b, "label", UiFactory.Fill()).AddComponent(new Text { text = "Button" });
            var a = new Animator();
            a.AddState("Pulse", 1f, loop: true).Track(PoseProperty.LocalScale)
                .Key(0, Vector3.One).Key(0.5f, new Vector3(1.1f, 1.1f, 1f)).Key(1, Vector3.One);
            b.AddComponent(a);
        }
        TouchControls.Create(world);
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>The renderer's call after each frame: every canvas laid out into draw commands.</summary>
    [Benchmark]
    public int CollectDraws()
    {
        _draws.Clear();
        UiSystem.Of(_host.World).CollectUiDraws(_draws, _screen);
        return _draws.Count;
    }

    /// <summary>A whole frame with the pointer moving over the HUD: routing, hover, and every animator's pose.</summary>
    [Benchmark]
    public void FrameWithPointer()
    {
        var input = _host.Input;
        input.SetPointerPosition(new Vector2((input.PointerPosition.X + 7) % 1280, 300));
        _host.Step();
    }
}
