using Rotline.Desktop.Input;
using Rotline.Engine;

namespace Rotline.Desktop;

/// <summary>One frame of the desktop game short of drawing: poll the device, map its input, step the world.</summary>
/// <remarks>
/// The window runs it with the real devices; play tests run it headless with an <see cref="InputReplay"/>,
/// so a scripted key press takes exactly the path a real one takes.
/// </remarks>
internal sealed class GameLoop
{
    private readonly RawInputFrame _raw = new();

    public GameLoop(World world, IInputDevice device, DesktopInput input)
    {
        World = world;
        Device = device;
        Input = input;
    }

    public World World { get; }
    public IInputDevice Device { get; }
    public DesktopInput Input { get; }

    /// <summary>The raw input of the last frame.</summary>
    public RawInputFrame Raw => _raw;

    public FrameStats Stats { get; } = new();

    /// <summary>Given each frame's delta and raw input as it is played (--record); null when nothing records.</summary>
    public Action<float, RawInputFrame>? Recorder { get; set; }

    public void Frame(float deltaTime)
    {
        Device.Poll(_raw);
        Recorder?.Invoke(deltaTime, _raw);
        Input.Feed(World, _raw);
        // Full screen by key goes where the settings' switch goes, so the switch and the window stay in step.
        var keys = World.Input;
        if (keys.WasKeyPressed(Key.F11) || ((keys.IsKeyDown(Key.LeftAlt) || keys.IsKeyDown(Key.RightAlt)) && keys.WasKeyPressed(Key.Enter)))
            Rotline.Game.Menu.DisplaySettings.StoreFullScreen(World, !World.Application.FullScreen);
        World.MakeCurrent();
        World.Step(deltaTime);
    }
}
