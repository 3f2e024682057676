using Rotline.Engine;
using Rotline.Engine.UI;

namespace Rotline.Game.Menu;

/// <summary>A slider for the brightness, in per cent: shows the stored value when opened and applies and keeps each change.</summary>
/// <remarks>For the in-level settings panel, so a dark room can be opened up without leaving the level.</remarks>
public sealed class BrightnessSlider : Component
{
    private Slider? _slider;

    protected override void OnCreate()
    {
        _slider = GetComponent<Slider>();
        _slider?.onValueChanged.AddListener(_ =>
        {
            if (_slider != null && float.IsFinite(_slider.value))
                DisplaySettings.StoreBrightness(World, (int)MathF.Round(_slider.value));
        });
    }

    protected override void OnEnable() => _slider?.SetValueSilently(DisplaySettings.StoredBrightness(World));
}
