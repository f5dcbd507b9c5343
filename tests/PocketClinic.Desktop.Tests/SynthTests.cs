/*
 * Checks the path from sound yaml to samples: Sound parses inline text, SoundSynth.Render turns
 * the description into 16-bit samples, and the tests measure these by count, peak or zero
 * crossings. Two tests skip that path, one encoding a hand-made array with WavFile, the other
 * asking SoundSynth.Envelope for levels directly. Sample positions are seconds times Rate, so the
 * times in the yaml and in the loops must change together.
 */
using PocketClinic.Desktop.Audio;
using PocketClinic.Engine;

namespace PocketClinic.Desktop.Tests;

public class SynthTests
{
    const int Rate = 8000;

    static SoundDescription Sound(string yaml, string file = "test.yaml") => SoundDescription.Parse(yaml, file);

    /// <summary>
    /// Counts sign changes between neighbours within from..to-1; starting at from + 1 keeps the
    /// first pair inside the range. Zero counts as positive, so silence gives 0. A plain tone
    /// crosses twice a cycle: 250 Hz for one second gives about 500.
    /// </summary>
    static int ZeroCrossings(short[] pcm, int from, int to)
    {
        int n = 0;
        for (int i = from + 1; i < to; i++)
            if ((pcm[i - 1] < 0) != (pcm[i] < 0)) n++;
        return n;
    }

    [Fact]
    public void Duration_is_the_end_of_the_last_release_and_sets_the_sample_count()
    {
        var s = Sound("""
            notes:
              - { wave: sine, freq: 440, start: 0, duration: 0.1, release: 0.05 }
              - { wave: square, freq: 220, start: 0.3, duration: 0.2, release: 0.1 }
            """);
        // The second note ends last, at 0.3 + 0.2 + 0.1 = 0.6 s against 0.15 s for the first,
        // which makes 4800 samples.
        Assert.Equal(0.6f, s.Duration, 4);
        Assert.False(s.Loop);
        Assert.Equal((int)Math.Ceiling(0.6 * Rate), SoundSynth.Render(s, Rate).Length);
    }

    [Fact]
    public void Length_and_loop_flag_are_read()
    {
        var s = Sound("""
            loop: true
            length: 2
            volume: 0.5
            notes:
              - { note: A4, duration: 0.5 }
            """);
        Assert.True(s.Loop);
        Assert.Equal(2f, s.Duration);
        Assert.Equal(0.5f, s.Volume);
        Assert.Equal(440f, s.Notes[0].freq, 2);
        Assert.Equal(2 * Rate, SoundSynth.Render(s, Rate).Length);
    }

    [Fact]
    public void Silence_outside_notes_and_sound_inside()
    {
        var s = Sound("""
            length: 1
            notes:
              - { wave: triangle, freq: 300, start: 0.4, duration: 0.2, attack: 0.01, release: 0.01 }
            """);
        var pcm = SoundSynth.Render(s, Rate);
        for (int i = 0; i < (int)(0.4 * Rate); i++) Assert.Equal(0, pcm[i]);
        for (int i = (int)(0.62 * Rate) + 1; i < pcm.Length; i++) Assert.Equal(0, pcm[i]);
        int peak = 0;
        // The window stays 0.02 s inside both ends of the note, clear of its attack and release.
        // The cast to int matters: Math.Abs on a short throws for short.MinValue.
        for (int i = (int)(0.42 * Rate); i < (int)(0.58 * Rate); i++) peak = Math.Max(peak, Math.Abs((int)pcm[i]));
        Assert.True(peak > 30000, $"peak {peak}");
    }

    [Fact]
    public void A_slide_up_raises_the_pitch()
    {
        var s = Sound("""
            notes:
              - { wave: sine, freq: 200, freqEnd: 800, duration: 1, attack: 0, release: 0 }
            """);
        var pcm = SoundSynth.Render(s, Rate);
        // A linear slide would average 275 Hz over the first quarter and 725 Hz over the last,
        // about 137 crossings against 362, a ratio near 2.6.
        int first = ZeroCrossings(pcm, 0, Rate / 4);
        int last = ZeroCrossings(pcm, 3 * Rate / 4, Rate);
        Assert.True(last > first * 2.5, $"first quarter {first}, last quarter {last}");
    }

    [Fact]
    public void A_steady_note_has_its_pitch()
    {
        var s = Sound("notes: [ { wave: square, freq: 250, duration: 1, attack: 0, release: 0 } ]");
        int crossings = ZeroCrossings(SoundSynth.Render(s, Rate), 0, Rate);
        Assert.InRange(crossings, 495, 505);
    }

