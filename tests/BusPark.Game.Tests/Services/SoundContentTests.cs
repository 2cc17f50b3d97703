/*
 * Checks that the authored sound library, the synthesizer behind it, the on-disk cache and the
 * command-line tool agree on one list of files, SoundSynth.FileNames. The library tests load
 * AudioLibrary through SettingsAssets and flatten it with LibraryClips, while the others render
 * WAV bytes and inspect them or write them to a temporary folder. xUnit builds a new instance for
 * each test case, so the constructor clears the shared statics before every one and Dispose clears
 * the settings assets and the folder afterwards. The "Statics" collection keeps these tests from
 * running beside others that touch the same statics.
 */
using System.Buffers.Binary;
using System.Reflection;
using System.Security.Cryptography;
using BusPark.Content.Audio;
using BusPark.Engine.Assets;
using BusPark.Game.Foundation;
using BusPark.Game.Services;

namespace BusPark.Game.Tests.Services;

[Collection("Statics")]
public class SoundContentTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test case its own folder. Only the path is built here; the code under
    /// test creates the folder, so Dispose checks that it exists before deleting it.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "buspark-sounds-" + Guid.NewGuid().ToString("N"));

    public SoundContentTests()
    {
        GameStatics.ResetAll();
        SettingsAssets.Reset();
    }

    public void Dispose()
    {
        SettingsAssets.Reset();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    public static TheoryData<string> Files() => new(SoundSynth.FileNames);

    /// <summary>Every clip of the authored library, with the name it is filed under.</summary>
    static List<(string Name, VexoSoundClip Clip)> LibraryClips(AudioLibrary library)
    {
        // A set field adds one pair per element, so a CurrencyEarn with two clips gives two
        // entries under the same name, and an empty set gives none.
        var clips = new List<(string, VexoSoundClip)>();
        foreach (var name in AudioLibrary.Names)
        {
            var value = typeof(AudioLibrary).GetField(name)!.GetValue(library);
            if (value is VexoSoundClip[] set) clips.AddRange(set.Select(c => (name, c)));
            else clips.Add((name, (VexoSoundClip)value!));
        }
        return clips;
    }

    [Fact]
    public void The_library_has_its_fifty_nine_names_in_order_with_three_sets()
    {
        // The second comparison is by sequence, so a public field added or renamed without the
        // same change to Names fails here. That match is also what lets LibraryClips look up each
        // name by reflection without a null check.
        var fields = typeof(AudioLibrary).GetFields(BindingFlags.Public | BindingFlags.Instance);
        Assert.Equal(59, AudioLibrary.Names.Length);
        Assert.Equal(AudioLibrary.Names, fields.Select(f => f.Name));
        Assert.Equal(new[] { "CurrencyEarn", "CurrencySpend", "LevelComplete" },
            fields.Where(f => f.FieldType == typeof(VexoSoundClip[])).Select(f => f.Name));
    }

    [Fact]
    public void The_authored_library_gives_every_name_files_that_the_synth_makes()
    {
        var library = SettingsAssets.Get<AudioLibrary>();
        Assert.NotNull(library);
        var clips = LibraryClips(library);

        foreach (var (name, clip) in clips)
        {
            Assert.True(clip.clips.Length > 0, $"{name} has no file");
            Assert.All(clip.clips, f => Assert.True(SoundSynth.HasRecipe(f), $"{name}: no recipe for {f}"));
            // Together the two range checks demand 0 <= minVolume <= maxVolume <= 1. Equal ends
            // are allowed and mean a fixed volume.
            Assert.InRange(clip.minVolume, 0f, clip.maxVolume);
            Assert.InRange(clip.maxVolume, clip.minVolume, 1f);
            Assert.True(clip.minPitch > 0f && clip.minPitch <= clip.maxPitch, $"{name}: pitch range");
            Assert.True(Enum.IsDefined(clip.hapticType), $"{name}: haptic {clip.hapticType}");
        }
        Assert.True(library.CurrencyEarn.Length >= 2, "the second earn clip is asked for");

        // Nothing is made that nobody plays.
        var used = clips.SelectMany(c => c.Clip.clips).Append(VexoAudio.DefaultSoundtrackFile).Append(VexoAudio.FootstepsFile);
        // Sorting both sides makes order irrelevant. Clips may share a file, so the used names are
        // deduplicated, but FileNames is not, so a name listed twice there fails too. The
        // soundtrack and footsteps are appended because no library clip has to name them.
        Assert.Equal(SoundSynth.FileNames.OrderBy(f => f, StringComparer.Ordinal), used.Distinct().OrderBy(f => f, StringComparer.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Each_file_is_a_valid_short_audible_wav(string file)
    {
        var wav = SoundSynth.RenderWav(file);
        var s = wav.AsSpan();

        Assert.Equal("RIFF"u8.ToArray(), s[..4].ToArray());
        // The RIFF size field counts the bytes after itself, so it leaves out the 4-byte tag and
        // its own 4 bytes.
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(s[4..]));
        Assert.Equal("WAVEfmt "u8.ToArray(), s[8..16].ToArray());
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(s[16..]));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(s[20..]));  // PCM
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(s[22..]));  // mono
        Assert.Equal(SoundSynth.SampleRate, BinaryPrimitives.ReadInt32LittleEndian(s[24..]));
        // Bytes per second are the sample rate times 2, as one mono 16-bit sample takes 2 bytes.
        // The block size of 2 checked next follows from the same sum.
        Assert.Equal(SoundSynth.SampleRate * 2, BinaryPrimitives.ReadInt32LittleEndian(s[28..]));
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(s[32..]));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(s[34..]));
        Assert.Equal("data"u8.ToArray(), s[36..40].ToArray());
        // The data size is in bytes, so half of it is the sample count. The samples start at byte
        // 44 and must fill the rest of the file, with no further chunk after them.
        int samples = BinaryPrimitives.ReadInt32LittleEndian(s[40..]) / 2;
        Assert.Equal(wav.Length - 44, samples * 2);
        Assert.Equal(SoundSynth.SampleCount(file), samples);

        float seconds = (float)samples / SoundSynth.SampleRate;
        float longest = file == VexoAudio.DefaultSoundtrackFile ? 8.05f : 1.5f;
        Assert.InRange(seconds, 0.02f, longest);

        int peak = 0;
        double sum = 0;
        for (int i = 0; i < samples; i++)
        {
            // Widening to int matters: Math.Abs on a short of -32768 throws, while the int gives
            // 32768 and fails the peak check below as it should.
            int v = BinaryPrimitives.ReadInt16LittleEndian(s[(44 + i * 2)..]);
            peak = Math.Max(peak, Math.Abs(v));
            sum += (double)v * v;
        }
        Assert.InRange(peak, 12000, 32767);
        // This is the root mean square over the whole file. It catches a clip with one loud spike
        // and near silence elsewhere, which the peak check alone would pass.
        Assert.True(Math.Sqrt(sum / samples) > 800, $"{file} is too quiet");
        // Starts and ends on silence, so neither a one-shot nor a loop clicks.
        Assert.InRange(Math.Abs((int)BinaryPrimitives.ReadInt16LittleEndian(s[44..])), 0, 1500);
        Assert.InRange(Math.Abs((int)BinaryPrimitives.ReadInt16LittleEndian(s[^2..])), 0, 200);
    }

    [Fact]
    public void Every_file_sounds_different_and_renders_the_same_each_time()
    {
        var hashes = new Dictionary<string, string>();
        foreach (var file in SoundSynth.FileNames)
        {
            // The hash serves as the key, so a collision can name the earlier file with the same
            // bytes in the failure message.
            var hash = Convert.ToHexString(SHA256.HashData(SoundSynth.RenderWav(file)));
            Assert.False(hashes.TryGetValue(hash, out var twin), $"{file} is the same as {twin}");
            hashes[hash] = file;
            // Two fresh renders are compared, so any unseeded randomness or state carried between
            // renders shows up here.
            Assert.Equal(SoundSynth.RenderWav(file), SoundSynth.RenderWav(file));
        }
        Assert.True(hashes.Count >= 61);
    }

    [Fact]
    public void Unknown_file_is_an_error()
    {
        var e = Assert.Throws<ArgumentException>(() => SoundSynth.Render("Nope.wav"));
        // Only the start is compared because ArgumentException can append the parameter name to
        // its message.
        Assert.StartsWith("No sound recipe for \"Nope.wav\".", e.Message);
    }

    [Fact]
    public void The_cache_is_written_once_and_a_damaged_file_is_made_again()
    {
        var folder = SoundSynth.EnsureCache(_dir);
        Assert.Equal(Path.Combine(_dir, "cache", SoundSynth.CacheFolderName), folder);
        Assert.Equal(SoundSynth.FileNames.Count, Directory.GetFiles(folder, "*.wav").Length);
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));

        // WriteAll returns the number of files it wrote, so zero means every cached file was
        // accepted as it stood.
        Assert.Equal(0, SoundSynth.WriteAll(folder, overwrite: false));

        var click = Path.Combine(folder, "Click.wav");
        // Ten bytes cannot hold even the 44-byte header. The file still exists, so a check for
        // existence alone would leave it damaged.
        File.WriteAllBytes(click, new byte[10]);
        Assert.Equal(1, SoundSynth.WriteAll(folder, overwrite: false));
        Assert.Equal(SoundSynth.RenderWav("Click.wav"), File.ReadAllBytes(click));

        Assert.Equal(SoundSynth.FileNames.Count, SoundSynth.WriteAll(folder, overwrite: true));
    }

    /// <summary>
    /// The rows cover a missing verb, an unknown verb that does have an argument, and the right
    /// verb without its folder.
    /// </summary>
    [Theory]
    [InlineData("sounds")]
    [InlineData("sounds", "make", "x")]
    [InlineData("sounds", "generate")]
    public void The_tool_command_explains_its_usage(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(2, BusPark.Tools.CommandLine.Run(args, output, error));
        Assert.Equal("usage: buspark-tools sounds generate DIR", error.ToString().Trim());
    }

    [Fact]
    public void The_tool_command_writes_every_file()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(0, BusPark.Tools.CommandLine.Run(["sounds", "generate", _dir], output, error));
        Assert.Equal($"{SoundSynth.FileNames.Count} sound file(s) written to {_dir}", output.ToString().Trim());
        // The tool writes straight into the given folder, without the cache subfolders. Listing
        // every file there also catches a stray extra one.
        Assert.Equal(SoundSynth.FileNames.OrderBy(f => f, StringComparer.Ordinal),
            Directory.GetFiles(_dir).Select(Path.GetFileName).OrderBy(f => f, StringComparer.Ordinal));
    }
}
