/*
 * Tests the audio mixer's arithmetic in a headless world, with no sound device involved in the
 * checks. Each test builds a host with one listener through Ears, adds playing sources through
 * Speaker, and steps the host before reading any gain or pan. The cases cover group volumes and
 * ducking, the voice bound together with the limiter, and stereo width with mono.
 */
using System.Numerics;
using Rotline.Engine.Audio;
using Rotline.Engine.Hosting;

namespace Rotline.Engine.Tests.Audio;

public class MixTests
{
    /// <summary>
    /// At 1000 samples a second, half a second gives 500 samples. The constant 0.9 keeps the clip
    /// equally loud throughout, so results do not depend on the playing position.
    /// </summary>
    private static AudioClip Full(float seconds)
    {
        var s = new float[(int)(seconds * 1000)];
        Array.Fill(s, 0.9f);
        return new AudioClip("full", s, 1000);
    }

    /// <summary>
    /// The maximum distance of 1000 keeps even the speaker placed at 900 within range, so its
    /// silence must come from the voice bound.
    /// </summary>
    private static AudioSource Speaker(HeadlessHost host, AudioGroup group, Vector3 at, float blend = 0f, bool loop = false, float seconds = 5f)
    {
        var obj = host.World.CreateObject($"{group} speaker");
        obj.Transform.Position = at;
        var s = (AudioSource)obj.AddComponent(new AudioSource { Clip = Full(seconds), Group = group, SpatialBlend = blend, Loop = loop, MaxDistance = 1000f });
        s.Play();
        return s;
    }

    /// <summary>
    /// The caller owns the returned host and must dispose it.
    /// </summary>
    private static HeadlessHost Ears()
    {
        var host = new HeadlessHost();
        host.World.CreateObject("ears").AddComponent(new AudioListener());
        return host;
    }

    [Fact]
    public void Groups_TakeTheirOwnVolume_AndAChatLineDucksMusicAndEffectsOnly()
    {
        using var host = Ears();
        var mixer = host.World.GetSystem<AudioSystem>();
        mixer.MasterVolume = 0.5f;
        mixer.SetGroupVolume(AudioGroup.Music, 0.4f);
        mixer.SetGroupVolume(AudioGroup.Interface, float.NaN); // a broken stored value plays at full
        mixer.SetGroupVolume(AudioGroup.Voices, 7f);
        var music = Speaker(host, AudioGroup.Music, Vector3.Zero);
        var effects = Speaker(host, AudioGroup.Effects, Vector3.Zero);
        var voices = Speaker(host, AudioGroup.Voices, Vector3.Zero);
        var ui = Speaker(host, AudioGroup.Interface, Vector3.Zero);
        foreach (var s in new[] { music, effects, voices, ui })
            s.Volume = 0.5f; // four at a quarter stay under the limiter's ceiling
        host.Step();
        // Gain is source volume x master x group: music gets 0.5 x 0.5 x 0.4 = 0.1 and effects 0.5
        // x 0.5 = 0.25. Voices, set to 7, are held to 1 and also get 0.25.
        Assert.Equal((0.1f, 0.25f, 0.25f, 0.25f), (music.EffectiveGain, effects.EffectiveGain, voices.EffectiveGain, ui.EffectiveGain));

        // Held by a chat line for a second: down within the attack, and the voices stay as they were.
        for (int i = 0; i < 60; i++)
        {
            // The duck has to be renewed before every step, since the gain climbs back once the
            // calls stop.
            mixer.Duck();
            host.Step(1f / 60f);
        }
        Assert.Equal(AudioSystem.DuckedLevel, mixer.DuckGain, 3);
        Assert.Equal(0.25f * AudioSystem.DuckedLevel, effects.EffectiveGain, 3);
        Assert.Equal(0.25f, voices.EffectiveGain, 4);
        Assert.Equal(0.25f, ui.EffectiveGain, 4);

        // Let go: held a moment more, then back up gradually, not in one step.
        host.RunRealTime(0.4);
        Assert.InRange(mixer.DuckGain, AudioSystem.DuckedLevel + 0.01f, 0.99f);
        host.RunRealTime(1.0);
        Assert.Equal(1f, mixer.DuckGain, 4);
    }

