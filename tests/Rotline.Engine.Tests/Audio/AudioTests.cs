/*
 * Tests the mixer's numbers, with no sound output: gain, pan, which voices exist and where the
 * listener is. Most tests place an AudioSource, run the headless host for a while and read the
 * mixer's voice list or the source's own state; the spatial one calls Evaluate directly with a
 * chosen listener position and right-hand direction. Clip lengths and run times belong together,
 * since a voice is expected to end when its clip does.
 */
using System.Numerics;
using Rotline.Engine.Audio;
using Rotline.Engine.Hosting;
using Rotline.Engine.Rendering;

namespace Rotline.Engine.Tests.Audio;

public class AudioTests
{
    /// <summary>
    /// Silent samples at 1000 a second, so only the length matters: 0.2 s gives 200 samples.
    /// </summary>
    private static AudioClip Tone(float seconds) => new("tone", new float[(int)(seconds * 1000)], 1000);

    /// <summary>
    /// The listener stays at the origin. The host is handed to the caller, who has to dispose it,
    /// which is why the tests take it into a using variable.
    /// </summary>
    private static (HeadlessHost Host, AudioSystem Mixer, AudioSource Source) Setup(Vector3 sourcePosition, float spatialBlend = 1f)
    {
        var host = new HeadlessHost();
        var listener = host.World.CreateObject("ears");
        listener.AddComponent(new AudioListener());
        var obj = host.World.CreateObject("speaker");
        obj.Transform.Position = sourcePosition;
        var source = (AudioSource)obj.AddComponent(new AudioSource { Clip = Tone(1f), SpatialBlend = spatialBlend, MinDistance = 1f, MaxDistance = 50f });
        return (host, host.World.GetSystem<AudioSystem>(), source);
    }

