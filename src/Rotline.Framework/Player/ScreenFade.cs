using Rotline.Engine;
using Rotline.Engine.UI;

namespace Rotline.Framework;

/// <summary>The level fade: a full-screen black image that fades in before a reload.</summary>
/// <remarks>Counts real time, so a slowed or paused game still fades at the usual pace.</remarks>
public sealed class ScreenFade : Component
{
    /// <summary>The image to fade; the one on this object when unset.</summary>
    public Image? image;

    public float Alpha => (image ?? GetComponent<Image>())?.color.A ?? 0f;

    /// <summary>Fades to black over <paramref name="seconds"/>, then runs <paramref name="then"/>.</summary>
    public Routine FadeToBlack(float seconds, Action? then = null) => StartRoutine(Fade(0f, 1f, seconds, then));

    /// <summary>Fades from black to clear.</summary>
    public Routine FadeFromBlack(float seconds) => StartRoutine(Fade(1f, 0f, seconds, null));

    /// <summary>Stops a running fade where it is.</summary>
    public void StopFades() => StopAllRoutines();

    public void SetAlpha(float alpha)
    {
        var img = image ?? GetComponent<Image>();
        if (img != null)
            img.color = img.color.WithAlpha(MathUtil.Clamp01(alpha));
    }

    private IEnumerator<Wait> Fade(float from, float to, float seconds, Action? then)
    {
        double start = World.Time.UnscaledTimeAsDouble;
        SetAlpha(from);
        while (true)
        {
            float t = seconds > 0f ? (float)((World.Time.UnscaledTimeAsDouble - start) / seconds) : 1f;
            if (t >= 1f)
                break;
            SetAlpha(from + (to - from) * t);
            yield return Wait.Frame;
        }
        SetAlpha(to);
        then?.Invoke();
    }
}
