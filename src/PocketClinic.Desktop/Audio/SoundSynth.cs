/*
 * Mixes a sound's notes into one float buffer, then turns the sum into 16-bit mono samples. Render
 * sizes the buffer from the sound's duration and calls AddNote per note, which steps through the
 * waveform sample by sample and scales it by Envelope. Master volume and clipping come last, so
 * overlapping notes are summed before anything is cut off.
 */
using PocketClinic.Engine;

namespace PocketClinic.Desktop.Audio;

/// <summary>Turns a sound description into mono 16-bit samples. Deterministic: noise is seeded per note.</summary>
public static class SoundSynth
{
    /// <summary>
    /// Callers hand this same rate to the WAV header or the Raylib wave; if the two differed, pitch
    /// and length would shift.
    /// </summary>
    public const int DefaultSampleRate = 44100;

    public static short[] Render(SoundDescription sound, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(sound);
        if (sampleRate < 1000 || sampleRate > 192000)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "sample rate must be 1000..192000");

        int count = Math.Max(1, (int)Math.Ceiling(sound.Duration * sampleRate));
        var mix = new float[count];
        for (int i = 0; i < sound.Notes.Count; i++)
            AddNote(mix, sound.Notes[i], i, sampleRate, sound.Loop);

        var pcm = new short[count];
        float master = sound.Volume;
        for (int i = 0; i < count; i++)
        {
            float v = Math.Clamp(mix[i] * master, -1f, 1f);
            pcm[i] = (short)MathF.Round(v * short.MaxValue);
        }
        return pcm;
    }

    static void AddNote(float[] mix, SoundNote note, int index, int rate, bool loop)
    {
        int first = (int)Math.Round(note.start * rate);
        int length = (int)Math.Ceiling((note.duration + note.release) * rate);
        if (!loop && first >= mix.Length) return;

        uint seed = (uint)(index + 1) * 2654435761u;
        // Xorshift never leaves zero, so a zero seed would turn noise into a constant.
        if (seed == 0) seed = 0x9E3779B9u;
        float held = 0f;
        double phase = 0.0;
        float dt = 1f / rate;
        bool slide = note.freqEnd != note.freq;
        // Between two positive frequencies the slide moves by equal ratios: 200 to 800 Hz passes
        // 400 halfway, where the linear fallback would give 500.
        bool ratio = slide && note.freq > 0f && note.freqEnd > 0f;

        for (int k = 0; k < length; k++)
        {
            int at = first + k;
            if (at >= mix.Length)
            {
                // A looping sound carries its tails over to the start so the loop joins without a gap.
                if (!loop) break;
                at %= mix.Length;
            }
            float t = k * dt;
            float f = note.freq;
            if (slide)
            {
                float u = Math.Min(t / note.duration, 1f);
                f = ratio ? note.freq * MathF.Pow(note.freqEnd / note.freq, u) : note.freq + (note.freqEnd - note.freq) * u;
            }

            float p = (float)phase;
            float s;
            switch (note.wave)
            {
                case Waveform.Sine: s = MathF.Sin(p * MathF.Tau); break;
                case Waveform.Square: s = p < 0.5f ? 1f : -1f; break;
                case Waveform.Triangle: s = 1f - 4f * MathF.Abs(p - 0.5f); break;
                case Waveform.Saw: s = 2f * p - 1f; break;
                default:
                    // Noise draws a new value once per cycle and holds it in between, so 441 Hz at
                    // a rate of 44100 keeps each value for about 100 samples; without a positive
                    // frequency every sample is new.
                    if (f <= 0f || k == 0 || phase + f * dt >= 1.0)
                    {
                        seed ^= seed << 13; seed ^= seed >> 17; seed ^= seed << 5;
                        held = (seed / (float)uint.MaxValue) * 2f - 1f;
                    }
                    s = held;
                    break;
            }
            // Phase is accumulated rather than computed as f * t, which keeps the wave continuous
            // while f slides.
            phase += f * dt;
            if (phase >= 1.0) phase -= Math.Floor(phase);

            mix[at] += s * note.volume * Envelope(note, t);
        }
    }

    /// <summary>ADSR level at time t since the note began; the release starts from wherever the held part ended.</summary>
    public static float Envelope(SoundNote note, float t)
    {
        if (t < 0f) return 0f;
        if (t < note.duration) return Held(note, t);
        if (note.release <= 0f) return 0f;
        float r = 1f - (t - note.duration) / note.release;
        // With a held level of 0.5 and a 0.2 s release, 0.05 s past the note's end gives 0.5 *
        // 0.75 = 0.375.
        return r <= 0f ? 0f : Held(note, note.duration) * r;
    }

    static float Held(SoundNote note, float t)
    {
        // The strict comparisons skip a zero attack or decay, so neither is ever a divisor.
        if (t < note.attack) return t / note.attack;
        t -= note.attack;
        if (t < note.decay) return 1f - (1f - note.sustain) * (t / note.decay);
        return note.sustain;
    }
}
