/*
 * Renders the content sounds to WAV, reads the files back and measures their samples. The
 * Rendering fixture does the slow work once, first through the command and then through RenderAll
 * into the same folder, and keeps the samples by sound name. xunit builds a new test object for
 * each test and hands it that one fixture, so the tests share its collections and must only read
 * them. The last two tests leave the rendered sounds alone and try the command's arguments and a
 * broken file.
 */
using System.Buffers.Binary;
using PocketClinic.Desktop.Audio;
using PocketClinic.Desktop.Cli;

namespace PocketClinic.Desktop.Tests;

/// <summary>
/// Every content sound rendered to WAV by <c>sounds render</c>, read back from the files and measured:
/// what the game plays, heard by numbers instead of ears.
/// </summary>
// busy for a few seconds: kept off the window tests' time, whose games must answer promptly
[Collection(WindowCollection.Name)]
public sealed class SoundRenderTests : IClassFixture<SoundRenderTests.Rendering>
{
    /// <summary>Every sound rendered once for all the tests of the class.</summary>
    public sealed class Rendering : IDisposable
    {
        /// <summary>
        /// A fresh GUID keeps two runs on one machine out of each other's files.
        /// </summary>
        public readonly string dir = Path.Combine(Path.GetTempPath(), "pc-wav-" + Guid.NewGuid().ToString("N"));
        public readonly List<SoundRender.Rendered> rendered;
        public readonly Dictionary<string, short[]> fromFiles = new();
        public readonly string output;

        public Rendering()
        {
            var o = new StringWriter();
            // An assertion that fails in this constructor fails every test of the class, since
            // none can get its fixture.
            Assert.Equal(0, SoundRender.Run(TestContent.Root, dir, o, new StringWriter()));
            output = o.ToString();
            // Run gives back only an exit code and text; this second rendering supplies the
            // records with each sound's name, description and WAV path.
            rendered = SoundRender.RenderAll(TestContent.Root, dir);
            foreach (var r in rendered) fromFiles[r.Name] = ReadWav(r.WavPath);
        }