    [Fact]
    public void Noise_is_the_same_every_render_and_not_silent()
    {
        var s = Sound("notes: [ { wave: noise, duration: 0.2 }, { wave: noise, freq: 1000, start: 0.1, duration: 0.2 } ]");
        var a = SoundSynth.Render(s, Rate);
        // Parsing the text again gives a separate description, so equal samples cannot come from
        // anything kept in the first one.
        var b = SoundSynth.Render(Sound("notes: [ { wave: noise, duration: 0.2 }, { wave: noise, freq: 1000, start: 0.1, duration: 0.2 } ]"), Rate);
        Assert.Equal(a, b);
        Assert.True(ZeroCrossings(a, 0, a.Length) > 100);
    }

    [Fact]
    public void Loud_overlapping_notes_clip_instead_of_wrapping()
    {
        var s = Sound("""
            notes:
              - { wave: square, freq: 100, duration: 0.1, attack: 0 }
              - { wave: square, freq: 100, duration: 0.1, attack: 0 }
              - { wave: square, freq: 100, duration: 0.1, attack: 0 }
            """);
        // A half-cycle of 100 Hz is 40 samples here, and the loops skip those next to each flip.
        // The exact value matters: 3 * 32767 = 98301 cut to 16 bits would be 32765, still loud and
        // positive.
        var pcm = SoundSynth.Render(s, Rate);
        // In phase, three full squares sum to ±3: every sample of the first half-cycle must sit at +full scale.
        for (int i = 1; i < Rate / 200 - 1; i++) Assert.Equal(short.MaxValue, pcm[i]);
        for (int i = Rate / 200 + 1; i < Rate / 100 - 1; i++) Assert.Equal(-short.MaxValue, pcm[i]);
    }

    [Fact]
    public void A_looping_sound_wraps_its_release_tail_to_the_start()
    {
        // The note is held until 0.5 s, where the loop ends, so its release falls past the end.
        // Nothing else sounds near 0, so a peak in the first 400 samples is that tail.
        var s = Sound("""
            loop: true
            length: 0.5
            notes:
              - { wave: sine, freq: 400, start: 0.4, duration: 0.1, release: 0.2 }
            """);
        var pcm = SoundSynth.Render(s, Rate);
        int peak = 0;
        for (int i = 0; i < Rate / 20; i++) peak = Math.Max(peak, Math.Abs((int)pcm[i]));
        Assert.True(peak > 5000, $"tail at the start {peak}");
    }

    [Fact]
    public void Wav_file_carries_the_samples_with_a_mono_16_bit_header()
    {
        short[] pcm = { 0, 1000, -1000, short.MaxValue, short.MinValue };
        var wav = WavFile.Encode(pcm, 22050);
        Assert.Equal(44 + 10, wav.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(wav, 8, 4));
        Assert.Equal(wav.Length - 8, BitConverter.ToInt32(wav, 4));
        Assert.Equal(1, BitConverter.ToInt16(wav, 22));
        Assert.Equal(22050, BitConverter.ToInt32(wav, 24));
        Assert.Equal(16, BitConverter.ToInt16(wav, 34));
        Assert.Equal(10, BitConverter.ToInt32(wav, 40));
        for (int i = 0; i < pcm.Length; i++) Assert.Equal(pcm[i], BitConverter.ToInt16(wav, 44 + 2 * i));
    }

    /// <summary>
    /// The attack ends at 0.1 s, the decay at 0.3, the hold at 0.5 and the release at 0.6. At 0.2
    /// the decay is half way from 1 to 0.5, giving 0.75; at 0.55 the release is half way from 0.5
    /// to 0, giving 0.25.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.05f, 0.5f)]
    [InlineData(0.1f, 1f)]
    [InlineData(0.2f, 0.75f)]
    [InlineData(0.4f, 0.5f)]
    [InlineData(0.55f, 0.25f)]
    [InlineData(0.6f, 0f)]
    [InlineData(1f, 0f)]
    public void Envelope_follows_attack_decay_sustain_release(float t, float level)
    {
        var note = new SoundNote { freq = 1, freqEnd = 1, duration = 0.5f, attack = 0.1f, decay = 0.2f, sustain = 0.5f, release = 0.1f };
        Assert.Equal(level, SoundSynth.Envelope(note, t), 3);
    }
}
