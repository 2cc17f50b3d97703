/*
 * Synthesises sound effects and a music loop from a table of recipes and stores them as WAV files.
 * The table is built once when the type is first used and only read afterwards. For each file, the
 * tones of its recipe are added into one float buffer, the sum is scaled to the recipe's peak and
 * turned into 16-bit samples, and a 44-byte header goes in front. The cache methods at the top
 * drive this path and skip files that already have the expected size. Noise is seeded from the
 * file name, so a file's samples do not depend on which files were rendered before it.
 */
using System.Buffers.Binary;
using BusPark.Game.Services;

namespace BusPark.Content.Audio;

/// <summary>
/// Makes the game's sounds from small recipes of enveloped tones and filtered noise: 16-bit mono WAV files, the same
/// bytes on every machine. Files are named after the library's clip files.
/// </summary>
public static class SoundSynth
{
    /// <summary>
    /// Turns seconds into sample indexes and goes into the WAV header. Half a second is 11025
    /// samples. A change alters file lengths, so cached files fail the size test in WriteAll.
    /// </summary>
    public const int SampleRate = 22050;
    /// <summary>Bump when a recipe changes, so cached files are made again.</summary>
    public const string Version = "1";
    /// <summary>
    /// The version is part of the folder name because WriteAll compares only sizes. A recipe edit
    /// that keeps its length, such as a new pitch, would otherwise leave the cached file in place.
    /// </summary>
    public const string CacheFolderName = "sounds-v" + Version;

    /// <summary>
    /// Add gives Saw no arm of its own: it is the default of the switch there, so a new member
    /// would sound like a saw until it gets an arm.
    /// </summary>
    public enum Wave { Sine, Triangle, Square, Saw, Noise }

    /// <summary>
    /// One voice: a wave gliding from <paramref name="From"/> to <paramref name="To"/> Hz (for noise, the low-pass
    /// cut-off), a linear attack, an exponential decay of <paramref name="Decay"/> over its length, and an optional
    /// vibrato of <paramref name="Vibrato"/> semitones at <paramref name="VibratoHz"/>.
    /// </summary>
    public readonly record struct Tone(Wave Wave, float Start, float Length, float From, float To, float Gain = 1f,
        float Attack = 0.004f, float Decay = 4f, float Vibrato = 0f, float VibratoHz = 6f);

    /// <summary>
    /// Peak is the loudest sample after scaling, as a fraction of full scale: 0.7 becomes 22937 of
    /// 32767. Render scales the whole mix to it, so the gains of the tones only set their balance
    /// against each other.
    /// </summary>
    sealed record Recipe(float Peak, Tone[] Tones);

    /// <summary>
    /// Must stay above FileNames: static initialisers run in textual order, and SortedNames reads
    /// this dictionary.
    /// </summary>
    static readonly Dictionary<string, Recipe> Recipes = BuildRecipes();

    /// <summary>Every file a recipe exists for, in a fixed order.</summary>
    public static IReadOnlyList<string> FileNames { get; } = SortedNames();

    static string[] SortedNames()
    {
        // Sorted because a dictionary promises no order. WriteAll follows this order when it
        // writes.
        var names = Recipes.Keys.ToArray();
        // Ordinal comparison keeps the order independent of the machine's culture.
        Array.Sort(names, StringComparer.Ordinal);
        return names;
    }

    /// <summary>
    /// The match is exact and includes the extension: "Click.wav" is found, "Click" and "click.wav"
    /// are not.
    /// </summary>
    public static bool HasRecipe(string file) => Recipes.ContainsKey(file);

    /// <summary>
    /// Shared lookup for rendering and counting. A null or unknown name throws, so a mistyped name
    /// cannot pass as a silent sound.
    /// </summary>
    static Recipe RecipeOf(string file) =>
        Recipes.TryGetValue(file ?? throw new ArgumentNullException(nameof(file)), out var r)
            ? r
            : throw new ArgumentException($"No sound recipe for \"{file}\".", nameof(file));

    /// <summary>Number of samples of a file, without rendering it.</summary>
    public static int SampleCount(string file) => SampleCount(RecipeOf(file));

