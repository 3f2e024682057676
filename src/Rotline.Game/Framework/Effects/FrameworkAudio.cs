using System.Numerics;
using Rotline.Engine;
using Rotline.Engine.Audio;
using Rotline.Engine.Rendering;

namespace Rotline.Game.Framework;

/// <summary>Sounds that play where something happened, from a temporary source that removes itself.</summary>
public static class FrameworkAudio
{
    /// <summary>Plays <paramref name="clip"/>, or one of its other takes, at <paramref name="position"/>, its pitch a little off; a missing clip plays nothing.</summary>
    /// <remarks>Takes are the registered clips "Name~2", "Name~3" and on (see <see cref="SoundBank"/>): a shot fired ten times never sounds the same twice in a row.</remarks>
    public static AudioSource? PlayClipAtPosition(World world, AudioClip? clip, Vector3 position, float volume = 1f,
        float spatialBlend = 1f, float pitch = 1f, float minDistance = 1f, float maxDistance = 500f)
    {
        if (clip == null)
            return null;
        clip = TakeOf(world, clip);
        pitch *= world.Random.Range(0.97f, 1.03f);
        return AudioSource.PlayAtPosition(world, clip, position, volume, spatialBlend, pitch, minDistance, maxDistance);
    }

    /// <summary>One of the clip's takes, at random: the clip itself or a registered "Name~k".</summary>
    public static AudioClip TakeOf(World world, AudioClip clip)
    {
        if (clip.Name.Contains(SoundBank.TakeSeparator))
            return clip;
        int take = world.Random.Range(1, SoundBank.Takes + 1);
        return take == 1 ? clip : world.Assets.Get<AudioClip>(SoundBank.TakeName(clip.Name, take)) ?? clip;
    }

    /// <summary>The footstep sound of the surface <paramref name="ground"/> is made of, or null when it is not known.</summary>
    public static AudioClip? FootstepFor(World world, SceneObject? ground)
    {
        var renderer = ground?.GetComponent<MeshRenderer>() ?? ground?.GetComponentInChildren<MeshRenderer>();
        string? name = (renderer?.ResolveMaterial().Texture ?? SurfaceTexture.None) switch
        {
            SurfaceTexture.Grass or SurfaceTexture.Dirt => "Step.Soft",
            SurfaceTexture.Concrete or SurfaceTexture.Asphalt or SurfaceTexture.Brick => "Step.Hard",
            SurfaceTexture.Metal or SurfaceTexture.Rust => "Step.Metal",
            SurfaceTexture.Wood => "Step.Wood",
            _ => null,
        };
        return name == null ? null : Clip(world, name);
    }

    /// <summary>A clip of the world's asset registry by name, or null when it is not registered.</summary>
    public static AudioClip? Clip(World world, string name) => world.Assets.Get<AudioClip>(name);
}
