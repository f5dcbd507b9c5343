/*
 * Holds sound descriptions to their format, from the parser's errors through pitch names to the
 * shipped sounds and the clip paths that lead to them. Text that is refused must surface as a
 * SoundFormatException, and the mutation test relies on this by catching that type alone. The
 * shipped sounds are found by listing the content folder, so a new file is parsed and rendered
 * here without a change to the tests, while the names the game must have are written out.
 */
using PocketClinic.Desktop.Audio;
using PocketClinic.Engine;

namespace PocketClinic.Desktop.Tests;

public class SynthSoundFileTests
{
    /// <summary>
    /// Lines count from 1, and a fault inside a note is reported on that note's line. The two long
    /// sounds fail differently: a duration of 100 breaks the field's own range, while 59 is
    /// accepted as a duration and fails because start and duration together make 118 s.
    /// </summary>
    [Theory]
    [InlineData("notes: [ { wave: sinus, freq: 440, duration: 1 } ]", 1, "unknown wave 'sinus'")]
    [InlineData("notes:\n  - { wave: sine, duration: 1 }", 2, "'freq' (or 'note') is required")]
    [InlineData("notes:\n  - { wave: sine, freq: 440 }", 2, "'duration' is required")]
    [InlineData("notes:\n  - { freq: 440, duration: 1, volume: 2 }", 2, "notes[0].volume: 2 is out of range")]
    [InlineData("notes:\n  - { freq: abc, duration: 1 }", 2, "notes[0].freq: 'abc' is not a number")]
    [InlineData("notes:\n  - { freq: 440, duration: 1, pitch: 3 }", 2, "unknown field 'pitch'")]
    [InlineData("notes:\n  - { note: H4, duration: 1 }", 2, "'H4' is not a pitch name")]
    [InlineData("notes: []", 1, "'notes' is empty")]
    [InlineData("loop: true", 1, "'notes' must be a list")]
    [InlineData("loop: maybe\nnotes: [ { freq: 1, duration: 1 } ]", 1, "loop: 'maybe' is not true or false")]
    [InlineData("sound: 1\nnotes: [ { freq: 1, duration: 1 } ]", 1, "unknown field 'sound'")]
    [InlineData("- just a list", 1, "expected a mapping")]
    [InlineData("notes: [ { freq: 440, duration: 100 } ]", 1, "out of range")]
    [InlineData("notes: [ { freq: 440, start: 59, duration: 59 } ]", 1, "more than 60 s")]
    [InlineData("", 1, "expected a mapping")]
    public void Bad_files_name_the_file_and_line(string yaml, int line, string problem)
    {
        // Parse takes the text and the name separately, so no bad.yaml has to exist; the name
        // serves the error.
        var e = Assert.Throws<SoundFormatException>(() => SoundDescription.Parse(yaml, "sounds/bad.yaml"));
        Assert.Equal("sounds/bad.yaml", e.File);
        Assert.Equal(line, e.Line);
        Assert.Contains(problem, e.Message);
        Assert.StartsWith($"sounds/bad.yaml:{line}: ", e.Message);
    }

    /// <summary>
    /// Errors of the YAML syntax itself must arrive as the same exception type, so a caller has one
    /// type to catch.
    /// </summary>
    [Theory]
    [InlineData("notes: [ { freq: 1, duration: 1 ")]
    [InlineData("notes:\n  - { freq: 1, duration: 1 }\n bad: [")]
    [InlineData("notes: *nowhere")]
    public void Malformed_yaml_is_a_sound_error_naming_the_file(string yaml)
    {
        var e = Assert.Throws<SoundFormatException>(() => SoundDescription.Parse(yaml, "sounds/bad.yaml"));
        Assert.Equal("sounds/bad.yaml", e.File);
        Assert.Contains("malformed YAML", e.Message);
    }

    [Fact]
    public void A_missing_file_is_a_sound_error_naming_it()
    {
        string path = Path.Combine(Path.GetTempPath(), "no-such-sound-" + Guid.NewGuid() + ".yaml");
        var e = Assert.Throws<SoundFormatException>(() => SoundDescription.Load(path));
        Assert.Contains(path, e.Message);
    }