    [Fact]
    public void ACrowdOf200_IsLimitedUnderTheCeiling_BoundedFarthestFirst_AndReleasesAfter()
    {
        using var host = Ears();
        var mixer = host.World.GetSystem<AudioSystem>();
        mixer.MaxVoices = 32;
        var music = Speaker(host, AudioGroup.Music, Vector3.Zero, loop: true);
        var near = Speaker(host, AudioGroup.Effects, new Vector3(1, 0, 0), blend: 1f, seconds: 0.5f);
        var ui = Speaker(host, AudioGroup.Interface, Vector3.Zero, seconds: 0.5f);
        var farLoop = Speaker(host, AudioGroup.Effects, new Vector3(900, 0, 0), blend: 1f, loop: true);
        for (int i = 0; i < 200; i++)
            Speaker(host, AudioGroup.Effects, new Vector3(2 + i, 0, 0), blend: 1f, seconds: 0.5f);
        host.Step();

        var sounding = mixer.Voices.Where(v => !v.Finished && v.Gain > 0f).ToList();
        // There are 204 speakers in all. Beside the music, the 32 places go to near, ui and the 30
        // closest of the crowd, at 2 to 31, so the limit of 40 below leaves some slack.
        Assert.Equal(33, sounding.Count); // 32 plus the music, which the bound never drops
        Assert.Contains(sounding, v => v.Source == music);
        Assert.Contains(sounding, v => v.Source == near);
        Assert.Contains(sounding, v => v.Source == ui);
        Assert.DoesNotContain(sounding, v => v.Source.Transform.Position.X > 40f);
        var loop = mixer.Voices.Single(v => v.Source == farLoop);
        Assert.Equal((false, 0f), (loop.Finished, loop.Gain)); // held silent, not ended

        // Loudness is summed as the root of squares: two voices at gain 0.5 and peak 0.9 give 0.45
        // each and about 0.64 together. The lower bound shows that the limiter does not simply
        // silence the mix.
        float summed = MathF.Sqrt(mixer.Voices.Sum(v => v.Gain * v.Clip.Peak * v.Gain * v.Clip.Peak));
        Assert.InRange(summed, 0.5f, AudioSystem.LimiterCeiling + 1e-4f);
        Assert.True(mixer.LimiterGain < 1f);

        host.RunRealTime(1.2); // the crowd's one-shots end; the limiter comes back up
        Assert.Equal(1f, mixer.LimiterGain, 3);
        // With the limiter back at 1, the voice plays at its source's own gain again.
        Assert.Equal(music.EffectiveGain, mixer.Voices.Single(v => v.Source == music).Gain, 4);
    }

    /// <summary>
    /// The expected pan is the blend of 0.5 times the width, so 1.5 gives 0.75. A width of 9 ends
    /// at the full pan of 1, NaN counts as a width of 1, and mono gives 0 whatever the width.
    /// </summary>
    [Theory]
    // width, mono, pan of a source fully on the right at 0.5 blend
    [InlineData(1f, false, 0.5f)]
    [InlineData(0f, false, 0f)]
    [InlineData(1.5f, false, 0.75f)]
    [InlineData(2f, true, 0f)]
    [InlineData(9f, false, 1f)]
    [InlineData(float.NaN, false, 0.5f)]
    public void StereoWidth_ScalesThePan_AndMonoCentresEverything(float width, bool mono, float expectedPan)
    {
        using var host = Ears();
        var mixer = host.World.GetSystem<AudioSystem>();
        mixer.StereoWidth = width;
        mixer.Mono = mono;
        var s = Speaker(host, AudioGroup.Effects, new Vector3(3, 0, 0), blend: 0.5f);
        host.Step();
        // The source and the mixer's voice must report the same pan.
        Assert.Equal(expectedPan, s.EffectivePan, 4);
        Assert.Equal(expectedPan, mixer.Voices.Single().Pan, 4);
    }
}
