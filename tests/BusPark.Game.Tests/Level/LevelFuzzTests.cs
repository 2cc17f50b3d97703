/*
 * Feeds damaged copies of the shipped level files to the reader and plays those it still accepts.
 * Each mutant number seeds the choice of file, the kind of damage and the session, so a failure
 * can be repeated from the number in its label. A refusal with an error line counts as a pass,
 * while an exception from reading or playing, or a game without an end, fails the test.
 */
using System.Text;
using System.Text.Json.Nodes;
using BusPark.Content.Board;
using BusPark.Game.Level;
using BusPark.Tools.Commands;

namespace BusPark.Game.Tests.Level;

/// <summary>
/// Seeded mutants of the shipped level files: each is refused with a message or plays to a win, a fail or a stuck
/// board within its time; nothing throws. Ten chunks of thirty-two mutants, so each case stays short.
/// </summary>
[Collection("Statics")]
public sealed class LevelFuzzTests
{
    const int PerChunk = 32;
    const float PlaySeconds = 60f;

    /// <summary>
    /// Ordinal order makes the list the same on every machine, which the seeds rely on: they pick a
    /// file by its index.
    /// </summary>
    static readonly string[] Shipped = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content", "Levels"), "_0*.json")
        .Order(StringComparer.Ordinal).ToArray();

    public static TheoryData<int> Chunks() => [.. Enumerable.Range(0, 10)];

    [Theory]
    [MemberData(nameof(Chunks))]
    public void Every_mutant_is_refused_with_a_message_or_plays_to_an_end(int chunk)
    {
        Assert.NotEmpty(Shipped);
        int played = 0;
        // Chunks do not overlap: chunk 3 covers mutants 96 to 127, and the ten chunks together
        // cover 0 to 319.
        for (int n = chunk * PerChunk; n < (chunk + 1) * PerChunk; n++)
        {
            // One generator serves both the file choice and the mutation, so adding or reordering
            // draws changes every mutant.
            var random = new Random(1300 + n);
            var source = Shipped[random.Next(Shipped.Length)];
            var (what, bytes) = Mutate(File.ReadAllBytes(source), random);
            var label = $"mutant {n} ({what} of {Path.GetFileName(source)})";
            LevelFileResult result;
            try { result = LevelFile.Parse(Path.GetFileName(source), bytes); }
            catch (Exception e) { throw new Xunit.Sdk.XunitException($"{label}: reading threw {e}"); }
            if (result.Template == null)
            {
                Assert.True(result.HasErrors, label + ": refused without an error line");
                Assert.All(result.Problems, p => Assert.False(string.IsNullOrWhiteSpace(p.ToString()), label));
                continue;
            }
            try
            {
                // Disposed at the end of each round, so a mutant does not play on in the session
                // of the one before.
                using var session = new BoardSession(n);
                var outcome = PlayCommand.PlayGreedy(session, session.BuildAndStart(result.Template), PlaySeconds);
                // A game that is neither won, lost nor stuck when the time runs out fails here.
                Assert.True(outcome.Won || outcome.Stuck || outcome.Status == GameStatus.Failure, label + ": " + outcome);
                played++;
            }
            catch (Exception e) when (e is not Xunit.Sdk.XunitException)
            {
                throw new Xunit.Sdk.XunitException($"{label}: playing threw {e}");
            }
        }
        // Some mutants stay valid (a changed position, a deleted optional member): the play path is tried too.
        Assert.True(played > 0, $"chunk {chunk}: no mutant was playable");
    }

