/*
 * Turns a YAML sound file into a checked list of synthesised notes with a loop flag, volume and
 * length. Load reads the text and hands it to Parse, which walks the top-level fields first and
 * then gives each entry of 'notes' to ParseNote. Small readers (Number, Pitch, Wave, Bool) each
 * turn one scalar node into a value and check it. The first problem ends the parse with a
 * SoundFormatException that carries the file and, where known, the line. A SoundDescription can
 * only come out of Parse, so its values have passed these checks.
 */
using System.Globalization;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace PocketClinic.Engine;

public enum Waveform { Sine, Square, Triangle, Saw, Noise }

/// <summary>One synthesised note: a waveform with an optional pitch slide and an ADSR envelope.</summary>
public sealed class SoundNote
{
    public Waveform wave = Waveform.Sine;
    /// <summary>Pitch in Hz at the start of the note (for noise: how often a new random value is drawn; 0 = every sample).</summary>
    public float freq;
    /// <summary>Pitch reached at the end of the held part; equals <see cref="freq"/> when there is no slide.</summary>
    public float freqEnd;
    /// <summary>
    /// Seconds from the beginning of the sound; notes may overlap and need not be in order.
    /// </summary>
    public float start;
    /// <summary>Held length in seconds; the release tail comes after it.</summary>
    public float duration;
    public float volume = 1f;
    /// <summary>
    /// Attack and decay take no part in End: a note with start 1, duration 0.5 and release 0.02
    /// ends at 1.52 whatever their values.
    /// </summary>
    public float attack = 0.005f;
    public float decay;
    public float sustain = 1f;
    public float release = 0.02f;

    /// <summary>When the note's release has faded out.</summary>
    public float End => start + duration + release;
}

/// <summary>A bad sound file: names the file and line.</summary>
public sealed class SoundFormatException : FormatException
{
    public SoundFormatException(string file, int line, string problem)
        : base(line > 0 ? $"{file}:{line}: {problem}" : $"{file}: {problem}")
    {
        File = file;
        Line = line;
        Problem = problem;
    }

    public string File { get; }
    public int Line { get; }
    public string Problem { get; }
}

/// <summary>
/// The parsed form of a sound file (content/sounds/*.yaml): notes, loop flag, master volume and length.
/// The engine reads clip lengths from it; the host synthesises the samples.
/// </summary>
public sealed class SoundDescription
{
    /// <summary>Longest sound a file may describe; guards against a typo allocating minutes of samples.</summary>
    public const float MaxDuration = 60f;

    SoundDescription(string source, List<SoundNote> notes, bool loop, float volume, float duration)
    {
        Source = source;
        Notes = notes;
        Loop = loop;
        Volume = volume;
        Duration = duration;
    }

    /// <summary>The file the sound came from, for messages.</summary>
    public string Source { get; }
    public IReadOnlyList<SoundNote> Notes { get; }
    public bool Loop { get; }
    public float Volume { get; }
    /// <summary>Length in seconds: the given <c>length</c>, or the end of the last note's release.</summary>
    public float Duration { get; }

