using System.Numerics;
using Rotline.Engine;

namespace Rotline.Desktop.Input;

/// <summary>A scripted player: raw device input frame by frame, played back through the same path as the window's devices.</summary>
/// <remarks>
/// Build the script with the state changes (<see cref="Press"/>, <see cref="MouseTo"/>, ...) and
/// <see cref="Frames"/>, which records the state as it stands for that many frames. When the script runs
/// out, the last state stays (held keys stay held, as a hand on the keyboard would).
/// </remarks>
internal sealed class InputReplay : IInputDevice
{
    private readonly Queue<RawInputFrame> _frames = new();
    private readonly RawInputFrame _state = new();
    private Vector2 _lastPosition;

    public InputReplay() => _state.Clear();

    /// <summary>Frames still to play.</summary>
    public int Remaining => _frames.Count;

    public InputReplay Press(Key key) => Set(() => _state.Keys[(int)key] = true);
    public InputReplay Release(Key key) => Set(() => _state.Keys[(int)key] = false);
    public InputReplay MouseTo(float x, float y) => Set(() => _state.MousePosition = new Vector2(x, y));
    public InputReplay MouseDown(int button = 0) => Set(() => _state.MouseButtons[button] = true);
    public InputReplay MouseUp(int button = 0) => Set(() => _state.MouseButtons[button] = false);
    public InputReplay ConnectPad(bool connected = true) => Set(() => _state.PadConnected = connected);
    public InputReplay PadDown(PadButton b) => Set(() => _state.PadButtons[(int)b] = true);
    public InputReplay PadUp(PadButton b) => Set(() => _state.PadButtons[(int)b] = false);
    public InputReplay PadAxis(PadAxis axis, float value) => Set(() => _state.PadAxes[(int)axis] = value);

    public InputReplay TouchAt(float x, float y) => Set(() =>
    {
        _state.Touches.Clear();
        _state.Touches.Add(new Vector2(x, y));
    });

    public InputReplay TouchEnd() => Set(() => _state.Touches.Clear());

    /// <summary>Records the current state for <paramref name="count"/> frames.</summary>
    public InputReplay Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            var f = new RawInputFrame();
            f.CopyFrom(_state);
            f.MouseDelta = i == 0 ? _state.MousePosition - _lastPosition : Vector2.Zero;
            _frames.Enqueue(f);
        }
        if (count > 0)
            _lastPosition = _state.MousePosition;
        return this;
    }

    /// <summary>Holds a key for <paramref name="frames"/> frames, then one frame released.</summary>
    public InputReplay Hold(Key key, int frames) => Press(key).Frames(frames).Release(key).Frames(1);

    public InputReplay Tap(Key key) => Hold(key, 2);

    /// <summary>Moves the mouse to a point and clicks the left button there, as a person's click of about 0.1 s.</summary>
    public InputReplay Click(float x, float y) => MouseTo(x, y).Frames(2).MouseDown().Frames(6).MouseUp().Frames(2);

    public InputReplay PadTap(PadButton b) => PadDown(b).Frames(3).PadUp(b).Frames(2);

    public void Poll(RawInputFrame into)
    {
        if (_frames.TryDequeue(out var next))
        {
            into.CopyFrom(next);
            return;
        }
        into.CopyFrom(_state);
        into.MouseDelta = Vector2.Zero;
    }

    private InputReplay Set(Action change)
    {
        change();
        return this;
    }
}
