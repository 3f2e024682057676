namespace Rotline.Engine;

/// <summary>A scene that can be loaded by name: prepared (checked, parsed) first, then built into the world.</summary>
public abstract class SceneSource
{
    protected SceneSource(string name) => Name = name;

    public string Name { get; }

    /// <summary>Makes the scene ready to build (parses files, resolves templates). Throws <see cref="SceneLoadException"/> on bad data.</summary>
    /// <remarks>Runs before the old scene is torn down, so a scene that fails here leaves the running one untouched.</remarks>
    public virtual void Prepare(World world) { }

    /// <summary>Creates the scene's objects in the world.</summary>
    public abstract void Build(World world);
}

/// <summary>A scene built by code.</summary>
public sealed class CodeScene : SceneSource
{
    private readonly Action<World> _build;

    public CodeScene(string name, Action<World> build) : base(name) => _build = build;

    public override void Build(World world) => _build(world);
}

/// <summary>A scene could not be prepared or built; the message says why and where.</summary>
public sealed class SceneLoadException(string message) : Exception(message);

/// <summary>Progress of a scene load requested by name; a loading screen polls it.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }

    /// <summary>0 when requested, 0.5 while preparing, 0.9 when ready to switch, 1 when the new scene runs.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    /// <summary>Why the load failed, or null; a failed load leaves the running scene in place.</summary>
    public string? Error { get; internal set; }

    internal int Stage;
}

/// <summary>Scenes registered by name, and the switch from one to the next.</summary>
/// <remarks>
/// A load replaces the current scene at the end of the frame, after the destruction sweep: the new scene
/// is prepared, every root object that does not persist is destroyed with its destroy steps, and the new
/// scene is built (creation and enable steps at once, start steps before its first frame). An asynchronous
/// load spreads this over frames so a loading screen can show its progress: preparation at the end of the
/// frame after the request, the switch at the end of the next one.
/// </remarks>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly Dictionary<string, SceneSource> _scenes = new(StringComparer.Ordinal);
    private SceneLoadOperation? _pending;
    private SceneSource? _pendingSource;

    internal SceneManager(World world) => _world = world;

    /// <summary>Name of the scene running now, or null before the first load.</summary>
    public string? ActiveSceneName { get; private set; }

    public int LoadCount { get; private set; }

    /// <summary>Loads that failed (an unknown name, a file with errors, a build that threw); a load replaced by a later request is not one.</summary>
    public int FailedLoads { get; private set; }

    public IEnumerable<string> Names => _scenes.Keys;

    /// <summary>The load waiting for the end of the frame, if any.</summary>
    public SceneLoadOperation? PendingLoad => _pending;

    public event Action<string>? SceneLoaded;

    public void Register(SceneSource scene) => _scenes[scene.Name] = scene;

    public void Register(string name, Action<World> build) => Register(new CodeScene(name, build));

    public bool Contains(string name) => _scenes.ContainsKey(name);

    /// <summary>Loads a scene by name at the end of this frame (a later request in the same frame wins).</summary>
    public SceneLoadOperation Load(string name) => Request(name, stage: 1);

    /// <summary>Starts a load that reports progress over the next frames.</summary>
    public SceneLoadOperation LoadAsync(string name) => Request(name, stage: 0);

    /// <summary>Builds a scene at once, outside the frame loop (start-up and tests).</summary>
    public void LoadNow(string name)
    {
        var op = Request(name, 1);
        Switch(op);
    }

    private SceneLoadOperation Request(string name, int stage)
    {
        var op = new SceneLoadOperation(name) { Stage = stage };
        if (!_scenes.TryGetValue(name, out var source))
        {
            Fail(op, $"Scene '{name}' is not registered.");
            return op;
        }
        if (_pending != null && !_pending.IsDone)
            Fail(_pending, $"Replaced by a load of '{name}'.", counted: false);
        _pending = op;
        _pendingSource = source;
        return op;
    }

    /// <summary>End-of-frame processing, after the destruction sweep.</summary>
    internal void ProcessPending()
    {
        var op = _pending;
        if (op == null)
            return;
        if (op.Stage == 0)
        {
            op.Progress = 0.5f;
            if (TryPrepare(op))
            {
                op.Stage = 2;
                op.Progress = 0.9f;
            }
            return;
        }
        Switch(op);
    }

    private void Switch(SceneLoadOperation op)
    {
        var source = _pendingSource!;
        if (op.Stage == 1 && !TryPrepare(op))
            return;
        _pending = null;
        _pendingSource = null;
        _world.DestroySceneObjects();
        // Slow motion or a pause belongs to the scene that set it; a reload must not type and move slowly.
        _world.Time.ResetTimeScale();
        _world.Time.FixedDeltaTime = GameClock.DefaultFixedDeltaTime;
        try
        {
            source.Build(_world);
        }
        catch (Exception e) when (e is SceneLoadException || !_world.RethrowExceptions)
        {
            FailedLoads++;
            _world.Log.Error($"Scene '{source.Name}' failed to build: {e.Message}");
        }
        ActiveSceneName = source.Name;
        LoadCount++;
        op.Progress = 1f;
        op.IsDone = true;
        _world.NotifySceneLoaded(source.Name);
        SceneLoaded?.Invoke(source.Name);
    }

    private bool TryPrepare(SceneLoadOperation op)
    {
        try
        {
            _pendingSource!.Prepare(_world);
            return true;
        }
        catch (SceneLoadException e)
        {
            _pending = null;
            _pendingSource = null;
            Fail(op, e.Message);
            return false;
        }
    }

    private void Fail(SceneLoadOperation op, string message, bool counted = true)
    {
        if (counted)
            FailedLoads++;
        op.Error = message;
        op.IsDone = true;
        _world.Log.Error($"Scene load failed: {message}");
    }
}