    public static SoundDescription Load(string filePath)
    {
        string text;
        // Read failures become the same exception type as bad content, so a caller of Load has one
        // type to catch for both.
        try { text = File.ReadAllText(filePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SoundFormatException(filePath, 0, "cannot read the file: " + e.Message);
        }
        return Parse(text, filePath);
    }

    /// <summary>
    /// Does no file access; source only labels the messages. Because SoundFormatException is a
    /// FormatException, the clip lookup in Assets can catch it and either report it or carry on
    /// with a clip of length 0.
    /// </summary>
    public static SoundDescription Parse(string yaml, string source)
    {
        var stream = new YamlStream();
        try { stream.Load(new StringReader(yaml)); }
        catch (YamlException e)
        {
            throw new SoundFormatException(source, (int)e.Start.Line, "malformed YAML: " + e.Message);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException)
        {
            // The YAML scanner throws these on some broken input instead of its own error.
            throw new SoundFormatException(source, 0, "malformed YAML: " + e.Message);
        }
        // Text without any YAML content gives no document, hence the count test before indexing.
        // Only the first document of the stream is used.
        if (stream.Documents.Count == 0 || stream.Documents[0].RootNode is not YamlMappingNode root)
            throw new SoundFormatException(source, 1, "expected a mapping with 'notes' (a list of notes)");

        var notes = new List<SoundNote>();
        bool loop = false;
        float volume = 1f;
        float? length = null;
        YamlNode? notesNode = null;

        foreach (var (keyNode, value) in root.Children)
        {
            string key = KeyOf(source, keyNode);
            switch (key)
            {
                // Only remembered here and parsed after the loop, so a missing 'notes' and one of
                // the wrong kind are handled by a single check.
                case "notes": notesNode = value; break;
                case "loop": loop = Bool(source, key, value); break;
                case "volume": volume = Number(source, key, value, 0f, 1f); break;
                case "length": length = Number(source, key, value, 0.001f, MaxDuration); break;
                default:
                    throw new SoundFormatException(source, Line(keyNode),
                        $"unknown field '{key}' (expected notes, loop, volume, length)");
            }
        }

        if (notesNode is not YamlSequenceNode seq)
            throw new SoundFormatException(source, notesNode != null ? Line(notesNode) : Line(root),
                "'notes' must be a list of notes");
        if (seq.Children.Count == 0)
            throw new SoundFormatException(source, Line(seq), "'notes' is empty");

        // Takes the largest end, not the last note's, since a long early note can outlast a later
        // one: ends of 0.52 and 0.42 give 0.52.
        float end = 0f;
        for (int i = 0; i < seq.Children.Count; i++)
        {
            var note = ParseNote(source, i, seq.Children[i]);
            notes.Add(note);
            end = Math.Max(end, note.End);
        }
        // Each field is capped on its own, but their sum can still pass the limit: start 50,
        // duration 8 and release 4 end at 62. An explicit 'length' lifts this check, because it
        // replaces the computed end and Number has already held it to MaxDuration.
        if (end > MaxDuration && length == null)
            throw new SoundFormatException(source, Line(seq),
                $"the notes last {end.ToString("0.###", CultureInfo.InvariantCulture)} s, more than {MaxDuration} s");

        return new SoundDescription(source, notes, loop, volume, length ?? end);
    }

    static SoundNote ParseNote(string source, int index, YamlNode node)
    {
        if (node is not YamlMappingNode map)
            throw new SoundFormatException(source, Line(node), $"notes[{index}]: expected a mapping such as {{ wave: sine, freq: 440, duration: 0.2 }}");
        var n = new SoundNote();
        // Record which fields were written, because a default of 0 can't be told apart from a
        // written 0. 'freq' and 'note' set the same value, so the one read later wins; the same
        // goes for 'freqEnd' and 'noteEnd'.
        bool hasFreq = false, hasEnd = false, hasDuration = false;
        foreach (var (keyNode, value) in map.Children)
        {
            string key = KeyOf(source, keyNode);
            string field = $"notes[{index}].{key}";
            switch (key)
            {
                case "wave": n.wave = Wave(source, field, value); break;
                // Zero is let through here because it has a meaning for noise. The wave may be
                // written after the frequency, so the test for other waves has to wait until the
                // loop is done.
                case "freq": n.freq = Number(source, field, value, 0f, 20000f); hasFreq = true; break;
                case "note": n.freq = Pitch(source, field, value); hasFreq = true; break;
                case "freqEnd": n.freqEnd = Number(source, field, value, 0f, 20000f); hasEnd = true; break;
                case "noteEnd": n.freqEnd = Pitch(source, field, value); hasEnd = true; break;
                case "start": n.start = Number(source, field, value, 0f, MaxDuration); break;
                case "duration": n.duration = Number(source, field, value, 0.0001f, MaxDuration); hasDuration = true; break;
                case "volume": n.volume = Number(source, field, value, 0f, 1f); break;
                case "attack": n.attack = Number(source, field, value, 0f, MaxDuration); break;
                case "decay": n.decay = Number(source, field, value, 0f, MaxDuration); break;
                case "sustain": n.sustain = Number(source, field, value, 0f, 1f); break;
                case "release": n.release = Number(source, field, value, 0f, MaxDuration); break;
                default:
                    throw new SoundFormatException(source, Line(keyNode),
                        $"notes[{index}]: unknown field '{key}' (expected wave, freq or note, freqEnd or noteEnd, start, duration, volume, attack, decay, sustain, release)");
            }
        }
        if (!hasDuration)
            throw new SoundFormatException(source, Line(map), $"notes[{index}]: 'duration' is required");
        if (!hasFreq && n.wave != Waveform.Noise)
            throw new SoundFormatException(source, Line(map), $"notes[{index}]: 'freq' (or 'note') is required for a {n.wave.ToString().ToLowerInvariant()} wave");
        if (n.wave != Waveform.Noise && n.freq <= 0f)
            throw new SoundFormatException(source, Line(map), $"notes[{index}]: 'freq' must be above 0");
        // Without an end pitch the note holds its starting one. For noise with neither field, both
        // stay 0.
        if (!hasEnd) n.freqEnd = n.freq;
        else if (n.wave != Waveform.Noise && n.freqEnd <= 0f)
            throw new SoundFormatException(source, Line(map), $"notes[{index}]: 'freqEnd' must be above 0");
        return n;
    }

    /// <summary>
    /// The index is the number of semitones above C. Lookups use a single letter, so the sharp
    /// entries are there to keep the natural notes at the right index: A is 9, B is 11.
    /// </summary>
    static readonly string[] NoteNames = { "C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B" };

    /// <summary>Reads a pitch name such as "A4", "C#5" or "Bb3" (A4 = 440 Hz).</summary>
    public static bool TryParsePitch(string text, out float hz)
    {
        hz = 0f;
        text = text.Trim();
        if (text.Length < 2) return false;
        // Either case is accepted for the letter. The accidental must be '#' or a lower-case 'b',
        // so "bb3" reads as B flat 3.
        int semitone = Array.IndexOf(NoteNames, char.ToUpperInvariant(text[0]).ToString());
        if (semitone < 0) return false;
        int i = 1;
        if (text[i] == '#') { semitone++; i++; }
        else if (text[i] == 'b') { semitone--; i++; }
        // A name without an octave, such as "C#", leaves nothing to parse and fails here. The sign
        // is allowed in parsing, but the range test then refuses a negative octave.
        if (!int.TryParse(text.AsSpan(i), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int octave)
            || octave < 0 || octave > 9) return false;
        // MIDI numbering, where A4 is 69 and each 12 steps double the frequency. "Bb3" gives
        // semitone 10 and (3 + 1) * 12 + 10 = 58, about 233.1 Hz. An accidental may cross the
        // octave: "Cb4" has semitone -1 and gives 59, the same as B3.
        int midi = (octave + 1) * 12 + semitone;
        hz = (float)(440.0 * Math.Pow(2.0, (midi - 69) / 12.0));
        return true;
    }

    static float Pitch(string source, string field, YamlNode node)
    {
        string text = Scalar(source, field, node);
        if (!TryParsePitch(text, out float hz))
            throw new SoundFormatException(source, Line(node), $"{field}: '{text}' is not a pitch name such as A4, C#5 or Bb3");
        return hz;
    }

    static Waveform Wave(string source, string field, YamlNode node)
    {
        string text = Scalar(source, field, node);
        switch (text)
        {
            case "sine": return Waveform.Sine;
            case "square": return Waveform.Square;
            case "triangle": return Waveform.Triangle;
            case "saw": return Waveform.Saw;
            case "noise": return Waveform.Noise;
            default:
                throw new SoundFormatException(source, Line(node), $"{field}: unknown wave '{text}' (expected sine, square, triangle, saw, noise)");
        }
    }

    static float Number(string source, string field, YamlNode node, float min, float max)
    {
        string text = Scalar(source, field, node);
        // The finite test is needed as well as the range test: "NaN" parses, and both comparisons
        // below are false for it, so it would pass as in range. The invariant culture keeps "0.5"
        // the same on every machine.
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
            throw new SoundFormatException(source, Line(node), $"{field}: '{text}' is not a number");
        if (v < min || v > max)
            throw new SoundFormatException(source, Line(node),
                $"{field}: {text} is out of range ({min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)})");
        return v;
    }

    static bool Bool(string source, string field, YamlNode node)
    {
        // Compares the scalar's text, so only the listed spellings count; "TRUE" is refused.
        string text = Scalar(source, field, node);
        return text switch
        {
            "true" or "True" or "yes" => true,
            "false" or "False" or "no" => false,
            _ => throw new SoundFormatException(source, Line(node), $"{field}: '{text}' is not true or false"),
        };
    }

    static string Scalar(string source, string field, YamlNode node)
    {
        // Lists and mappings have no single text and are refused here, so the value readers need
        // not check the node kind.
        if (node is YamlScalarNode s && s.Value != null) return s.Value;
        throw new SoundFormatException(source, Line(node), $"{field}: expected a single value");
    }

    static string KeyOf(string source, YamlNode key)
    {
        if (key is YamlScalarNode s && s.Value != null) return s.Value;
        throw new SoundFormatException(source, Line(key), "expected a field name");
    }

    static int Line(YamlNode node) => (int)node.Start.Line;
}
