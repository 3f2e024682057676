using System.Numerics;
using Rotline.Engine;
using Rotline.Engine.Audio;
using Rotline.Engine.Rendering;

namespace Rotline.Framework;

/// <summary>Sounds that play where something happened, from a temporary source that removes itself.</summary>
public static class FrameworkAudio
{
    /// <summary>Plays <paramref name="clip"/>, or one of its other takes, at <paramref name="position"/>, its pitch a little off; a missing clip plays nothing.</summary>
    /// <remarks>Takes are the registered clips "Name~2", "Name~3" and on (<see cref="Synth.TakeName"/>): a shot fired ten times does not sound the same each time.</remarks>
    public static AudioSource? PlayClipAtPosition(World world, AudioClip? clip, Vector3 position, float volume = 1f,
        float spatialBlend = 1f, float pitch = 1f, float minDistance = 1f, float maxDistance = 500f)
    {
        if (clip == null)
            return null;
        clip = TakeOf(world, clip);
        pitch *= EffectRandom.Of(world).Range(0.97f, 1.03f);
        return AudioSource.PlayAtPosition(world, clip, position, volume, spatialBlend, pitch, minDistance, maxDistance);
    }

    /// <summary>One of the clip's takes, at random: the clip itself or a registered "Name~2", "Name~3" and on.</summary>
    public static AudioClip TakeOf(World world, AudioClip clip)
    {
        var takes = world.GetSystem<ClipTakes>().Of(clip);
        return takes.Length == 1 ? clip : takes[EffectRandom.Of(world).Range(0, takes.Length)];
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

/// <summary>The takes of each clip a world has played, found once in its asset registry and kept.</summary>
public sealed class ClipTakes : WorldSystem
{
    private readonly Dictionary<AudioClip, AudioClip[]> _takes = new(ReferenceEqualityComparer.Instance);

    // Every registered clip's takes at once, so a clip first heard in play (a zombie's third groan) looks nothing up then.
    protected override void OnAttach()
    {
        foreach (var clip in World.Assets.All<AudioClip>())
            Of(clip);
    }

    /// <summary>The clip and its registered further takes, in order.</summary>
    public AudioClip[] Of(AudioClip clip)
    {
        if (_takes.TryGetValue(clip, out var takes))
            return takes;
        var list = new List<AudioClip> { clip };
        if (!clip.Name.Contains(Synth.TakeSeparator))
        {
            for (int k = 2; World.Assets.Get<AudioClip>(Synth.TakeName(clip.Name, k)) is { } take; k++)
                list.Add(take);
        }
        return _takes[clip] = list.ToArray();
    }
}