    /// <summary>
    /// Equal temperament around A4 = 440 Hz, where a semitone is a factor of 2^(1/12): C4 lies nine
    /// below, 440 * 2^(-9/12) = 261.63. C#4 and Db4 are two names for one pitch.
    /// </summary>
    [Theory]
    [InlineData("A4", 440f)]
    [InlineData("A5", 880f)]
    [InlineData("C4", 261.63f)]
    [InlineData("C#4", 277.18f)]
    [InlineData("Db4", 277.18f)]
    [InlineData("Eb4", 311.13f)]
    public void Pitch_names(string name, float hz)
    {
        Assert.True(SoundDescription.TryParsePitch(name, out float f));
        // Compared after rounding to one decimal, which absorbs the rounding of the listed values.
        Assert.Equal(hz, f, 1);
    }

    [Fact]
    public void Mutated_files_load_or_fail_with_the_sound_error_only()
    {
        string good = File.ReadAllText(Path.Combine(TestContent.Root, "sounds", "fanfare.yaml"));
        // The fixed seed repeats the same mutations on each run, so a failure can be reproduced.
        var rng = new Random(1234);
        const string junk = "{}[]:,-#\"' \n\t0.5e9x";
        for (int round = 0; round < 400; round++)
        {
            var chars = good.ToCharArray();
            // One to four characters are overwritten in place, as Next(4) gives 0 to 3. The length
            // stays the same, and edits may hit the same spot.
            int edits = 1 + rng.Next(4);
            for (int k = 0; k < edits; k++) chars[rng.Next(chars.Length)] = junk[rng.Next(junk.Length)];
            string text = new(chars);
            // A mutation can leave the file valid, so success is as good as a
            // SoundFormatException; anything else thrown escapes the catch and fails the test.
            try
            {
                var s = SoundDescription.Parse(text, "mutated.yaml");
                // Rendered as well, because values that get through the parser may still upset the
                // synthesiser.
                SoundSynth.Render(s, 8000);
            }
            catch (SoundFormatException) { }
        }
    }

    public static TheoryData<string> GameSounds()
    {
        var data = new TheoryData<string>();
        // Only the file name is passed on, which keeps the test names free of the machine's paths.
        foreach (var f in Directory.GetFiles(Path.Combine(TestContent.Root, "sounds"), "*.yaml")) data.Add(Path.GetFileName(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(GameSounds))]
    public void Every_game_sound_parses_and_renders_below_full_scale(string file)
    {
        var s = SoundDescription.Load(Path.Combine(TestContent.Root, "sounds", file));
        Assert.InRange(s.Duration, 0.01f, 16f);
        var pcm = SoundSynth.Render(s);
        int peak = 0;
        // Widened to int first, since Math.Abs throws on short.MinValue. A sample of -32768 then
        // counts as 32768 and fails the clipping check below.
        foreach (short v in pcm) peak = Math.Max(peak, Math.Abs((int)v));
        Assert.True(peak > 1000, $"{file} is nearly silent (peak {peak})");
        Assert.True(peak < short.MaxValue, $"{file} clips");
    }

    [Theory]
    [InlineData("click"), InlineData("tick"), InlineData("chime"), InlineData("fanfare"), InlineData("fail")]
    [InlineData("pain1"), InlineData("pain2"), InlineData("pain3"), InlineData("spray"), InlineData("drip")]
    [InlineData("pop"), InlineData("whoosh"), InlineData("coin"), InlineData("reward"), InlineData("star")]
    [InlineData("music")]
    public void The_game_has_its_sounds(string name)
    {
        string file = RaylibAudioOutput.ResolveSoundFile(TestContent.Root, "sounds/" + name);
        Assert.True(File.Exists(file));
    }

    [Fact]
    public void Music_loops_for_8_to_16_seconds()
    {
        var s = SoundDescription.Load(Path.Combine(TestContent.Root, "sounds", "music.yaml"));
        Assert.True(s.Loop);
        // The test of all sounds already sets the upper limit; the lower one of 8 s applies to the
        // music alone.
        Assert.InRange(s.Duration, 8f, 16f);
    }

    /// <summary>
    /// Covers a path that climbs out of the folder and a rooted one, for which a plain Path.Combine
    /// would drop the content root altogether.
    /// </summary>
    [Theory]
    [InlineData("../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    public void Clip_paths_outside_the_content_folder_are_refused(string path)
    {
        Assert.Throws<ArgumentException>(() => RaylibAudioOutput.ResolveSoundFile(TestContent.Root, path));
    }
}
