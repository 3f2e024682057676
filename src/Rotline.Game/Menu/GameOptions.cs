using Rotline.Engine.Platform;
using Rotline.Game.Progress;

namespace Rotline.Game.Menu;

/// <summary>Every choice the settings panels change, each with its key, default and bounds: a new option is one line here.</summary>
/// <remarks>
/// The settings file keeps most of them; the look speeds, the volume, the sound switch and the window size
/// live in the progress store under the keys the progress format names. The key bindings themselves are the
/// host's (its <see cref="ApplicationServices.Controls"/>).
/// </remarks>
public static class GameOptions
{
    /// <summary>Graphics quality 0 to 5; −1 (none chosen) starts high and lets the frame rate decide once.</summary>
    public static readonly IntSetting Quality = new("graphics.quality", -1, -1, ApplicationServices.MaxQualityLevel);
    public static readonly IntSetting TextureLimit = new("graphics.textureLimit", 0, 0, ApplicationServices.MaxTextureLimit);
    public static readonly BoolSetting FullScreen = new("screen.fullScreen", false);
    /// <summary>Per cent of the scene as lit (100 is the look as made); a stored value outside is brought into range.</summary>
    public static readonly IntSetting Brightness = new("display.brightness", 100, 50, 200, OutOfBounds.Clamp);
    /// <summary>The window size, stored once; 0 means none stored and the host's own size is kept.</summary>
    public static readonly IntSetting WindowWidth = new(LiteralKeys.ScreenResX, 0, 0, 16384, store: SettingStore.Progress);
    public static readonly IntSetting WindowHeight = new(LiteralKeys.ScreenResY, 0, 0, 16384, store: SettingStore.Progress);
    /// <summary>The one look speed: turn rate per unit of look input, set in the menu and in the level's settings.</summary>
    public static readonly FloatSetting LookSpeedHorizontal = new(Constants.CamSensitivityHorizontal, 2f, 0.2f, 10f, OutOfBounds.Clamp, SettingStore.Progress);
    public static readonly FloatSetting LookSpeedVertical = new(Constants.CamSensitivityVertical, 2f, 0.2f, 10f, OutOfBounds.Clamp, SettingStore.Progress);
    public static readonly BoolSetting InvertLook = new("controls.invertLook", false);
    public static readonly FloatSetting SoundVolume = new(Constants.SoundVolume, 1f, 0f, 1f, OutOfBounds.Clamp, SettingStore.Progress);
    public static readonly BoolSetting SoundMuted = new(LiteralKeys.SoundMuted, false, SettingStore.Progress);
    public static readonly FloatSetting MusicVolume = new("audio.music", 1f, 0f, 1f, OutOfBounds.Clamp);
    public static readonly FloatSetting EffectsVolume = new("audio.effects", 1f, 0f, 1f, OutOfBounds.Clamp);
    public static readonly FloatSetting VoicesVolume = new("audio.voices", 1f, 0f, 1f, OutOfBounds.Clamp);
    public static readonly FloatSetting InterfaceVolume = new("audio.interface", 1f, 0f, 1f, OutOfBounds.Clamp);
    /// <summary>Per cent of the placed stereo: 0 hears everything in the middle, 200 pushes sounds to the sides (speakers apart).</summary>
    public static readonly IntSetting StereoWidth = new("audio.stereoWidth", 100, 0, 200, OutOfBounds.Clamp);
    /// <summary>Both ears hear the same, for a player with one ear or one speaker.</summary>
    public static readonly BoolSetting Mono = new("audio.mono", false);
    public static readonly BoolSetting AdsEnabled = new(Ads.AdServices.EnabledSetting, true);
}
