namespace Rotline.Engine.Animation;

public enum ParameterKind
{
    Float,
    Int,
    Bool,
    /// <summary>A bool that a transition using it clears when it is taken.</summary>
    Trigger,
}

/// <summary>A parameter declared in scene data, with its starting value.</summary>
public sealed class AnimatorParameter
{
    public string name = "";
    public ParameterKind type;
    public float defaultValue;
}

public enum ConditionTest
{
    /// <summary>A bool is true or a trigger is set.</summary>
    IsSet,
    /// <summary>A bool is false or a trigger is not set.</summary>
    IsClear,
    Above,
    Below,
    EqualTo,
    NotEqualTo,
}

/// <summary>One test of a parameter against a number.</summary>
public sealed class AnimatorCondition
{
    public string parameter = "";
    public ConditionTest test;
    public float threshold;
}

/// <summary>A way from one state to another, taken when all its conditions hold.</summary>
public sealed class StateTransition
{
    /// <summary>The state it leaves; empty or "*" leaves any state (but never re-enters the one it points to).</summary>
    public string from = "";
    public string to = "";
    public List<AnimatorCondition> conditions = new();

    /// <summary>Also wait until the state has played this far (normalised: 1 is one full pass); negative: no wait.</summary>
    public float after = -1f;

    public bool FromAnyState => string.IsNullOrEmpty(from) || from == "*";

    public StateTransition When(string parameter, ConditionTest test = ConditionTest.IsSet, float threshold = 0f)
    {
        conditions.Add(new AnimatorCondition { parameter = parameter, test = test, threshold = threshold });
        return this;
    }

    public StateTransition After(float normalizedTime = 1f)
    {
        after = normalizedTime;
        return this;
    }
}

/// <summary>A state of an animator: a clip with a name, played at its own speed.</summary>
public sealed class StateClip : PoseClip
{
    public float speed = 1f;

    public override object CloneData(CloneContext context)
    {
        var copy = (StateClip)MemberwiseClone();
        CopyInto(copy, context);
        return copy;
    }
}

/// <summary>An animation state machine: states that pose the object tree, switched by named parameters.</summary>
/// <remarks>
/// In its frame step, with scaled game time (or real time with <see cref="unscaledTime"/>), the current
/// state's time moves on and the events it passes fire; then the first transition that holds is taken
/// (from-any-state transitions first, then the current state's, each in list order; one per frame) and the
/// triggers it used are cleared; then the pose is written. A trigger stays set until a transition uses it.
/// Enabling the component starts it in <see cref="defaultState"/> (the first state when empty); disabling it
/// stops the pose where it is, or puts back the values it animated with <see cref="restorePoseOnDisable"/>.
/// Parameters keep their values across enable and disable; setting one that was not declared declares it.
/// </remarks>
public sealed class Animator : Component
{
    public List<AnimatorParameter> parameters = new();
    public List<StateClip> states = new();
    public List<StateTransition> transitions = new();
    public string defaultState = "";
    public float speed = 1f;
    public bool unscaledTime;
    /// <summary>Put animated values back when disabled (a highlight that should not stay half-grown); off leaves the last pose (a body that goes limp).</summary>
    public bool restorePoseOnDisable;

    private readonly ClipRun _playback = new();
    private Dictionary<string, Param>? _params;
    private StateClip? _current;
    private bool _validated;

    private sealed class Param
    {
        public ParameterKind Type;
        public float Value;
    }

    /// <summary>The state playing now, or null before the animator first ran or without states.</summary>
    public string? CurrentStateName => _current?.name;

    /// <summary>Passes completed plus the fraction of the current one (1 once a state that does not loop has played).</summary>
    public float NormalizedTime => _playback.NormalizedTime;

    public bool IsInState(string name) => _current != null && _current.name == name;

    // ----- building in code -----

    public StateClip AddState(string name, float duration, bool loop = false)
    {
        var s = new StateClip { name = name, duration = duration, loop = loop };
        states.Add(s);
        return s;
    }

    public StateTransition AddTransition(string from, string to)
    {
        var t = new StateTransition { from = from, to = to };
        transitions.Add(t);
        return t;
    }

    public Animator AddParameter(string name, ParameterKind type, float defaultValue = 0f)
    {
        parameters.Add(new AnimatorParameter { name = name, type = type, defaultValue = defaultValue });
        _params = null;
        return this;
    }

    // ----- parameters -----

    public void SetTrigger(string name) => Set(name, ParameterKind.Trigger, 1f);
    public void ResetTrigger(string name) => Set(name, ParameterKind.Trigger, 0f);
    public void SetBool(string name, bool value) => Set(name, ParameterKind.Bool, value ? 1f : 0f);
    public void SetInteger(string name, int value) => Set(name, ParameterKind.Int, value);
    public void SetFloat(string name, float value) => Set(name, ParameterKind.Float, value);

