namespace Rotline.Engine.UI;

/// <summary>A full-screen image whose alpha goes from 0 to 1 and back to 0: the fade between two views.</summary>
/// <remarks>
/// Runs in real time by default, so a slowed game (a chat at time scale 0.02) fades at the usual pace.
/// With <see cref="destroyWhenDone"/> the overlay removes its root object after the fade, which suits an
/// instance made from a template that nobody keeps. The image never takes the pointer.
/// </remarks>
public sealed class FadeOverlay : Component
{
    /// <summary>The image to fade; the one on this object when unset.</summary>
    public Image? image;

    public float fadeInTime = 0.5f;
    public float holdTime = 0.2f;
    public float fadeOutTime = 0.5f;
    public bool playOnStart = true;
    public bool destroyWhenDone = true;
    public bool unscaledTime = true;

    private float _elapsed = -1f;

    public bool IsPlaying => _elapsed >= 0f;

    /// <summary>The alpha now, 0 to 1.</summary>
    public float Alpha => AlphaAt(_elapsed);

    /// <summary>Starts the fade from transparent.</summary>
    public void Play()
    {
        _elapsed = 0f;
        Apply(0f);
    }

    protected internal override void OnStart()
    {
        if (playOnStart && !IsPlaying)
            Play();
        else if (!IsPlaying)
            Apply(0f);
    }

    protected internal override void OnFrame()
    {
        if (_elapsed < 0f)
            return;
        var time = World.Time;
        _elapsed += unscaledTime ? time.UnscaledDeltaTime : time.DeltaTime;
        float total = fadeInTime + holdTime + fadeOutTime;
        if (_elapsed >= total)
        {
            _elapsed = -1f;
            Apply(0f);
            if (destroyWhenDone)
            {
                var root = Owner;
                while (root.Parent != null)
                    root = root.Parent;
                World.Destroy(root);
            }
            return;
        }
        Apply(AlphaAt(_elapsed));
    }

    private float AlphaAt(float t)
    {
        if (t < 0f)
            return 0f;
        if (t < fadeInTime)
            return t / fadeInTime;
        t -= fadeInTime;
        if (t < holdTime)
            return 1f;
        t -= holdTime;
        return fadeOutTime > 0f ? MathUtil.Clamp01(1f - t / fadeOutTime) : 0f;
    }

    private void Apply(float alpha)
    {
        var img = image ?? GetComponent<Image>();
        if (img != null)
            img.color = img.color.WithAlpha(alpha);
    }

    /// <summary>A template of a black full-screen fade, ready to instantiate (as the HUD's fade overlay is).</summary>
    public static Template CreateTemplate(float fadeIn = 0.5f, float hold = 0.2f, float fadeOut = 0.5f, Color? color = null)
    {
        var root = UiFactory.CreateCanvas(null, "FadeOverlay", drawOrder: 900);
        root.GetComponent<Canvas>()!.receivesPointer = false;
        var imageObj = UiFactory.Element(root, "Fade", UiFactory.Fill());
        var img = new Image { color = (color ?? Color.Black).WithAlpha(0f), catchesPointer = false };
        imageObj.AddComponent(img);
        root.AddComponent(new FadeOverlay { image = img, fadeInTime = fadeIn, holdTime = hold, fadeOutTime = fadeOut });
        return Template.FromDetached(root, "FadeOverlay");
    }
}