    /// <summary>
    /// The length is the latest end of a tone, not the sum of lengths, since tones may overlap. A
    /// tone with zero gain counts too, which lets a recipe pad its end: the footsteps end at 0.75 +
    /// 0.05 = 0.8 seconds, or 17640 samples.
    /// </summary>
    static int SampleCount(Recipe recipe)
    {
        float end = 0f;
        foreach (var t in recipe.Tones) end = Math.Max(end, t.Start + t.Length);
        // Rounded up so that a fraction of a sample still gets a place. Click lasts 0.035 seconds,
        // 771.75 samples, and gets 772. WriteAll relies on this being the exact length Render
        // produces.
        return (int)MathF.Ceiling(end * SampleRate);
    }

    /// <summary>The samples of one file.</summary>
    public static short[] Render(string file)
    {
        var recipe = RecipeOf(file);
        var mix = new float[SampleCount(recipe)];
        // One seed runs through all tones of the file, so a second noise tone continues the
        // sequence instead of repeating the first. Reordering noise tones therefore changes the
        // samples.
        uint seed = Fnv(file);
        foreach (var tone in recipe.Tones) Add(mix, tone, ref seed);

        float peak = 0f;
        foreach (var v in mix) peak = Math.Max(peak, MathF.Abs(v));
        // Scales the loudest point of the mix to the recipe's peak: a mix reaching 1.4 with a peak
        // of 0.7 is halved. A silent or empty mix gets 0, which avoids dividing by zero.
        float scale = peak > 0f ? recipe.Peak / peak : 0f;
        var samples = new short[mix.Length];
        // The clamp comes before the cast to short, because a recipe peak above 1 would otherwise
        // wrap round to the opposite sign.
        for (int i = 0; i < mix.Length; i++)
            samples[i] = (short)Math.Clamp((int)MathF.Round(mix[i] * scale * short.MaxValue), short.MinValue, short.MaxValue);
        return samples;
    }

    /// <summary>The WAV file of one recipe.</summary>
    public static byte[] RenderWav(string file) => EncodeWav(Render(file), SampleRate);

