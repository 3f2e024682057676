using System.Numerics;
using Rotline.Engine;
using Rotline.Engine.Audio;

namespace Rotline.Framework;

/// <summary>Sounds that play where something happened, from a temporary source that removes itself.</summary>
public static class FrameworkAudio
{
    /// <summary>Plays <paramref name="clip"/> at <paramref name="position"/>; a missing clip plays nothing.</summary>
    public static AudioSource? PlayClipAtPosition(World world, AudioClip? clip, Vector3 position, float volume = 1f,
        float spatialBlend = 1f, float pitch = 1f, float minDistance = 1f, float maxDistance = 500f)
    {
        if (clip == null)
            return null;
        return AudioSource.PlayAtPosition(world, clip, position, volume, spatialBlend, pitch, minDistance, maxDistance);
    }

    /// <summary>A clip of the world's asset registry by name, or null when it is not registered.</summary>
    public static AudioClip? Clip(World world, string name) => world.Assets.Get<AudioClip>(name);
}
