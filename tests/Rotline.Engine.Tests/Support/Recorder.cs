/*
 * Two components that let tests observe the engine from inside. Recorder overrides the lifecycle
 * hooks and passes each one through Add, so several recorders given the same list produce one
 * ordered trace. Probe counts and stores the calls it receives, and offers two routines that wait
 * on the world's time.
 */
namespace Rotline.Engine.Tests.Support;

/// <summary>Writes every lifecycle step it receives into a shared list as "label.step".</summary>
public sealed class Recorder : Component
{
    public List<string> Sink = new();
    public string Label = "r";
    /// <summary>
    /// Lets a test act in the middle of a step, for instance to change the world from inside a
    /// hook.
    /// </summary>
    public Action<Recorder, string>? OnStep;

    private void Add(string step)
    {
        Sink.Add($"{Label}.{step}");
        // Runs after the entry is added, so the callback already finds its own step in Sink.
        OnStep?.Invoke(this, step);
    }

    protected internal override void OnCreate() => Add("create");
    protected internal override void OnEnable() => Add("enable");
    protected internal override void OnStart() => Add("start");
    protected internal override void OnFrame() => Add("frame");
    protected internal override void OnFixedStep() => Add("fixed");
    protected internal override void OnLateFrame() => Add("late");
    protected internal override void OnDisable() => Add("disable");
    protected internal override void OnDestroy() => Add("destroy");
}

/// <summary>A component with operations to reach by name, routines to run and references to remap.</summary>
public sealed class Probe : Component
{
    public int Calls;
    public int Pongs;
    /// <summary>
    /// Take and Named share this list, so it keeps the order of calls across both; a float is
    /// stored boxed.
    /// </summary>
    public List<object?> Arguments = new();
    public SceneObject? Other;
    public Probe? OtherProbe;
    public List<SceneObject> Many = new();
    public CallList OnPoke = new();
    public int[] Numbers = [1, 2, 3];

    public void Ping() => Calls++;
    public void Pong() => Pongs++;
    public void Take(float value) => Arguments.Add(value);
    public void Named(string value) => Arguments.Add(value);
    public void Fail() => throw new InvalidOperationException("probe failure");

    /// <summary>
    /// Nothing runs until the routine is first advanced; it then notes the time at once, before any
    /// wait. It never ends by itself, so whoever runs it must stop it.
    /// </summary>
    public IEnumerator<Wait> Ticker(float interval, List<double> times)
    {
        while (true)
        {
            times.Add(World.Time.TimeAsDouble);
            yield return Wait.Seconds(interval);
        }
    }

    /// <summary>
    /// Calls done once, when the routine is resumed after the delay, and then ends. A routine
    /// stopped earlier never calls it.
    /// </summary>
    public IEnumerator<Wait> Once(float delay, Action done)
    {
        yield return Wait.Seconds(delay);
        done();
    }
}
