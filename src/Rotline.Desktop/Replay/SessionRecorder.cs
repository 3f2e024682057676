using Rotline.Desktop.Input;
using Rotline.Engine;
using Rotline.Engine.Diagnostics;

namespace Rotline.Desktop.Replay;

/// <summary>Records a session for --record: what it starts from when it begins, then each frame as the loop plays it, written at the end.</summary>
internal sealed class SessionRecorder
{
    private readonly string _path;
    private readonly Recording _recording = new();
    private readonly FrameWriter _frames = new();
    private World? _world;

    /// <param name="scene">The scene asked for at start (null: the game's own choice).</param>
    public SessionRecorder(string path, string? contentRoot, string? scene, int seed)
    {
        _path = path;
        _recording.GameVersion = Recording.ThisVersion;
        _recording.ContentHash = Recording.HashContent(contentRoot);
        _recording.Scene = scene;
        _recording.Seed = seed;
    }

    public int FrameCount => _frames.Count;

    /// <summary>Takes the progress, settings, bindings and screen in effect; called just before the first scene is built.</summary>
    public void Begin(World world, InputBindings bindings)
    {
        _world = world;
        _recording.Monitor = world.Application.Monitor;
        _recording.Prefs = world.Prefs.Snapshot();
        _recording.Settings = world.Application.Settings.Snapshot();
        _recording.Bindings = bindings.Serialize();
        _recording.Width = world.Application.ScreenWidth;
        _recording.Height = world.Application.ScreenHeight;
    }

    public void Add(float delta, RawInputFrame input) =>
        _frames.Add(delta, input, _world is { } w ? (w.Application.ScreenWidth, w.Application.ScreenHeight) : default);

    public Recording Finish()
    {
        _recording.FrameCount = _frames.Count;
        _recording.Input = _frames.ToArray();
        return _recording;
    }

    /// <summary>Writes the recording; false, with an error logged, when it cannot be.</summary>
    public bool Save(Log log)
    {
        if (Finish().Save(_path) is string why)
        {
            log.Error($"The recording could not be written to '{_path}': {why}");
            return false;
        }
        log.Info($"Recording of {_frames.Count} frames written to {Path.GetFullPath(_path)}");
        return true;
    }
}
