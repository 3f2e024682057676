using System.Numerics;
using Rotline.Engine.UI;

namespace Rotline.Engine.Animation;

/// <summary>What a track writes on its target object.</summary>
public enum PoseProperty
{
    /// <summary>Transform local position (x, y, z).</summary>
    LocalPosition,
    /// <summary>Transform local rotation as Euler degrees (x pitch, y yaw, z roll); angles are interpolated, not wrapped.</summary>
    LocalRotation,
    /// <summary>Transform local scale; on UI elements x and y scale the rectangle about its pivot.</summary>
    LocalScale,
    /// <summary>The UI rectangle's anchored position (x, y).</summary>
    Offset,
    /// <summary>The UI rectangle's size delta (x, y).</summary>
    Size,
    /// <summary>Alpha (x) of every graphic on the object.</summary>
    Alpha,
}

public enum Interpolation
{
    Linear,
    /// <summary>Eases in and out between keys.</summary>
    Smooth,
    /// <summary>Holds each key's value until the next key.</summary>
    Step,
}

/// <summary>One key of a track: a time in seconds from the clip's start and a value.</summary>
public struct PoseKey
{
    public float time;
    public Vector3 value;

    public PoseKey(float at, Vector3 pose)
    {
        time = at;
        value = pose;
    }
}

/// <summary>Keys for one property of one object: the clip's object itself (empty path) or a descendant ("Hinge/Door").</summary>
/// <remarks>Tracks are shared between copies of a template; change them only while building it.</remarks>
public sealed class PoseTrack
{
    public string path = "";
    public PoseProperty property;
    public Interpolation interpolation = Interpolation.Linear;

    /// <summary>Keys in ascending time.</summary>
    public List<PoseKey> keys = new();

    public PoseTrack Key(float time, Vector3 value)
    {
        keys.Add(new PoseKey(time, value));
        return this;
    }

    public PoseTrack Key(float time, float x, float y = 0f, float z = 0f) => Key(time, new Vector3(x, y, z));

    /// <summary>The track's value at <paramref name="time"/> seconds; the ends hold outside the keys.</summary>
    public Vector3 Evaluate(float time)
    {
        var k = keys;
        if (k.Count == 0)
            return Vector3.Zero;
        if (time <= k[0].time || k.Count == 1)
            return k[0].value;
        int last = k.Count - 1;
        if (time >= k[last].time)
            return k[last].value;
        int i = 1;
        while (i < last && k[i].time <= time)
            i++;
        var a = k[i - 1];
        var b = k[i];
        float span = b.time - a.time;
        float t = span > 1e-9f ? (time - a.time) / span : 1f;
        t = interpolation switch
        {
            Interpolation.Step => 0f,
            Interpolation.Smooth => t * t * (3f - 2f * t),
            _ => t,
        };
        return Vector3.Lerp(a.value, b.value, t);
    }
}

/// <summary>A call made when playback passes a point of a clip.</summary>
/// <remarks>
/// At normalised time <see cref="time"/> (0 the start, 1 the end) <see cref="operation"/>, if set, is sent as
/// a message to the animated object, then <see cref="calls"/> run. It fires once per pass: once for a clip
/// played through, once per loop for a looping one.
/// </remarks>
public sealed class ClipEvent : ICloneData
{
    public float time;
    public string operation = "";
    public CallList calls = new();

    public object CloneData(CloneContext context) => new ClipEvent
    {
        time = time,
        operation = operation,
        calls = (CallList)calls.CloneData(context),
    };
}

/// <summary>A keyframed pose over time: tracks, a duration, looping, and events.</summary>
public class PoseClip : ICloneData
{
    public string name = "";

    /// <summary>Length in seconds; 0 means the last key's time.</summary>
    public float duration;

    public bool loop;
    public List<PoseTrack> tracks = new();
    public List<ClipEvent> events = new();

    /// <summary>The duration in seconds, never 0 (a clip without length poses at once and ends).</summary>
    public float Length
    {
        get
        {
            if (duration > 0f)
                return duration;
            float end = 0f;
            foreach (var t in tracks)
                if (t.keys.Count > 0)
                    end = MathF.Max(end, t.keys[^1].time);
            return end > 0f ? end : 1e-4f;
        }
    }

    public PoseTrack Track(PoseProperty property, string path = "", Interpolation interpolation = Interpolation.Linear)
    {
        var t = new PoseTrack { path = path, property = property, interpolation = interpolation };
        tracks.Add(t);
        return t;
    }

    public ClipEvent Event(float normalizedTime, string operation = "")
    {
        var e = new ClipEvent { time = normalizedTime, operation = operation };
        events.Add(e);
        return e;
    }

    public virtual object CloneData(CloneContext context)
    {
        var copy = (PoseClip)MemberwiseClone();
        CopyInto(copy, context);
        return copy;
    }

    protected void CopyInto(PoseClip copy, CloneContext context)
    {
        copy.tracks = new List<PoseTrack>(tracks);
        copy.events = new List<ClipEvent>(events.Count);
        foreach (var e in events)
            copy.events.Add((ClipEvent)e.CloneData(context));
    }

    /// <summary>Writes one track's value onto its resolved target.</summary>
    internal static void Apply(PoseProperty property, SceneObject target, Vector3 v)
    {
        var t = target.Transform;
        switch (property)
        {
            case PoseProperty.LocalPosition:
                t.LocalPosition = v;
                break;
            case PoseProperty.LocalRotation:
                t.LocalRotation = MathUtil.FromEulerDegrees(v);
                break;
            case PoseProperty.LocalScale:
                t.LocalScale = v;
                break;
            case PoseProperty.Offset:
                if (target.GetComponent<UiRect>() is { } r1)
                    r1.offset = new Vector2(v.X, v.Y);
                break;
            case PoseProperty.Size:
                if (target.GetComponent<UiRect>() is { } r2)
                    r2.size = new Vector2(v.X, v.Y);
                break;
            case PoseProperty.Alpha:
                // By index: a foreach over the read-only list boxes an enumerator on every posed frame.
                var components = target.ComponentList;
                for (int i = 0; i < components.Count; i++)
                    if (components[i] is UiGraphic g)
                        g.color = g.color.WithAlpha(v.X);
                break;
        }
    }

    /// <summary>The current value of a property on a target, so it can be put back later.</summary>
    internal static Vector3 Read(PoseProperty property, SceneObject target)
    {
        var t = target.Transform;
        return property switch
        {
            PoseProperty.LocalPosition => t.LocalPosition,
            PoseProperty.LocalRotation => t.LocalEulerAngles,
            PoseProperty.LocalScale => t.LocalScale,
            PoseProperty.Offset => target.GetComponent<UiRect>() is { } r1 ? new Vector3(r1.offset, 0) : Vector3.Zero,
            PoseProperty.Size => target.GetComponent<UiRect>() is { } r2 ? new Vector3(r2.size, 0) : Vector3.Zero,
            PoseProperty.Alpha => new Vector3(target.GetComponent<UiGraphic>()?.color.A ?? 1f, 0, 0),
            _ => Vector3.Zero,
        };
    }
}
