using Rotline.Engine;
using Rotline.Engine.UI;

namespace Rotline.Game.Hud;

/// <summary>While its panel is shown, the listed texts of other canvases are invisible, so they never run across the panel's own text.</summary>
/// <remarks>
/// The texts are faded out rather than switched off: their owners (the low-health warning, the headshot
/// indicator) keep switching them on and off as they like, and find them as they left them once the panel closes.
/// </remarks>
public sealed class HidesTextsWhileShown : Component
{
    public Text?[] texts = [];

    private readonly Dictionary<Text, float> _alphas = new();

    protected override void OnEnable() => Hide();

    // After the owners' frame steps, which may have written the colour again.
    protected override void OnLateFrame() => Hide();

    protected override void OnDisable()
    {
        foreach (var (text, alpha) in _alphas)
            if (Component.IsLive(text))
                text.color = text.color.WithAlpha(alpha);
        _alphas.Clear();
    }

    private void Hide()
    {
        foreach (var text in texts)
        {
            if (!Component.IsLive(text))
                continue;
            if (!_alphas.ContainsKey(text!))
                _alphas[text!] = text!.color.A;
            if (text!.color.A != 0f)
                text.color = text.color.WithAlpha(0f);
        }
    }
}
