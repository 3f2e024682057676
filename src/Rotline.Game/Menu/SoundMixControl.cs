using Rotline.Engine;
using Rotline.Engine.UI;

namespace Rotline.Game.Menu;

/// <summary>A slider or switch of the sound mix: shows the stored value when opened, and applies and keeps each change at once.</summary>
/// <remarks>
/// Sits on a <see cref="Slider"/> (a group's volume 0 to 1, or the stereo width in per cent) or a
/// <see cref="Toggle"/> (<see cref="SoundMixOption.Mono"/>), in the main menu's SETTINGS beside the master volume.
/// </remarks>
public sealed class SoundMixControl : Component
{
    public SoundMixOption option;

    private Slider? _slider;
    private Toggle? _toggle;

    protected override void OnCreate()
    {
        _slider = GetComponent<Slider>();
        _toggle = GetComponent<Toggle>();
        _slider?.onValueChanged.AddListener(_ => Store());
        _toggle?.onValueChanged.AddListener(_ => Store());
    }

    protected override void OnEnable()
    {
        if (_slider != null)
            _slider.SetValueSilently(Stored(World, option));
        _toggle?.SetOnSilently(GameOptions.Mono.Read(World));
    }

    /// <summary>The stored value of an option as its control shows it (the switch as 0 or 1).</summary>
    public static float Stored(World world, SoundMixOption option) => option switch
    {
        SoundMixOption.Music => GameOptions.MusicVolume.Read(world),
        SoundMixOption.Effects => GameOptions.EffectsVolume.Read(world),
        SoundMixOption.Voices => GameOptions.VoicesVolume.Read(world),
        SoundMixOption.Interface => GameOptions.InterfaceVolume.Read(world),
        SoundMixOption.StereoWidth => GameOptions.StereoWidth.Read(world),
        SoundMixOption.Mono => GameOptions.Mono.Read(world) ? 1f : 0f,
        _ => 0f,
    };

    /// <summary>Keeps a control's value for an option and puts the whole stored mix on the mixer; a value that is not a number is ignored.</summary>
    public static void Store(World world, SoundMixOption option, float value)
    {
        if (!float.IsFinite(value))
            return;
        switch (option)
        {
            case SoundMixOption.Music: GameOptions.MusicVolume.Write(world, value); break;
            case SoundMixOption.Effects: GameOptions.EffectsVolume.Write(world, value); break;
            case SoundMixOption.Voices: GameOptions.VoicesVolume.Write(world, value); break;
            case SoundMixOption.Interface: GameOptions.InterfaceVolume.Write(world, value); break;
            case SoundMixOption.StereoWidth: GameOptions.StereoWidth.Write(world, (int)MathF.Round(value)); break;
            case SoundMixOption.Mono: GameOptions.Mono.Write(world, value >= 0.5f); break;
        }
        SoundSystemVolumeHandling.ApplyMix(world);
    }

    private void Store()
    {
        if (_slider != null)
            Store(World, option, _slider.value);
        else if (_toggle != null)
            Store(World, option, _toggle.IsOn ? 1f : 0f);
    }
}

public enum SoundMixOption
{
    Music,
    Effects,
    Voices,
    Interface,
    StereoWidth,
    Mono,
}
