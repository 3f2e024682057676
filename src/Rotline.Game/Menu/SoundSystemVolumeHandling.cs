using Rotline.Engine;
using Rotline.Engine.Audio;
using Rotline.Game.Progress;

namespace Rotline.Game.Menu;

/// <summary>Muting, unmuting and the stored volume, for the menu's sound switch and slider and for every start.</summary>
/// <remarks>
/// The volume is the mixer's master volume rather than each source's own: setting every source to one value
/// would flatten the mix and miss the sources a scene creates later. The switch mutes the sources found and
/// the mixer too, and is stored, so sources made afterwards and the next start stay silent.
/// </remarks>
public static class SoundSystemVolumeHandling
{
    public static AudioSource[] audioSources = [];

    /// <summary>The audio sources on active objects now; every read searches again.</summary>
    public static AudioSource[] _AudioSources
    {
        get
        {
            audioSources = World.Current.FindAll<AudioSource>().ToArray();
            return audioSources;
        }
    }

    public static void MuteSound() => SetMuted(true);

    public static void UnMuteSound() => SetMuted(false);

    /// <summary>The stored "SoundVolume" (default 1) as the master volume.</summary>
    public static void SetVolumeInScene()
    {
        var world = World.Current;
        world.GetSystem<AudioSystem>().MasterVolume = GameOptions.SoundVolume.Read(world);
    }

    /// <summary>The stored volume and sound switch, applied when the game starts.</summary>
    public static void ApplyStored(World world)
    {
        var audio = world.GetSystem<AudioSystem>();
        audio.MasterVolume = GameOptions.SoundVolume.Read(world);
        audio.Muted = GameOptions.SoundMuted.Read(world);
        ApplyMix(world);
    }

    /// <summary>The stored group volumes, stereo width and mono switch, on the mixer.</summary>
    public static void ApplyMix(World world)
    {
        var audio = world.GetSystem<AudioSystem>();
        audio.SetGroupVolume(AudioGroup.Music, GameOptions.MusicVolume.Read(world));
        audio.SetGroupVolume(AudioGroup.Effects, GameOptions.EffectsVolume.Read(world));
        audio.SetGroupVolume(AudioGroup.Voices, GameOptions.VoicesVolume.Read(world));
        audio.SetGroupVolume(AudioGroup.Interface, GameOptions.InterfaceVolume.Read(world));
        audio.StereoWidth = GameOptions.StereoWidth.Read(world) / 100f;
        audio.Mono = GameOptions.Mono.Read(world);
    }

    private static void SetMuted(bool mute)
    {
        var world = World.Current;
        foreach (var source in _AudioSources)
            source.Mute = mute;
        world.GetSystem<AudioSystem>().Muted = mute;
        GameOptions.SoundMuted.Write(world, mute);
    }
}
