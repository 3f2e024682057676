using System.Numerics;
using Rotline.Engine.UI;

namespace Rotline.Engine.Tween;

/// <summary>A running tween; it ends by itself, or early with <see cref="Cancel"/>.</summary>
public sealed class TweenHandle
{
    internal TweenHandle() { }

    public bool IsDone { get; internal set; }

    /// <summary>Stops the tween where it is; its completion callback does not run.</summary>
    public void Cancel() => IsDone = true;
}

/// <summary>Moves objects to targets over a time.</summary>
/// <remarks>
/// A tween belongs to the object it moves (a <see cref="TweenRunner"/> added to it) and dies with it. It
/// advances in that component's frame step, in scaled time unless asked for real time; the last step lands
/// exactly on the target and then the completion callback runs. A new move of the same object replaces the
/// move still running on it, so a coin picked up mid-flight starts a fresh flight.
/// </remarks>
public static class Tweens
{
    public const Easing DefaultEasing = Easing.EaseInOut;

    /// <summary>Moves an object's world position to <paramref name="target"/> in <paramref name="duration"/> seconds.</summary>
    public static TweenHandle MoveTo(SceneObject obj, Vector3 target, float duration, Action? onComplete = null,
        Easing easing = DefaultEasing, bool unscaledTime = false)
    {
        var t = obj.Transform;
        var start = t.Position;
        return Runner(obj).Start(duration, easing, unscaledTime, onComplete,
            k => t.Position = Vector3.Lerp(start, target, k));
    }

    /// <summary>Moves a UI element's pivot to a screen point (pixels, y down).</summary>
    public static TweenHandle MoveTo(UiRect rect, Vector2 screenTarget, float duration, Action? onComplete = null,
        Easing easing = DefaultEasing, bool unscaledTime = false)
    {
        var start = rect.ScreenPosition;
        return Runner(rect.Owner).Start(duration, easing, unscaledTime, onComplete,
            k => rect.ScreenPosition = Vector2.Lerp(start, screenTarget, k));
    }

    /// <summary>Moves a UI element's pivot onto another element's pivot, following it if it moves (a corner that changes with the screen).</summary>
    public static TweenHandle MoveTo(UiRect rect, UiRect target, float duration, Action? onComplete = null,
        Easing easing = DefaultEasing, bool unscaledTime = false)
    {
        var start = rect.ScreenPosition;
        return Runner(rect.Owner).Start(duration, easing, unscaledTime, onComplete, k =>
        {
            var end = target.IsDestroyed ? start : target.ScreenPosition;
            rect.ScreenPosition = Vector2.Lerp(start, end, k);
        });
    }

    private static TweenRunner Runner(SceneObject obj)
    {
        if (!obj.IsAlive)
            throw new InvalidOperationException($"Cannot tween '{obj.Name}': it is not a live object.");
        return obj.GetComponent<TweenRunner>() ?? obj.AddComponent<TweenRunner>();
    }
}

/// <summary>Runs the tweens of its object; added by <see cref="Tweens"/>.</summary>
public sealed class TweenRunner : Component
{
    private TweenHandle? _handle;
    private Action<float>? _apply;
    private Action? _onComplete;
    private float _duration;
    private float _elapsed;
    private Easing _easing;
    private bool _unscaled;

    internal TweenHandle Start(float duration, Easing easing, bool unscaled, Action? onComplete, Action<float> apply)
    {
        if (_handle != null)
            _handle.IsDone = true;
        var handle = new TweenHandle();
        _handle = handle;
        _apply = apply;
        _onComplete = onComplete;
        _duration = float.IsNaN(duration) ? 0f : MathF.Max(duration, 0f);
        _elapsed = 0f;
        _easing = easing;
        _unscaled = unscaled;
        if (_duration <= 0f)
            Finish(handle);
        return handle;
    }

    protected internal override void OnFrame()
    {
        var handle = _handle;
        if (handle == null || handle.IsDone)
            return;
        var time = World.Time;
        _elapsed += _unscaled ? time.UnscaledDeltaTime : time.DeltaTime;
        if (_elapsed >= _duration)
        {
            Finish(handle);
            return;
        }
        _apply!(Ease.Evaluate(_easing, _elapsed / _duration));
    }

    private void Finish(TweenHandle handle)
    {
        _apply!(1f);
        handle.IsDone = true;
        var done = _onComplete;
        _onComplete = null;
        if (_handle == handle)
            _handle = null;
        done?.Invoke();
    }
}
