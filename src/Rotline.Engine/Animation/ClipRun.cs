using System.Numerics;

namespace Rotline.Engine.Animation;

/// <summary>Plays one clip on an object tree: time, pose, events, and the values it changed so they can be put back.</summary>
internal sealed class ClipRun
{
    private const int MaxPassesPerStep = 64;

    private SceneObject?[] _targets = [];
    private HashSet<PoseTrack>? _reported;
    private Dictionary<(SceneObject, PoseProperty), Vector3>? _rest;

    public PoseClip? Clip { get; private set; }

    /// <summary>Seconds since the clip started (keeps growing through loops).</summary>
    public float Time { get; private set; }

    /// <summary>Passes completed plus the fraction of the current one; a clip played through stops at 1.</summary>
    public float NormalizedTime => Clip == null ? 0f : Time / Clip.Length;

    public bool Finished => Clip != null && !Clip.loop && Time >= Clip.Length;

    /// <summary>Starts a clip from its beginning: resolves its targets, fires its events at 0 and poses it.</summary>
    public void Start(PoseClip clip, SceneObject root, Component owner, bool remember)
    {
        Clip = clip;
        Time = 0f;
        if (_targets.Length < clip.tracks.Count)
            _targets = new SceneObject?[clip.tracks.Count];
        for (int i = 0; i < clip.tracks.Count; i++)
        {
            var track = clip.tracks[i];
            SortKeys(track);
            var target = string.IsNullOrEmpty(track.path) ? root : root.Find(track.path);
            _targets[i] = target;
            if (target == null)
            {
                if (!(_reported ??= new()).Add(track))
                    continue;
                owner.World.Log.Warning($"{owner.GetType().Name} on '{root.Name}': clip '{clip.name}' animates '{track.path}', which is not a child.");
                continue;
            }
            if (remember)
            {
                _rest ??= new();
                _rest.TryAdd((target, track.property), PoseClip.Read(track.property, target));
            }
        }
        foreach (var e in clip.events)
            if (e.time <= 0f && Component.IsLive(owner))
                Fire(e, root, owner);
        Pose();
    }

    public void Stop() => Clip = null;

    private static void SortKeys(PoseTrack track)
    {
        // Data may list keys out of order; sorting the shared list once is harmless to every copy.
        var keys = track.keys;
        for (int i = 1; i < keys.Count; i++)
        {
            if (keys[i].time < keys[i - 1].time)
            {
                keys.Sort(static (a, b) => a.time.CompareTo(b.time));
                return;
            }
        }
    }

    /// <summary>Moves time on by <paramref name="dt"/> seconds, firing the events passed, and poses.</summary>
    public void Advance(float dt, SceneObject root, Component owner)
    {
        var clip = Clip;
        if (clip == null || dt <= 0f)
        {
            Pose();
            return;
        }
        float length = clip.Length;
        float from = Time / length;
        Time += dt;
        if (!clip.loop && Time > length)
            Time = length;
        float to = Time / length;
        if (clip.events.Count > 0 && to > from)
            FireBetween(clip, from, to, root, owner);
        if (Clip == clip)
            Pose();
    }

    private void FireBetween(PoseClip clip, float from, float to, SceneObject root, Component owner)
    {
        // Each pass n fires an event at n + its time; a long step fires each pass it crossed (up to a cap).
        int first = (int)MathF.Floor(from);
        int last = Math.Min((int)MathF.Floor(to), first + MaxPassesPerStep);
        for (int n = first; n <= last; n++)
        {
            // The copy guards against events that edit the list; most steps cross none, and copy nothing.
            if (!AnyBetween(clip.events, n, from, to))
            {
                if (!clip.loop)
                    break;
                continue;
            }
            foreach (var e in clip.events.ToArray())
            {
                float at = n + MathUtil.Clamp01(e.time);
                if (at > from && at <= to)
                {
                    Fire(e, root, owner);
                    // An event may stop playback, switch clips or end the owner.
                    if (Clip != clip || !owner.IsActiveAndEnabled)
                        return;
                }
            }
            if (!clip.loop)
                break;
        }
    }

    private static bool AnyBetween(List<ClipEvent> events, int pass, float from, float to)
    {
        for (int i = 0; i < events.Count; i++)
        {
            float at = pass + MathUtil.Clamp01(events[i].time);
            if (at > from && at <= to)
                return true;
        }
        return false;
    }

    private static void Fire(ClipEvent e, SceneObject root, Component owner)
    {
        if (!string.IsNullOrEmpty(e.operation))
            root.SendMessage(e.operation);
        if (e.calls.Count > 0)
            e.calls.Invoke(owner);
    }

    public void Pose()
    {
        var clip = Clip;
        if (clip == null)
            return;
        float t = clip.loop ? Time % clip.Length : MathF.Min(Time, clip.Length);
        // A looping clip that lands exactly on a pass boundary shows its last pose, not its first.
        if (clip.loop && t == 0f && Time > 0f)
            t = clip.Length;
        for (int i = 0; i < clip.tracks.Count && i < _targets.Length; i++)
        {
            var target = _targets[i];
            if (target == null || target.IsDestroyed)
                continue;
            var track = clip.tracks[i];
            if (track.keys.Count == 0)
                continue;
            PoseClip.Apply(track.property, target, track.Evaluate(t));
        }
    }

    /// <summary>Puts back every value this playback changed since it was last put back.</summary>
    public void Restore()
    {
        if (_rest == null)
            return;
        foreach (var ((target, property), value) in _rest)
            if (!target.IsDestroyed)
                PoseClip.Apply(property, target, value);
        _rest.Clear();
    }
}