        public void Dispose()
        {
            // A file still held open must not turn passing tests into a failure, so an IOException
            // leaves the folder behind.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    // short interface sounds that play often; none may stand out over a reward
    static readonly string[] Blips = { "click", "tick", "pop", "type" };
    /// <summary>
    /// Allowed distance to either side of the median, so two effects may lie up to 6 dB apart.
    /// </summary>
    const double SpreadDb = 3.0;

    readonly string dir;
    readonly List<SoundRender.Rendered> rendered;
    readonly Dictionary<string, short[]> fromFiles;

    public SoundRenderTests(Rendering r)
    {
        dir = r.dir;
        rendered = r.rendered;
        fromFiles = r.fromFiles;
        // Runs before each test and ties the count the command printed to the number of records
        // from RenderAll.
        Assert.Contains($"{rendered.Count} sounds rendered", r.output);
    }

    /// <summary>
    /// Reads by fixed offsets: the sample rate at byte 24, the data size at byte 40, and the
    /// samples straight after the header. Numbers are read as little-endian whatever the machine,
    /// as WAV stores them.
    /// </summary>
    static short[] ReadWav(string path)
    {
        var b = File.ReadAllBytes(path);
        Assert.True(b.Length >= WavFile.HeaderSize, path);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        Assert.Equal(SoundSynth.DefaultSampleRate, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(24)));
        int bytes = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(40));
        // The samples must reach exactly to the end of the file, so a truncated file or an extra
        // chunk after them fails here.
        Assert.Equal(b.Length - WavFile.HeaderSize, bytes);
        var s = new short[bytes / 2];
        for (int i = 0; i < s.Length; i++) s[i] = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(WavFile.HeaderSize + i * 2));
        return s;
    }

    [Fact]
    public void Every_sound_file_and_the_music_loop_are_rendered_at_their_described_length()
    {
        // Both sides are sorted because directory order is not fixed; comparing whole sequences
        // catches missing, extra and doubled names.
        var names = Directory.GetFiles(Path.Combine(TestContent.Root, "sounds"), "*.yaml").Select(Path.GetFileNameWithoutExtension).Order();
        Assert.Equal(names, rendered.Select(r => r.Name).Order());
        // Without a looping sound the join test below would pass over an empty list.
        Assert.Contains(rendered, r => r.Sound.Loop);
        foreach (var r in rendered)
        {
            // Rounded up, so a started sample counts whole: 0.10001 s at 8000 samples a second is
            // 800.08, giving 801.
            int expected = (int)Math.Ceiling(r.Sound.Duration * SoundSynth.DefaultSampleRate);
            Assert.True(fromFiles[r.Name].Length == expected, $"{r.Name}: {fromFiles[r.Name].Length} samples, its description gives {expected}");
        }
    }

    [Fact]
    public void No_sound_is_silent_or_clipped()
    {
        foreach (var r in rendered)
        {
            var m = SoundMeasure.Of(fromFiles[r.Name], SoundSynth.DefaultSampleRate);
            // A peak of -24 dBFS is about 6% of full scale, and -0.3 dBFS about 97%.
            Assert.True(m.PeakDb > -24, $"{r.Name} is all but silent: peak {m.PeakDb:0.0} dBFS");
            Assert.True(m.PeakDb < -0.3, $"{r.Name} reaches full scale: peak {m.PeakDb:0.0} dBFS");
            int full = fromFiles[r.Name].Count(v => v == short.MaxValue || v == short.MinValue);
            Assert.True(full == 0, $"{r.Name} has {full} clipped samples");
        }
    }

    [Fact]
    public void The_music_loop_joins_without_a_click()
    {
        foreach (var r in rendered.Where(r => r.Sound.Loop))
        {
            var s = fromFiles[r.Name];
            // the jump from the last sample back to the first is no bigger than the steps inside the tune
            int join = Math.Abs(s[^1] - s[0]);
            int largestStep = 0;
            // Subtracting two shorts gives an int, so even a step from -32768 to 32767 is held
            // correctly as 65535.
            for (int i = 1; i < s.Length; i++) largestStep = Math.Max(largestStep, Math.Abs(s[i] - s[i - 1]));
            // One percent of full scale is 327.67, so a jump of 327 passes and 328 does not. The
            // check after it is the stricter one for a quiet loop whose own steps are smaller.
            Assert.True(join <= 0.01 * short.MaxValue, $"{r.Name}: the loop jumps by {join} where it joins");
            Assert.True(join <= largestStep, $"{r.Name}: the join ({join}) is the sharpest step of the loop ({largestStep})");
        }
    }

    [Fact]
    public void Effects_are_within_a_few_dB_of_each_other_and_no_blip_is_louder_than_the_fanfare()
    {
        // Loops are left out, so the music neither shifts the median nor has to lie within the
        // band.
        var loud = rendered.Where(r => !r.Sound.Loop)
            .ToDictionary(r => r.Name, r => SoundMeasure.Of(fromFiles[r.Name], SoundSynth.DefaultSampleRate).LoudestWindowDb);
        var sorted = loud.Values.Order().ToArray();
        // With an even count this is the upper of the two middle values: of six, the fourth.
        double median = sorted[sorted.Length / 2];
        foreach (var (name, db) in loud)
            Assert.True(Math.Abs(db - median) <= SpreadDb, $"{name} is {db - median:+0.0;-0.0} dB from the effects' middle level ({median:0.0} dBFS)");
        // The band alone would let a blip at +2 dB pass beside a fanfare at -2 dB, hence this
        // direct comparison.
        foreach (var blip in Blips)
            Assert.True(loud[blip] < loud["fanfare"], $"{blip} ({loud[blip]:0.0} dBFS) is louder than the fanfare ({loud["fanfare"]:0.0} dBFS)");
    }

    [Theory]
    [InlineData(new[] { "sounds", "render" }, "sounds render wants the folder to write to")]
    [InlineData(new[] { "sounds", "render", "--content", "x" }, "sounds render wants the folder to write to")]
    [InlineData(new[] { "sounds", "play", "x" }, "unknown command 'sounds play'")]
    public void The_render_command_wants_its_folder(string[] args, string error)
    {
        Assert.False(CommandLine.TryParse(args, out _, out var e));
        Assert.Equal(error, e);
        // The accepted form is tried beside each refused one, so a parser that refused every
        // sounds command would not pass.
        Assert.True(CommandLine.TryParse(new[] { "sounds", "render", "out", "--content", "c" }, out var o, out _));
        Assert.Equal(LaunchCommand.SoundsRender, o.Command);
        Assert.Equal("out", o.RenderDir);
        Assert.Equal("c", o.ContentDir);
    }

    [Fact]
    public void A_broken_sound_file_is_reported_and_the_command_fails()
    {
        using var scratch = new TempDir();
        var content = Path.Combine(scratch.Path, "content");
        Directory.CreateDirectory(Path.Combine(content, "sounds"));
        // Well-formed YAML with an empty list, so it is the sound rules that refuse it and not the
        // YAML reader.
        File.WriteAllText(Path.Combine(content, "sounds", "bad.yaml"), "notes: []");
        var errors = new StringWriter();
        Assert.Equal(1, SoundRender.Run(content, Path.Combine(scratch.Path, "out"), new StringWriter(), errors));
        Assert.Contains("bad.yaml", errors.ToString());
    }
}