    /// <summary>
    /// Two of twelve draws damage the raw bytes; the others parse the file, change one random node
    /// and write it back.
    /// </summary>
    static (string What, byte[] Bytes) Mutate(byte[] original, Random random)
    {
        switch (random.Next(12))
        {
            // The length is drawn below the original one, so at least the last byte goes and the
            // result may be empty.
            case 0: return ("truncation", original[..random.Next(original.Length)]);
            case 1:
            {
                var copy = (byte[])original.Clone();
                for (int i = random.Next(1, 6); i > 0; i--) copy[random.Next(copy.Length)] = (byte)random.Next(256);
                return ("random bytes", copy);
            }
        }
        var root = JsonNode.Parse(original)!;
        var all = new List<(JsonNode Parent, object Key, JsonNode? Value)>();
        // Records every node below the root with its container and its key, a string in an object
        // and an index in an array, so that it can be replaced later.
        void Walk(JsonNode? node)
        {
            if (node is JsonObject o)
                foreach (var (k, v) in o.ToArray()) { all.Add((o, k, v)); Walk(v); }
            else if (node is JsonArray a)
                for (int i = 0; i < a.Count; i++) { all.Add((a, i, a[i])); Walk(a[i]); }
        }
        Walk(root);
        var (parent, key, value) = all[random.Next(all.Count)];
        void Put(JsonNode? v)
        {
            if (parent is JsonObject o) o[(string)key] = v;
            else ((JsonArray)parent)[(int)key] = v;
        }
        string what;
        switch (random.Next(12))
        {
            case 10 or 11 when value is JsonValue nv && nv.GetValueKind() == System.Text.Json.JsonValueKind.Number:
                // A small change that mostly keeps the level valid, so the play path gets mutants too.
                what = "nudged number";
                var raw = nv.ToJsonString();
                // Integers move by -1, 0 or 1, so 3 becomes 2, 3 or 4. Fractions move by less than
                // about a half either way.
                Put(raw.Contains('.') || raw.Contains('e') ? JsonValue.Create(nv.GetValue<double>() + (random.NextDouble() - 0.5))
                    : JsonValue.Create(nv.GetValue<long>() + random.Next(-1, 2)));
                break;
            case 0:
                what = "deleted member";
                if (parent is JsonObject o) o.Remove((string)key); else ((JsonArray)parent).RemoveAt((int)key);
                break;
            case 1:
                what = "retyped member";
                // A number becomes its text, another scalar becomes 7, an array becomes an object,
                // and an object or null becomes an array.
                Put(value switch
                {
                    JsonValue v when v.GetValueKind() == System.Text.Json.JsonValueKind.Number => JsonValue.Create(v.ToJsonString()),
                    JsonValue => JsonValue.Create(7),
                    JsonArray => new JsonObject(),
                    _ => new JsonArray(1, 2),
                });
                break;
            // The two integers are one above the int maximum and the long maximum itself; 1e308
            // still fits a double.
            case 2: what = "huge number"; Put(JsonNode.Parse(random.Next(3) switch { 0 => "1e308", 1 => "2147483648", _ => "9223372036854775807" })); break;
            case 3: what = "negative number"; Put(JsonValue.Create(-random.Next(1, 100000))); break;
            case 4: what = "NaN"; Put(JsonValue.Create("NaN")); break;
            case 5:
                what = "duplicate ID";
                var list = all.Where(e => e.Value is JsonArray { Count: > 0 } a && a[0] is JsonObject).Select(e => (JsonArray)e.Value!).ToList();
                // Without a filled array of objects there is nothing to duplicate, so the draw
                // turns into a negative number.
                if (list.Count == 0) goto case 3;
                var target = list[random.Next(list.Count)];
                // The clone is needed because a JSON node can have only one parent.
                target.Add(target[random.Next(target.Count)]!.DeepClone());
                break;
            case 6:
                what = "deep nesting";
                JsonNode nested = JsonValue.Create(1);
                // A hundred levels go past the 64 that System.Text.Json reads by default.
                for (int i = 0; i < 100; i++) nested = new JsonArray(nested);
                Put(nested);
                break;
            case 7: what = "long string"; Put(JsonValue.Create(new string('V', 100_000))); break;
            case 8: what = "control characters"; Put(JsonValue.Create("V_\u0001\n\u001b[31m")); break;
            case 9:
                what = "lone surrogate";
                // Writing a lone surrogate from a string would replace it, so a marker is written
                // first and swapped for the raw escape in the finished text.
                var marker = "\"ZZLONE\"";
                Put(JsonValue.Create("ZZLONE"));
                return (what, Encoding.UTF8.GetBytes(root.ToJsonString().Replace(marker, "\"V_\\ud800\"", StringComparison.Ordinal)));
            // Draw 11, and draw 10 as well, end here when the chosen value is not a number.
            default:
                what = "deleted member";
                if (parent is JsonObject po) po.Remove((string)key); else ((JsonArray)parent).RemoveAt((int)key);
                break;
        }
        return (what, Encoding.UTF8.GetBytes(root.ToJsonString()));
    }
}
