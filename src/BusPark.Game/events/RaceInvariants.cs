/*
 * Compares the stored race with the config and itself, and returns one message for each broken
 * rule, with a one-line summary of the values read. Check goes on after a problem, so an empty
 * list means that no test failed. The step and the names are tested even when idle, the opponent
 * counts only while a race runs.
 */
using System.Globalization;
using BusPark.Game.Economy;

namespace BusPark.Game.Events;

/// <summary>What a stored sky race must hold, read through the stored values alone (no manager).</summary>
public static class RaceInvariants
{
    public static List<string> Check(SKY_RACE_CONFIG config, out string summary)
    {
        var c = CultureInfo.InvariantCulture;
        var problems = new List<string>();
        bool running = VexoLavaQuestManager.IsActivatedStatic;
        int step = VexoLavaQuestManager.CurrentStepStatic, max = config.GetMaxStep();
        int others = VexoLavaQuestManager.CurrentOtherProfilesCountStatic;
        int finishers = VexoLavaQuestManager.DeterminedRemainingProfilesCountStatic;
        var visible = VexoLavaQuestManager.DeserializeProfiles(VexoLavaQuestManager.OtherVisibleProfilesStatic);
        var removed = VexoLavaQuestManager.DeserializeProfiles(VexoLavaQuestManager.RemovedOtherVisibleProfilesStatic);
        summary = string.Format(c, "{0}: step {1}/{2}, {3} opponents ({4} to finish), {5} shown, {6} removed, status {7}, share {8} waiting",
            running ? "running" : "idle", step, max, others, finishers, visible.Count, removed.Count,
            (VexoLavaQuestManager.GameStatus)VexoLavaQuestManager.CachedGameStatusStatic, VexoLavaQuestManager.EarnedRewardCoinsStatic);

        if (step < 0 || step > max) problems.Add(string.Format(c, "step {0} lies outside 0 to {1}", step, max));
        if (running)
        {
            // The player takes one place in the field: with MaxProfileCount 100, at most 99
            // opponents may remain, and the finishers must be among them.
            if (finishers > others || others > config.MaxProfileCount - 1)
                problems.Add(string.Format(c, "opponents {0} lie outside {1} to {2}", others, finishers, config.MaxProfileCount - 1));
            // Only a count above both limits is a problem, because a large group of finishers may
            // exceed the usual display limit.
            if (visible.Count > VexoLavaQuestManager.MaxVisibleOtherProfileCount && visible.Count > finishers)
                problems.Add(string.Format(c, "{0} opponents shown", visible.Count));
        }
        // Starting with the player's own name catches an opponent who bears it too.
        var names = new HashSet<string>(StringComparer.Ordinal) { ProfileController.Profile.Username };
        foreach (var p in visible.Concat(removed))
            if (!names.Add(p.Username)) problems.Add($"the name \"{p.Username}\" occurs twice");
        return problems;
    }
}
