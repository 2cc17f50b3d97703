using System.Diagnostics;
using System.Globalization;
using BusPark.Content.Board;
using BusPark.Game.Boosters;
using BusPark.Game.Entities;
using BusPark.Game.Level;

namespace BusPark.Tools.Commands;

/// <summary>
/// Works out the two magnet target lists of level files: the vehicles ordered by the magnets' rules (weights for the
/// normal list, blocker counts for the old-ruleset list), keeping the first candidates with which the greedy bot still
/// wins when they are pulled at the start, trying the next candidate when one loses; then writes the files back. A level
/// the plain bot cannot win is searched with the bot that also uses boosters, as a player there would.
/// </summary>
public static class ComputeMagnetsCommand
{
    public const string Usage = "levels compute-magnets FILE...";
    public const float PlaySeconds = 300f;

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length == 0)
        {
            error.WriteLine("usage: buspark-tools " + Usage);
            return 2;
        }
        var config = FindMagnetTargetsConfig.Default;
        int failed = 0;
        foreach (var file in args)
        {
            var loaded = LevelFile.Load(file);
            if (loaded.Template == null)
            {
                foreach (var p in loaded.Problems) output.WriteLine(p.ToString());
                failed++;
                continue;
            }
            var template = loaded.Template;
            var clock = Stopwatch.StartNew();
            bool boosters = !WinsWith(template, [], boosters: false);
            var normalOrder = Order(template, useOldRuleset: false);
            var normal = Search(template, normalOrder, config, clock, boosters);
            var old = Search(template, Order(template, useOldRuleset: true), config, clock, boosters);
            // Every vehicle on the board at the start is a candidate. Each magnet takes a free park slot at once, so a
            // level with fewer slots than magnets keeps fewer targets and wants more slots.
            int wanted = Math.Min(config.TargetCount, normalOrder.Count);
            bool same = normal.SequenceEqual(template.MagnetSelectionList) && old.SequenceEqual(template.OldRulesetMagnetSelectionList);
            template.MagnetSelectionList = normal;
            template.OldRulesetMagnetSelectionList = old;
            string line = string.Format(CultureInfo.InvariantCulture, "{0}: magnets {1}; old ruleset {2}{3}{4}", file,
                string.Join(",", normal), string.Join(",", old), boosters ? " (with boosters)" : "", same ? " (unchanged)" : "");
            if (normal.Count < wanted || old.Count < wanted)
            {
                // Fewer targets than magnets: the level wants re-authoring so enough vehicles can be pulled.
                output.WriteLine(line + string.Format(CultureInfo.InvariantCulture, "; error: fewer than {0} targets keep the level won", wanted));
                failed++;
                continue;
            }
            else output.WriteLine(line);
            if (same) continue;
            var json = WithLists(File.ReadAllText(file), normal, old);
            var check = LevelFile.Parse(Path.GetFileName(file), json);
            if (check.HasErrors)
            {
                foreach (var p in check.Problems) output.WriteLine(p.ToString());
                failed++;
                continue;
            }
            File.WriteAllText(file, json);
        }
        return failed == 0 ? 0 : 1;
    }

    static string Ids(List<string> ids) => "[" + string.Join(", ", ids.Select(id => System.Text.Json.JsonSerializer.Serialize(id))) + "]";

    /// <summary>The file's text with only its two lists replaced (the old-ruleset one added after the first when missing), as authored otherwise.</summary>
    public static string WithLists(string text, List<string> normal, List<string> old)
    {
        var first = new System.Text.RegularExpressions.Regex("\"_magnetSelectionList\"\\s*:\\s*\\[[^\\]]*\\]");
        var second = new System.Text.RegularExpressions.Regex("\"_oldRulesetMagnetSelectionList\"\\s*:\\s*\\[[^\\]]*\\]");
        string a = "\"_magnetSelectionList\": " + Ids(normal), b = "\"_oldRulesetMagnetSelectionList\": " + Ids(old);
        if (!first.IsMatch(text)) return text;
        if (second.IsMatch(text)) return second.Replace(first.Replace(text, a, 1), b, 1);
        var m = first.Match(text);
        int lineStart = text.LastIndexOf('\n', m.Index) + 1;
        string indent = text[lineStart..m.Index];
        return text[..m.Index] + a + ",\n" + indent + b + text[(m.Index + m.Length)..];
    }

    /// <summary>The level's vehicle IDs in the magnets' order for the ruleset, from the built board.</summary>
    public static List<string> Order(LevelTemplate template, bool useOldRuleset)
    {
        using var session = new BoardSession(1);
        var level = session.BuildAndStart(Copy(template, []));
        var vehicles = level.Vehicles;
        var convoyOf = new Dictionary<string, string?>();
        foreach (var d in template.EntityDataTuple.VehicleData)
            if (d.EntityID != null) convoyOf[d.EntityID] = d.IsConvoyMember ? d.ConvoyID : null;
        var records = new List<MagnetTargetVehicle>();
        foreach (var v in vehicles)
        {
            int convoy = 0;
            if (v.IsConvoyMember && convoyOf.GetValueOrDefault(v.EntityID!) is { } id)
                foreach (var o in vehicles)
                    if (o.IsConvoyMember && convoyOf.GetValueOrDefault(o.EntityID!) == id) convoy++;
            records.Add(new MagnetTargetVehicle(useOldRuleset, v, v.BlockerCount(out _, false, true), convoy));
        }
        // Stable: equal records keep the file's vehicle order.
        return records.OrderBy(r => r).Select(r => r.Vehicle!.EntityID!).ToList();
    }

    /// <summary>The first candidates, in order, with which the bot still wins; a candidate that loses is skipped.</summary>
    public static List<string> Search(LevelTemplate template, List<string> order, FindMagnetTargetsConfig config, Stopwatch clock,
        bool boosters = false)
    {
        var kept = new List<string>();
        foreach (var id in order)
        {
            if (kept.Count >= config.TargetCount) break;
            if (clock.Elapsed.TotalSeconds > config.TotalTimeLimit) break;
            var trial = new List<string>(kept) { id };
            if (WinsWith(template, trial, boosters)) kept.Add(id);
            else if (!config.UseBacktrack) break;
        }
        return kept;
    }

    /// <summary>
    /// The greedy bot wins the level with these vehicles pulled by magnets at its start; with <paramref name="boosters"/>
    /// it also uses boosters (three of each, all unlocked, as <c>play --level --boosters</c>).
    /// </summary>
    public static bool WinsWith(LevelTemplate template, List<string> targets, bool boosters = false)
    {
        using var session = new BoardSession(1);
        if (boosters) PlayCommand.StoreBoosters(session.Boosters?.Boosters?.Max(b => b.UnlockLevelNumber) ?? 1);
        var level = session.BuildAndStart(Copy(template, targets));
        var outcome = PlayCommand.PlayGreedy(session, level, PlaySeconds, boosters: boosters ? new GreedyBoosterBot() : null, magnets: targets.Count);
        return outcome.Won && (targets.Count == 0 || outcome.Magnets == targets.Count);
    }

    static LevelTemplate Copy(LevelTemplate t, List<string> targets) => new()
    {
        Name = t.Name, Difficulty = t.Difficulty, Hardness = t.Hardness, Size = t.Size, QueueCount = t.QueueCount,
        // Without its tutorial: a tutorial level fires no magnets, but its lists are kept like any other's.
        InitialParkAreaCount = t.InitialParkAreaCount, EntityDataTuple = t.EntityDataTuple,
        MagnetSelectionList = [.. targets], OldRulesetMagnetSelectionList = [.. targets],
    };
}
