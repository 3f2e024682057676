/*
 * Renders pieces of music in a headless host and judges them by measured numbers. The first test
 * takes each place name the director lists, loads its piece from the game content and checks
 * length, loudness, gaps and the effect of the seed. The second gives the renderer a piece full of
 * broken references and expects named problems, not an exception. In both, MusicRenderer turns a
 * piece and a seed into stems, and MusicMeasure reduces the stems to the figures asserted.
 */
using Rotline.Engine.Audio;
using Rotline.Engine.Hosting;
using Rotline.Game.Music;

namespace Rotline.Game.Tests.Music;

/// <summary>Every place's music rendered headless, as the game renders it, and measured: long enough, loud enough, never clipping, never silent.</summary>
public sealed class PlaceMusicTests
{
    /// <summary>
    /// Taken from the director's own list, so a place added there is tested without an edit here.
    /// </summary>
    public static TheoryData<string> Places => new(ScoreDirector.Places);

    [Theory]
    [MemberData(nameof(Places))]
    public void EachPlacesMusic_IsALongLoop_AtAFairLoudness_WithoutClippingOrSilence(string place)
    {
        using var host = new HeadlessHost();
        var library = Support.GameContent.AttachTo(host.World);
        var music = ScoreDirector.Load(library, place, host.World.Log);
        Assert.NotNull(music);
        // The seed is fixed so the measured figures repeat from run to run; the renders further
        // down compare against this one.
        var stems = MusicRenderer.Render(music!.piece, seed: 7);
        Assert.Empty(stems.Problems);

        var m = MusicMeasure.Of(stems);
        Assert.InRange(m.Seconds, 60f, 150f);
        Assert.InRange(m.Peak, 0.3f, 0.95f);                // the three layers together never clip
        Assert.InRange(m.LoudnessDb, -28f, -10f);
        Assert.InRange(m.CalmLoudnessDb, -34f, -10f);
        Assert.True(m.LongestCalmGap < 0.25f, $"{place}: the calm layer falls silent for {m.LongestCalmGap:0.00} s");
        // The equality checks below work both ways: a piece without levels must stay at or under
        // -40 dB in both upper layers, and one with levels must be above it in both.
        bool scored = music.levels.Length > 0;
        Assert.Equal(scored, m.TensionLoudnessDb > -40f);  // places with fights have the other layers; menu and end do not
        Assert.Equal(scored, m.FightLoudnessDb > -40f);

        // Another session's seed varies some bars; the same seed gives the same music.
        var again = MusicRenderer.Render(music.piece, seed: 7);
        var other = MusicRenderer.Render(music.piece, seed: 8);
        Assert.Equal(stems.Calm.Samples, again.Calm.Samples);
        Assert.NotEqual(stems.Calm.Samples, other.Calm.Samples);
        Assert.True(stems.WinSting.Length is > 1f and < 4f && stems.DeathSting.Length is > 1f and < 4f);
    }

    [Fact]
    public void APieceWithSlips_RendersWhatItCan_AndNamesEachSlip()
    {
        // Six slips in one piece: key, scale, the step 'q', an undefined instrument, an undefined
        // pattern and section "b", which the order names but nothing defines. Pattern "p" keeps
        // its valid steps, and the peak check relies on them.
        var piece = new MusicPiece
        {
            name = "Broken", key = "H", scale = "lydianish",
            instruments = [new MusicInstrument { name = "pad", wave = MusicWave.Triangle }],
            patterns = [new MusicPattern { name = "p", instrument = "pad", notes = "0 - q 2" }, new MusicPattern { name = "lost", instrument = "organ", notes = "0" }],
            sections = [new MusicSection { name = "a", bars = 2, patterns = ["p", "lost", "nowhere"] }],
            order = ["a", "b"],
        };
        var stems = MusicRenderer.Render(piece, 1);
        Assert.Contains(stems.Problems, p => p.Contains("key 'H'"));
        Assert.Contains(stems.Problems, p => p.Contains("scale 'lydianish'"));
        Assert.Contains(stems.Problems, p => p.Contains("section 'b'"));
        Assert.Contains(stems.Problems, p => p.Contains("instrument 'organ'"));
        Assert.Contains(stems.Problems, p => p.Contains("pattern 'nowhere'"));
        Assert.Contains(stems.Problems, p => p.Contains("step 'q'"));
        Assert.True(MusicMeasure.Of(stems).Peak > 0.1f); // the good pattern still sounds

        var empty = MusicRenderer.Render(new MusicPiece(), 1);
        Assert.True(empty.Calm.Samples.All(v => v == 0f));
    }
}
