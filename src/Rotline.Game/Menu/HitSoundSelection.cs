using Rotline.Engine;
using Rotline.Engine.Audio;
using Rotline.Engine.UI;

namespace Rotline.Game.Menu;

/// <summary>Small operations for scene bindings: a random hit sound, flipping an object, instantiating, the screen resolution.</summary>
public class HitSoundSelection : Component
{
    public AudioClip?[] hitSound = [];
    public AudioSource? audioSource;

    /// <summary>The desktop's window sizes stand in for the phone's full-screen sizes; the order names the choices.</summary>
    public enum GameResolution { High = 0, Med = 1, Low = 2 }

    /// <summary>A uniformly chosen hit sound; none when the list is empty.</summary>
    public AudioClip? SelectSound()
    {
        if (hitSound.Length == 0)
        {
            World.Log.Warning($"HitSoundSelection on '{Name}': no hit sounds to choose from.");
            return null;
        }
        return hitSound[World.Random.Range(0, hitSound.Length)];
    }

    /// <summary>Removes the object.</summary>
    public void Destroy(SceneObject target)
    {
        if (target != null)
            World.Destroy(target);
    }

    public void DeActivate(SceneObject target) => target?.SetActive(!target.ActiveSelf);

    public void InstantiateObject(Template canvas)
    {
        if (canvas != null)
            World.Instantiate(canvas);
    }

    /// <summary>A window size from the dropdown (in the order of <see cref="DisplaySettings.Choices"/>), kept in the window or full screen as it is; any other choice changes nothing.</summary>
    public void SetResolution(Dropdown resolutionSelection)
    {
        if (resolutionSelection == null)
            return;
        var choices = DisplaySettings.Choices(World);
        int i = resolutionSelection.value;
        if ((uint)i >= (uint)choices.Count)
            return;
        DisplaySettings.StoreResolution(World, choices[i].Width, choices[i].Height, World.Application.FullScreen);
    }
}

/// <summary>The game's event sounds, set in the scene data.</summary>
public class SoundSystemHandling : Component
{
    public AudioSource? gameWinAudioSource;
    public AudioClip?[] gameWinAudioClips = [];
    public AudioSource? gameFailAudioSource;
    public AudioClip?[] gameFailAudioClips = [];
    public AudioSource? gameStartAudioSource;
    public AudioClip?[] gameStartAudioClips = [];
    public AudioSource? gameBoostUpAudioSource;
    public AudioClip?[] gameBoostUpAudioClips = [];
    public AudioSource? gamePlayBGAudioSource;
    public AudioClip?[] gamePlayBGAudioClips = [];
    public AudioSource? zombieWaveAudioSource;
    public AudioClip?[] gameWaveAudioClips = [];
    public AudioSource? zombieAttackAudioSource;
    public AudioClip?[] gameAttackAudioClips = [];
}