    public bool GetTrigger(string name) => Get(name) != 0f;
    public bool GetBool(string name) => Get(name) != 0f;
    public int GetInteger(string name) => (int)Get(name);
    public float GetFloat(string name) => Get(name);

    public bool HasParameter(string name) => Params.ContainsKey(name);

    private Dictionary<string, Param> Params
    {
        get
        {
            if (_params != null)
                return _params;
            _params = new Dictionary<string, Param>(StringComparer.Ordinal);
            foreach (var p in parameters)
                if (!string.IsNullOrEmpty(p.name))
                    _params[p.name] = new Param { Type = p.type, Value = p.defaultValue };
            return _params;
        }
    }

    private void Set(string name, ParameterKind type, float value)
    {
        if (string.IsNullOrEmpty(name))
            return;
        if (!Params.TryGetValue(name, out var p))
            Params[name] = p = new Param { Type = type };
        p.Value = p.Type == ParameterKind.Int ? MathF.Truncate(value) : value;
    }

    private float Get(string name) => Params.TryGetValue(name, out var p) ? p.Value : 0f;

    // ----- playing -----

    /// <summary>Jumps to a state by name and plays it from its start; an unknown name changes nothing.</summary>
    public void Play(string stateName)
    {
        var s = FindState(stateName);
        if (s == null)
        {
            World.Log.Warning($"Animator on '{Name}' has no state '{stateName}'.");
            return;
        }
        Enter(s);
    }

    protected internal override void OnEnable()
    {
        if (!_validated)
        {
            _validated = true;
            Validate();
        }
        var start = string.IsNullOrEmpty(defaultState) ? (states.Count > 0 ? states[0] : null) : FindState(defaultState);
        if (start != null)
            Enter(start);
    }

    protected internal override void OnDisable()
    {
        if (restorePoseOnDisable)
            _playback.Restore();
        _playback.Stop();
        _current = null;
    }

    protected internal override void OnFrame()
    {
        if (_current == null)
            return;
        var time = World.Time;
        float dt = (unscaledTime ? time.UnscaledDeltaTime : time.DeltaTime) * speed * _current.speed;
        var before = _current;
        _playback.Advance(dt, Owner, this);
        if (!IsActiveAndEnabled || _current != before)
            return;
        var next = PickTransition();
        if (next != null)
            Enter(next);
    }

    private void Enter(StateClip state)
    {
        _current = state;
        _playback.Start(state, Owner, this, restorePoseOnDisable);
    }

    private StateClip? PickTransition()
    {
        // Any-state transitions come first so a hit reaction can cut into whatever is playing.
        for (int pass = 0; pass < 2; pass++)
        {
            foreach (var t in transitions)
            {
                bool any = t.FromAnyState;
                if (pass == 0 ? !any : any)
                    continue;
                if (!any && t.from != _current!.name)
                    continue;
                if (any && t.to == _current!.name)
                    continue;
                if (t.after >= 0f && _playback.NormalizedTime < t.after)
                    continue;
                if (!ConditionsHold(t))
                    continue;
                var target = FindState(t.to);
                if (target == null)
                    continue;
                ConsumeTriggers(t);
                return target;
            }
        }
        return null;
    }

    private bool ConditionsHold(StateTransition t)
    {
        foreach (var c in t.conditions)
        {
            float v = Get(c.parameter);
            bool ok = c.test switch
            {
                ConditionTest.IsSet => v != 0f,
                ConditionTest.IsClear => v == 0f,
                ConditionTest.Above => v > c.threshold,
                ConditionTest.Below => v < c.threshold,
                ConditionTest.EqualTo => v == c.threshold,
                ConditionTest.NotEqualTo => v != c.threshold,
                _ => false,
            };
            if (!ok)
                return false;
        }
        return true;
    }

    private void ConsumeTriggers(StateTransition t)
    {
        foreach (var c in t.conditions)
            if (Params.TryGetValue(c.parameter, out var p) && p.Type == ParameterKind.Trigger)
                p.Value = 0f;
    }

    private StateClip? FindState(string name)
    {
        foreach (var s in states)
            if (s.name == name)
                return s;
        return null;
    }

    /// <summary>Reports state machine data that can never work, once, when the animator first runs.</summary>
    private void Validate()
    {
        var log = World.Log;
        if (!string.IsNullOrEmpty(defaultState) && FindState(defaultState) == null)
            log.Warning($"Animator on '{Name}': default state '{defaultState}' does not exist.");
        foreach (var t in transitions)
        {
            if (FindState(t.to) == null)
                log.Warning($"Animator on '{Name}': a transition goes to unknown state '{t.to}'.");
            if (!t.FromAnyState && FindState(t.from) == null)
                log.Warning($"Animator on '{Name}': a transition leaves unknown state '{t.from}'.");
        }
    }
}