    /// <summary>
    /// The gain is the master, held between 0 and 1, times the source volume: 0.5 * 0.8 = 0.4,
    /// while a master of 3 counts as 1 and -1 as 0. A NaN master counts as 1, leaving 0.7.
    /// </summary>
    [Theory]
    // global mute, source mute, master, source volume, expected gain
    [InlineData(false, false, 1f, 1f, 1f)]
    [InlineData(true, false, 1f, 1f, 0f)]
    [InlineData(false, true, 1f, 1f, 0f)]
    [InlineData(false, false, 0.5f, 0.8f, 0.4f)]
    [InlineData(false, false, 3f, 1f, 1f)]
    [InlineData(false, false, -1f, 1f, 0f)]
    [InlineData(false, false, float.NaN, 0.7f, 0.7f)]
    public void Mixer_MuteAndVolume_GiveTheSourcesGain(bool globalMute, bool sourceMute, float master, float volume, float expected)
    {
        // No spatial blend, so distance and pan play no part in the gain.
        var (host, mixer, source) = Setup(Vector3.Zero, spatialBlend: 0f);
        using var _ = host;
        mixer.Muted = globalMute;
        mixer.MasterVolume = master;
        source.Mute = sourceMute;
        source.Volume = volume;
        source.Play();
        host.Step();

        Assert.Equal(expected, source.EffectiveGain, 4);
        Assert.Equal(expected, Assert.Single(mixer.Voices).Gain, 4);
        // Muting silences a source but does not stop it; its voice stays in the list at gain 0.
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Spatial_GainFallsWithDistance_AndPanFollowsTheSide()
    {
        var (host, mixer, source) = Setup(Vector3.Zero);
        using var _ = host;
        float previous = float.MaxValue;
        // From inside the minimum distance of 1 to just short of the maximum of 50. The source
        // lies straight along the right-hand direction, so the pan stays at 1.
        foreach (float d in new[] { 0.5f, 1f, 2f, 5f, 10f, 25f, 49f })
        {
            source.Transform.Position = new Vector3(d, 0, 0);
            var (gain, pan) = mixer.Evaluate(source, Vector3.Zero, Vector3.UnitX);
            Assert.True(gain <= previous, $"gain rose at {d} m");
            Assert.Equal(1f, pan, 4);
            previous = gain;
        }
        // The listener is moved to half a metre from the source, inside the minimum distance,
        // where nothing is lost.
        Assert.Equal(1f, mixer.Evaluate(source, new Vector3(0.5f, 0, 0) + source.Transform.Position, Vector3.UnitX).Gain);
        // Beyond the maximum of 50, the source must be silent and not merely faint.
        source.Transform.Position = new Vector3(0, 0, 60f);
        Assert.Equal(0f, mixer.Evaluate(source, Vector3.Zero, Vector3.UnitX).Gain);
        source.Transform.Position = new Vector3(-10f, 0, 0);
        Assert.True(mixer.Evaluate(source, Vector3.Zero, Vector3.UnitX).Pan < -0.99f);

        // Half spatial: half the gain ignores distance, and the pan is halved.
        source.SpatialBlend = 0.5f;
        // The source is still 10 to the left, so the full pan of -1 becomes -0.5.
        var (halfGain, halfPan) = mixer.Evaluate(source, Vector3.Zero, Vector3.UnitX);
        Assert.Equal(0.5f + 0.5f * AudioSystem.DistanceGain(10f, 1f, 50f), halfGain, 4);
        Assert.Equal(-0.5f, halfPan, 4);
    }

    [Fact]
    public void Listener_Missing_MainCameraHears()
    {
        using var host = new HeadlessHost();
        var cam = host.World.CreateObject("cam");
        // The tag is what makes this the main camera, which stands in when the world has no
        // AudioListener.
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent(new Camera());
        cam.Transform.Position = new Vector3(100, 0, 0);
        var mixer = host.World.GetSystem<AudioSystem>();
        Assert.Equal(new Vector3(100, 0, 0), mixer.ListenerPose().Position);
    }

    /// <summary>In its frame step: starts a voice, lets the listener go, starts another; records each voice's pan as started.</summary>
    private sealed class EarSwitch : Component
    {
        public AudioSource First = null!, Second = null!;
        public SceneObject Listener = null!;
        public readonly List<float> Pans = [];

        protected internal override void OnFrame()
        {
            // Runs its sequence in the first frame only, so Pans ends up with exactly two entries.
            if (Pans.Count > 0)
                return;
            var mixer = World.GetSystem<AudioSystem>();
            First.Play();
            // A voice just started is the last in the list, with its pan already worked out.
            Pans.Add(mixer.Voices[^1].Pan);
            // Falls between the two starts within one frame: a listener pose kept from the start
            // of the frame would give the second voice the wrong pan.
            Listener.SetActive(false);
            Second.Play();
            Pans.Add(mixer.Voices[^1].Pan);
        }
    }

    [Fact]
    public void Listener_GoneMidFrame_TheNextVoiceHearsFromTheMainCamera()
    {
        using var host = new HeadlessHost();
        var w = host.World;
        var cam = w.CreateObject("cam");
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent(new Camera());
        cam.Transform.Position = new Vector3(100, 0, 0);
        var ears = w.CreateObject("ears");
        ears.AddComponent(new AudioListener());
        // The maximum of 500 keeps the speaker in range of both listeners, 10 from the origin and
        // 90 from the camera.
        AudioSource Speaker() => (AudioSource)w.CreateObject("speaker").At(new Vector3(10, 0, 0)).AddComponent(new AudioSource { Clip = Tone(1f), SpatialBlend = 1f, MinDistance = 1f, MaxDistance = 500f });
        var probe = w.CreateObject("probe").AddComponent<EarSwitch>();
        (probe.First, probe.Second, probe.Listener) = (Speaker(), Speaker(), ears);
        host.Step();
        // Right of the listener at the origin, then left of the camera at x = 100.
        Assert.Equal([1f, -1f], probe.Pans.Select(p => MathF.Round(p, 3)));
        Assert.Equal(new Vector3(100, 0, 0), w.GetSystem<AudioSystem>().ListenerPose().Position);
        ears.SetActive(true);
        Assert.Equal(Vector3.Zero, w.GetSystem<AudioSystem>().ListenerPose().Position);
    }

    [Fact]
    public void Playback_RunsOnRealTime_LoopsAndStops()
    {
        var (host, mixer, source) = Setup(Vector3.Zero);
        using var _ = host;
        source.Play();
        // Game time stands still, so progress from here on can come only from real time.
        host.World.Time.TimeScale = 0f;
        host.RunRealTime(0.5);
        Assert.True(source.IsPlaying);
        Assert.InRange(source.Time, 0.45f, 0.55f);
        // 1.1 s in all, past the end of the 1 s clip, so the voice must be gone without a Stop.
        host.RunRealTime(0.6);
        Assert.False(source.IsPlaying);
        Assert.Empty(mixer.Voices);

        source.Loop = true;
        source.Play();
        host.RunRealTime(2.5);
        Assert.True(source.IsPlaying);
        // A one-shot gets its own voice beside the looping one, and Stop below has to end both.
        source.PlayOneShot(Tone(0.2f), 0.5f);
        Assert.Equal(2, mixer.Voices.Count);
        source.Stop();
        host.Step();
        Assert.False(source.IsPlaying);
        Assert.Empty(mixer.Voices);
    }

    [Fact]
    public void PlayAtPosition_TemporarySource_IsPutAwayWhenTheClipEnds_AndServesTheNextOne()
    {
        using var host = new HeadlessHost();
        var mixer = host.World.GetSystem<AudioSystem>();
        // This world has no listener and no camera, and the expected gain treats the origin as the
        // ear: 3 away leaves a third of 0.75.
        var source = AudioSource.PlayAtPosition(host.World, Tone(0.3f), new Vector3(3, 0, 0), volume: 0.75f, spatialBlend: 1f);
        Assert.Equal(new Vector3(3, 0, 0), source.Transform.Position);
        host.RunRealTime(0.2);
        Assert.True(source.Owner.ActiveSelf);
        Assert.Equal(0.75f / 3f, source.EffectiveGain, 3);
        int firstVoice = mixer.Voices.Single().Id;
        // Now 0.4 s in, past the 0.3 s clip: the object is switched off, not destroyed, so that it
        // can be used again.
        host.RunRealTime(0.2);
        Assert.False(source.Owner.ActiveSelf);
        Assert.Empty(mixer.Voices);

        // The next one-shot takes the same object, as a new voice the back end has not seen.
        host.RunFrames(2);
        var next = AudioSource.PlayAtPosition(host.World, Tone(0.5f), new Vector3(0, 0, -2), volume: 0.5f, spatialBlend: 0f);
        Assert.Same(source, next);
        Assert.True(next.Owner.ActiveSelf);
        // Position, volume and blend all differ from the first call, so a value left over from it
        // would show here.
        Assert.Equal((new Vector3(0, 0, -2), 0.5f, 0f), (next.Transform.Position, next.Volume, next.SpatialBlend));
        host.Step();
        var voice = mixer.Voices.Single();
        // The object is the same but the id must be new, or a back end that tracks voices by id
        // would take this for the finished sound.
        Assert.NotEqual(firstVoice, voice.Id);
        Assert.Equal((0.5f, false), (voice.Gain, voice.Finished));

        // A scene switch takes the put-away objects with it; the next one-shot makes a new one.
        host.RunRealTime(0.6);
        host.World.Scenes.Register("Empty", _ => { });
        host.World.Scenes.LoadNow("Empty");
        var fresh = AudioSource.PlayAtPosition(host.World, Tone(0.3f), Vector3.Zero);
        Assert.NotSame(source, fresh);
        Assert.True(fresh.Owner.IsAlive);
    }
}