    /// <summary>A 16-bit mono PCM WAV file.</summary>
    public static byte[] EncodeWav(ReadOnlySpan<short> samples, int sampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "The sample rate must be positive.");
        // Two bytes for each 16-bit sample. An empty span gives a file of the 44 header bytes
        // alone.
        int dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out the first eight bytes, the tag and this field itself: 44 +
        // dataBytes - 8.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        // Length of the format block that follows, bytes 20 to 35.
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        // Bytes per second, which is the sample rate times the two-byte frame: 44100 at a rate of
        // 22050. This field, the frame size and the bit depth below must agree with each other.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        // Samples are written little-endian as WAV requires, whatever the byte order of the
        // machine.
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], samples[i]);
        return bytes;
    }

    /// <summary>
    /// Writes every file into <paramref name="directory"/>; without <paramref name="overwrite"/> a file of the right
    /// size is kept. Each file is written whole or not at all. Returns how many were written.
    /// </summary>
    public static int WriteAll(string directory, bool overwrite)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(directory);
        Directory.CreateDirectory(directory);
        int written = 0;
        foreach (var file in FileNames)
        {
            var path = Path.Combine(directory, file);
            // The expected size comes from the recipe without rendering, which keeps a start with
            // a full cache cheap. Click needs 44 + 772 * 2 = 1588 bytes. Only the size is
            // compared, not the content.
            if (!overwrite && File.Exists(path) && new FileInfo(path).Length == 44L + SampleCount(file) * 2L) continue;
            // The temporary file sits in the same folder, so the move below is a rename within one
            // volume. An interrupted write leaves only the ".tmp" file, which the next attempt
            // overwrites.
            var temp = path + ".tmp";
            File.WriteAllBytes(temp, RenderWav(file));
            File.Move(temp, path, overwrite: true);
            written++;
        }
        return written;
    }

    /// <summary>The generated sound folder under a data folder, made on first use; returns its path.</summary>
    public static string EnsureCache(string dataFolder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataFolder);
        // With a version of "1" this is "cache/sounds-v1" under the data folder. A new version
        // starts in a new folder and leaves the old one where it is.
        var dir = Path.Combine(dataFolder, "cache", CacheFolderName);
        // Runs on each call, so a file that was deleted or cut short is made again.
        WriteAll(dir, overwrite: false);
        return dir;
    }

    // ---- rendering -------------------------------------------------------------------------------------------------

    const float Release = 0.006f; // every voice ends on silence, so nothing clicks

    /// <summary>
    /// Adds one tone onto what the buffer already holds, so overlapping tones sum and may pass 1;
    /// Render scales the total afterwards. The seed moves on only for noise.
    /// </summary>
    static void Add(float[] mix, Tone tone, ref uint seed)
    {
        int start = (int)(tone.Start * SampleRate);
        // Start and length are each cut to whole samples. The limit keeps float rounding from
        // running past the buffer, and a tone with no room left adds nothing.
        int count = Math.Min((int)(tone.Length * SampleRate), mix.Length - start);
        // Counted in cycles and carried from sample to sample, so a gliding or wavering pitch
        // stays free of jumps. It is a double because small errors would add up over thousands of
        // steps.
        double phase = 0;
        float lowpass = 0f;
        // The glide is geometric, equal musical steps in equal times: from 600 to 1800 Hz the
        // midpoint is about 1039 Hz, not 1200. From must not be zero, and both ends need the same
        // sign.
        float ratio = tone.To / tone.From;
        for (int i = 0; i < count; i++)
        {
            float t = (float)i / SampleRate;
            float u = t / tone.Length;
            float freq = tone.From * MathF.Pow(ratio, u);
            // Twelve semitones double the frequency, hence the division by 12. A vibrato of 1
            // swings 700 Hz up to about 742 and down to about 661. It follows seconds, not the
            // share of the tone played, so its speed does not depend on the length.
            if (tone.Vibrato != 0f) freq *= MathF.Pow(2f, tone.Vibrato * MathF.Sin(2f * MathF.PI * tone.VibratoHz * t) / 12f);

            float v;
            if (tone.Wave == Wave.Noise)
            {
                float white = Next(ref seed) * 2f - 1f;
                // Coefficient of a one-pole low-pass filter: a higher cut-off lets the output
                // follow the raw noise more closely. At 1500 Hz it is about 0.35, at 6000 Hz about
                // 0.82. Low cut-offs thus also make the noise quieter.
                float alpha = 1f - MathF.Exp(-2f * MathF.PI * freq / SampleRate);
                lowpass += alpha * (white - lowpass);
                v = lowpass;
            }
            else
            {
                phase += freq / SampleRate;
                // Keeps the phase from 0 up to 1, the range the wave shapes below expect.
                phase -= Math.Floor(phase);
                float p = (float)phase;
                // The triangle runs from -1 at phase 0 to 1 at phase 0.5 and back. The square
                // stops at 0.6 either way, so at equal gain its peaks are lower than those of the
                // other shapes.
                v = tone.Wave switch
                {
                    Wave.Sine => MathF.Sin(2f * MathF.PI * p),
                    Wave.Triangle => 1f - 4f * MathF.Abs(p - 0.5f),
                    Wave.Square => p < 0.5f ? 0.6f : -0.6f,
                    _ => 2f * p - 1f,
                };
            }

            // The decay is measured over the whole tone from its start, so a Decay of 4 nears
            // exp(-4), about 0.018, at the end whatever the length. With an Attack of 0 the first
            // branch is never taken, so nothing is divided by zero.
            float env = t < tone.Attack ? t / tone.Attack : MathF.Exp(-tone.Decay * u);
            float left = tone.Length - t;
            // Fades the last 6 milliseconds, about 132 samples, down towards zero. It matters most
            // for low decays, where the envelope is still loud at the end.
            if (left < Release) env *= left / Release;
            mix[start + i] += v * env * tone.Gain;
        }
    }

    /// <summary>
    /// A xorshift step. The state must not be zero, since zero would only produce zero; Fnv sees to
    /// that. The top 24 bits fit a float exactly, so the result is at least 0 and always below 1.
    /// </summary>
    static float Next(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state >> 8) / 16777216f;
    }

    /// <summary>
    /// FNV-1a over the characters of the name, relying on multiplication that wraps. The built-in
    /// string hash would not do, as it can differ from run to run. Zero is replaced by 1 for the
    /// sake of Next.
    /// </summary>
    static uint Fnv(string text)
    {
        uint h = 2166136261;
        foreach (char c in text) h = (h ^ c) * 16777619;
        return h == 0 ? 1u : h;
    }

    /// <summary>
    /// MIDI note 69 is 440 Hz and twelve notes make an octave, so 81 gives 880 Hz and 60 about
    /// 261.6 Hz.
    /// </summary>
    static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    // ---- recipes ---------------------------------------------------------------------------------------------------

    const Wave Sine = Wave.Sine, Tri = Wave.Triangle, Sq = Wave.Square, Saw = Wave.Saw, Noise = Wave.Noise;

    /// <summary>
    /// Passes every value on explicitly, so the defaults here are the ones the recipes get;
    /// changing those of Tone alone has no effect on them.
    /// </summary>
    static Tone T(Wave w, float start, float length, float from, float to, float gain = 1f, float attack = 0.004f,
        float decay = 4f, float vibrato = 0f, float vibratoHz = 6f) =>
        new(w, start, length, from, to, gain, attack, decay, vibrato, vibratoHz);

    /// <summary>Notes one after another, each <paramref name="step"/> seconds apart.</summary>
    static IEnumerable<Tone> Run(Wave w, float start, float step, float length, float gain, float decay, params int[] midi)
    {
        // A length above the step makes notes ring into each other. Step 0.05 and length 0.22 with
        // four notes start at 0, 0.05, 0.1 and 0.15 and end at 0.37 seconds.
        for (int i = 0; i < midi.Length; i++)
            yield return T(w, start + i * step, length, Hz(midi[i]), Hz(midi[i]), gain, decay: decay);
    }

    static Dictionary<string, Recipe> BuildRecipes()
    {
        var r = new Dictionary<string, Recipe>(StringComparer.Ordinal);
        // Adds the extension and gives all effects the same peak of 0.7. A name used twice makes
        // Add throw, which breaks the first use of the whole class.
        void Fx(string name, params IEnumerable<Tone>[] parts) => r.Add(name + ".wav", new Recipe(0.7f, parts.SelectMany(p => p).ToArray()));
        // Wraps single tones so that they can stand beside a Run in the list of parts.
        static Tone[] One(params Tone[] t) => t;

        Fx("Click", One(T(Sq, 0, 0.035f, 1900, 1500, 0.6f, decay: 6), T(Tri, 0, 0.03f, 950, 900, 0.5f, decay: 6)));
        Fx("Tap", One(T(Sine, 0, 0.06f, 1250, 850, decay: 5)));
        Fx("CurrencyEarn_0", One(T(Sq, 0, 0.07f, Hz(83), Hz(83), 0.7f, decay: 1), T(Sq, 0.07f, 0.3f, Hz(88), Hz(88), 0.7f, decay: 4)));
        Fx("CurrencyEarn_1", Run(Tri, 0, 0.05f, 0.22f, 1f, 4, 84, 88, 91, 96));
        Fx("CurrencySpend_0", One(T(Sine, 0, 0.18f, 880, 620, decay: 3), T(Noise, 0, 0.03f, 6000, 6000, 0.6f, decay: 5)));
        Fx("CurrencySpend_1", One(T(Noise, 0, 0.05f, 7000, 3000, 0.7f, decay: 5), T(Tri, 0.04f, 0.25f, Hz(91), Hz(91), decay: 5),
            T(Tri, 0.1f, 0.3f, Hz(96), Hz(96), decay: 5)));
        Fx("CurrencyNotEnough", One(T(Sq, 0, 0.12f, 220, 205, 0.8f, decay: 1), T(Sq, 0.15f, 0.18f, 196, 180, 0.8f, decay: 2)));
        Fx("CurrencyFly", One(T(Sine, 0, 0.28f, 600, 1800, 0.8f, attack: 0.03f, decay: 3), T(Noise, 0, 0.28f, 1500, 6000, 0.4f, attack: 0.05f, decay: 3)));
        // The run starts notes at 0, 0.22 and 0.44, so the closing tone at 0.66 falls on the next
        // step. The other recipes that follow a run with a held note are timed in the same way.
        Fx("LevelFailed", Run(Tri, 0, 0.22f, 0.3f, 1f, 2, 67, 64, 60), One(T(Tri, 0.66f, 0.7f, Hz(58), Hz(55), 1f, decay: 3, vibrato: 0.3f, vibratoHz: 5)));
        Fx("LevelComplete_0", Run(Tri, 0, 0.12f, 0.35f, 1f, 3, 72, 76, 79), One(T(Tri, 0.36f, 0.7f, Hz(84), Hz(84), 1f, decay: 2.5f),
            T(Sq, 0.36f, 0.7f, Hz(72), Hz(72), 0.25f, decay: 2.5f)));
        Fx("LevelComplete_1", One(T(Tri, 0, 1.0f, Hz(72), Hz(72), 0.6f, attack: 0.02f, decay: 2), T(Tri, 0, 1.0f, Hz(76), Hz(76), 0.6f, attack: 0.02f, decay: 2),
            T(Tri, 0, 1.0f, Hz(79), Hz(79), 0.6f, attack: 0.02f, decay: 2)), Run(Sine, 0.1f, 0.09f, 0.25f, 0.4f, 5, 96, 100, 103, 108, 103));
        Fx("PassengerLoad", One(T(Sine, 0, 0.08f, 480, 900, decay: 4)));
        Fx("CarHorn", One(T(Sq, 0, 0.32f, 392, 392, 0.6f, attack: 0.01f, decay: 0.8f), T(Sq, 0, 0.32f, 494, 494, 0.6f, attack: 0.01f, decay: 0.8f)));
        Fx("CarExit", One(T(Noise, 0, 0.45f, 400, 2500, 1f, attack: 0.08f, decay: 3), T(Sine, 0, 0.4f, 150, 300, 0.4f, attack: 0.05f, decay: 3)));
        Fx("BusMove", One(T(Saw, 0, 0.5f, 70, 110, 0.5f, attack: 0.04f, decay: 2.5f), T(Noise, 0, 0.5f, 300, 500, 1f, attack: 0.05f, decay: 2.5f)));
        Fx("SmallBusMove", One(T(Saw, 0, 0.4f, 95, 145, 0.5f, attack: 0.03f, decay: 2.5f), T(Noise, 0, 0.4f, 450, 700, 0.8f, attack: 0.04f, decay: 3)));
        Fx("CarMove", One(T(Saw, 0, 0.3f, 130, 230, 0.5f, attack: 0.02f, decay: 3), T(Noise, 0, 0.3f, 700, 1200, 0.7f, attack: 0.03f, decay: 3)));
        Fx("Bubble", One(T(Sine, 0, 0.09f, 380, 1400, decay: 3)));
        Fx("Jump", One(T(Sq, 0, 0.15f, 300, 720, 0.7f, decay: 2)));
        Fx("Hit", One(T(Noise, 0, 0.1f, 1200, 600, 1f, decay: 5), T(Sine, 0, 0.13f, 180, 90, 0.8f, decay: 4)));
        Fx("GlassBreak", One(T(Noise, 0, 0.4f, 9000, 5000, 1f, decay: 7)), Run(Sine, 0.01f, 0.05f, 0.25f, 0.5f, 6, 100, 103, 105, 101));
        Fx("ShopResultCollect", Run(Tri, 0, 0.06f, 0.25f, 1f, 4, 79, 83, 86, 91), One(T(Noise, 0.2f, 0.2f, 8000, 8000, 0.15f, decay: 5)));
        Fx("OnCooldownFinish", One(T(Sine, 0, 0.45f, 1568, 1568, 1f, decay: 4), T(Sine, 0, 0.45f, 3136, 3136, 0.3f, decay: 6)));
        Fx("BoosterBallon", One(T(Sine, 0, 0.35f, 300, 900, 0.8f, attack: 0.05f, decay: 0.5f, vibrato: 0.4f, vibratoHz: 14),
            T(Noise, 0.34f, 0.06f, 5000, 3000, 0.8f, decay: 6)));
        // For noise the note numbers set the filter: note 100 is a cut-off of about 2637 Hz. Both
        // runs share the step of 0.07, so each note starts with a burst.
        Fx("BoosterSort", Run(Tri, 0, 0.07f, 0.12f, 1f, 4, 84, 81, 88), Run(Noise, 0, 0.07f, 0.02f, 0.3f, 5, 100, 100, 100));
        Fx("BoosterPark", One(T(Sine, 0, 0.25f, 523, 1047, 1f, decay: 2), T(Sine, 0.22f, 0.15f, 140, 80, 0.9f, decay: 4)));
        Fx("Locked", One(T(Noise, 0, 0.06f, 800, 500, 1f, decay: 5), T(Sq, 0, 0.06f, 160, 150, 0.5f, decay: 5),
            T(Noise, 0.09f, 0.07f, 700, 400, 1f, decay: 5), T(Sq, 0.09f, 0.07f, 150, 140, 0.5f, decay: 5)));
        Fx("LockCountDecreased", One(T(Tri, 0, 0.1f, 880, 820, 1f, decay: 4), T(Noise, 0, 0.02f, 4000, 4000, 0.4f, decay: 5)));
        Fx("Unlocked", One(T(Noise, 0, 0.03f, 3000, 3000, 0.6f, decay: 5), T(Tri, 0.03f, 0.22f, Hz(76), Hz(83), 1f, decay: 3)));
        Fx("Fill", One(T(Sine, 0, 0.6f, 400, 1200, 0.8f, attack: 0.05f, decay: 1.5f), T(Tri, 0, 0.6f, 200, 600, 0.3f, attack: 0.05f, decay: 1.5f)));
        Fx("BoosterUnlock", Run(Tri, 0, 0.08f, 0.35f, 1f, 3, 74, 78, 81, 86), One(T(Sine, 0.32f, 0.4f, Hz(98), Hz(98), 0.3f, decay: 3, vibrato: 0.2f, vibratoHz: 9)));
        // Two squares 6.5 Hz apart beat against each other about six times a second, which gives
        // the rough sound. Bringing the pitches closer slows the beating.
        Fx("HardLevel", One(T(Sq, 0, 0.6f, 110, 110, 0.5f, attack: 0.01f, decay: 2), T(Sq, 0, 0.6f, 116.5f, 116.5f, 0.5f, attack: 0.01f, decay: 2)));
        // The filter at 200 Hz and below removes most of the noise, so its gain of 1.5 does not
        // make it louder than the saws to the same degree.
        Fx("SuperHardLevel", One(T(Saw, 0, 0.9f, 82, 78, 0.5f, attack: 0.01f, decay: 2), T(Saw, 0, 0.9f, 87, 83, 0.5f, attack: 0.01f, decay: 2),
            T(Noise, 0, 0.9f, 200, 150, 1.5f, attack: 0.02f, decay: 2)));
        // Each note slides down one semitone, and the 0.32 spacing leaves 20 milliseconds of
        // silence after the first two.
        Fx("WesternFail", One(T(Tri, 0, 0.3f, Hz(67), Hz(66), decay: 1), T(Tri, 0.32f, 0.3f, Hz(65), Hz(64), decay: 1),
            T(Tri, 0.64f, 0.7f, Hz(63), Hz(62), decay: 2, vibrato: 0.5f, vibratoHz: 6)));
        Fx("TicketFillStart", One(T(Sine, 0, 0.2f, 600, 900, 1f, attack: 0.02f, decay: 2)));
        Fx("TicketFillEnd", One(T(Sine, 0, 0.35f, 1320, 1320, 1f, decay: 4), T(Sine, 0.05f, 0.35f, 1760, 1760, 0.7f, decay: 4)));
        Fx("ClaimReward", One(T(Tri, 0, 0.5f, Hz(84), Hz(84), 0.7f, decay: 3), T(Tri, 0, 0.5f, Hz(88), Hz(88), 0.7f, decay: 3),
            T(Tri, 0, 0.5f, Hz(91), Hz(91), 0.7f, decay: 3), T(Noise, 0.05f, 0.4f, 9000, 9000, 0.2f, decay: 4)));
        Fx("CantClaim", One(T(Sq, 0, 0.09f, 300, 250, 0.6f, decay: 2), T(Sq, 0.12f, 0.09f, 280, 230, 0.6f, decay: 2)));
        Fx("ButtonStepUnlocked", Run(Sine, 0, 0.1f, 0.2f, 1f, 4, 81, 86));
        Fx("ButtonFillBegin", One(T(Tri, 0, 0.25f, 440, 660, 1f, attack: 0.02f, decay: 2)));
        Fx("FrozenReleased", One(T(Noise, 0, 0.3f, 6000, 3000, 1f, decay: 5), T(Sine, 0, 0.3f, 2000, 3000, 0.4f, decay: 4)));
        Fx("IceCubeMeltingStart", One(T(Sine, 0, 0.3f, 1500, 600, 1f, decay: 3, vibrato: 0.6f, vibratoHz: 11)));
        Fx("FrozenSelected", One(T(Sine, 0, 0.3f, 2637, 2637, 1f, decay: 5), T(Sine, 0, 0.3f, 3951, 3951, 0.6f, decay: 6)));
        Fx("MegaphoneReachToParkArea", One(T(Sq, 0, 0.3f, 700, 760, 0.6f, attack: 0.01f, decay: 1, vibrato: 1f, vibratoHz: 12)));
        Fx("KeyInLock", One(T(Noise, 0, 0.03f, 4000, 4000, 1f, decay: 4), T(Sq, 0.03f, 0.04f, 1000, 1000, 0.4f, decay: 4),
            T(Noise, 0.08f, 0.04f, 2500, 2500, 1f, decay: 4)));
        Fx("PickingUpKeys", Run(Sine, 0, 0.04f, 0.12f, 1f, 5, 95, 99, 97, 101, 98));
        Fx("DailyJamVanRoad", One(T(Saw, 0, 0.6f, 90, 100, 0.45f, attack: 0.05f, decay: 1.5f), T(Noise, 0, 0.6f, 500, 500, 1f, attack: 0.05f, decay: 1.5f)));
        Fx("DailyJamVanHit", One(T(Noise, 0, 0.15f, 900, 500, 1f, decay: 5), T(Sine, 0, 0.18f, 120, 60, 0.9f, decay: 4)));
        Fx("DailyJamVanSlide", One(T(Noise, 0, 0.35f, 2000, 600, 1f, attack: 0.02f, decay: 3)));
        Fx("ApplyWand", One(T(Sine, 0, 0.35f, 800, 2400, 0.8f, attack: 0.02f, decay: 2)), Run(Sine, 0.1f, 0.06f, 0.15f, 0.3f, 5, 100, 103, 107));
        Fx("CompleteWand", One(T(Tri, 0, 0.5f, Hz(88), Hz(88), 0.7f, decay: 3), T(Tri, 0, 0.5f, Hz(92), Hz(92), 0.7f, decay: 3),
            T(Tri, 0, 0.5f, Hz(95), Hz(95), 0.7f, decay: 3)));
        Fx("CollectStar", One(T(Sine, 0, 0.15f, 1568, 2093, 1f, decay: 2), T(Sine, 0.12f, 0.3f, 2637, 2637, 0.7f, decay: 4)));
        Fx("SpawnWand", One(T(Noise, 0, 0.25f, 4000, 7000, 0.8f, attack: 0.03f, decay: 3), T(Sine, 0, 0.25f, 1200, 1800, 0.5f, attack: 0.03f, decay: 3)));
        Fx("Chain", One(T(Sq, 0, 0.05f, 1400, 1400, 0.5f, decay: 5), T(Noise, 0, 0.06f, 5000, 5000, 0.6f, decay: 5),
            T(Sq, 0.07f, 0.05f, 1900, 1900, 0.5f, decay: 5), T(Noise, 0.07f, 0.06f, 5000, 5000, 0.6f, decay: 5),
            T(Sq, 0.14f, 0.06f, 1600, 1600, 0.5f, decay: 5)));
        Fx("Magnet", One(T(Saw, 0, 0.5f, 200, 400, 0.5f, attack: 0.05f, decay: 1.5f, vibrato: 0.5f, vibratoHz: 20)));
        Fx("PunchHit", One(T(Noise, 0, 0.12f, 600, 300, 1f, decay: 5), T(Sine, 0, 0.2f, 90, 50, 1f, decay: 3)));
        Fx("BombBeepUp", One(T(Sq, 0, 0.08f, 880, 990, 0.6f, attack: 0.002f, decay: 1)));
        Fx("BombBeepDown", One(T(Sq, 0, 0.08f, 660, 590, 0.6f, attack: 0.002f, decay: 1)));
        Fx("BombExplode", One(T(Noise, 0, 0.9f, 1500, 200, 1f, attack: 0.002f, decay: 4), T(Sine, 0, 0.6f, 70, 35, 1f, decay: 3)));
        Fx("AddCone", One(T(Tri, 0, 0.12f, 600, 750, 1f, decay: 3), T(Noise, 0, 0.03f, 2000, 2000, 0.3f, decay: 5)));
        Fx("RemoveCone", One(T(Tri, 0, 0.12f, 750, 500, 1f, decay: 3), T(Noise, 0.08f, 0.04f, 1500, 1500, 0.3f, decay: 5)));
        Fx("SkyRaceHitToGround", One(T(Sine, 0, 0.3f, 200, 60, 1f, decay: 3), T(Noise, 0, 0.2f, 400, 200, 0.8f, decay: 4)));

        // Soft heel taps; the loop is one stride of four steps.
        r.Add(VexoAudio.FootstepsFile, new Recipe(0.5f,
        [
            T(Noise, 0.0f, 0.05f, 900, 500, 1f, decay: 5), T(Noise, 0.2f, 0.05f, 1100, 600, 0.8f, decay: 5),
            T(Noise, 0.4f, 0.05f, 950, 520, 1f, decay: 5), T(Noise, 0.6f, 0.05f, 1050, 580, 0.8f, decay: 5),
            T(Noise, 0.75f, 0.05f, 100, 100, 0f),
        ]));
        // Added without Fx, as the name is taken as it stands and the peak is lower than that of
        // the effects.
        r.Add(VexoAudio.DefaultSoundtrackFile, new Recipe(0.6f, MusicBed()));
        return r;
    }

    /// <summary>Eight seconds at 120 beats a minute: C, A minor, F, G; pads, a plucked bass and an arpeggio.</summary>
    static Tone[] MusicBed()
    {
        // MIDI notes of one chord per bar. The first must be the root, because the bass below is
        // built on it.
        int[][] chords = [[60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 62]];
        var tones = new List<Tone>();
        for (int bar = 0; bar < chords.Length; bar++)
        {
            float t0 = bar * 2f;
            var chord = chords[bar];
            // Ends 20 milliseconds before the next bar, so the pads of two chords do not overlap.
            foreach (var n in chord) tones.Add(T(Tri, t0, 1.98f, Hz(n), Hz(n), 0.22f, attack: 0.35f, decay: 1.2f));
            // Two octaves below the chord: 60 becomes 36, about 65 Hz. The second bass note, a
            // second later, is seven semitones higher, a fifth.
            int root = chord[0] - 24;
            tones.Add(T(Sine, t0, 0.95f, Hz(root), Hz(root), 0.7f, attack: 0.01f, decay: 3));
            tones.Add(T(Sine, t0 + 1f, 0.95f, Hz(root + 7), Hz(root + 7), 0.55f, attack: 0.01f, decay: 3));
            for (int i = 0; i < 8; i++)
            {
                // Cycles through the three chord notes an octave up; in the second half of the bar
                // the odd steps go up one octave more. For the first chord this gives 72, 76, 79,
                // 72, 76, 91, 72, 88.
                int n = chord[i % 3] + 12 + (i >= 4 ? 12 : 0) * (i % 2);
                tones.Add(T(Sine, t0 + i * 0.25f, 0.24f, Hz(n), Hz(n), 0.18f, attack: 0.005f, decay: 5));
            }
        }
        // The last audible note stops at 7.99 seconds. With this tone the file has 176400 samples,
        // so a repeat stays on the beat.
        tones.Add(T(Sine, 7.99f, 0.01f, 100, 100, 0f)); // holds the length at a whole eight seconds
        return tones.ToArray();
    }
}
