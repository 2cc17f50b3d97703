using System.Globalization;

namespace BusPark.Game.Events;

/// <summary>The race screen's offer texts.</summary>
public partial class UILavaQuestView
{
    /// <summary>The next pool over this one as "3x" or "2.50x".</summary>
    public static string FormatMultiplier(int reward, int nextReward)
    {
        float x = reward == 0 ? 0f : (float)nextReward / reward;
        return x.ToString(IsConvertibleToInt(x) ? "F0" : "F2", CultureInfo.InvariantCulture) + "x";
    }

    public static bool IsConvertibleToInt(float v) => v >= -2147483648f && v <= 2147483648f && v == MathF.Truncate(v);

    /// <summary>The multiplier of keeping on from the open offer: the next checkpoint's pool over this one's.</summary>
    public static string ContinueText(VexoLavaQuestManager manager)
    {
        var cps = manager.GetCheckpoints();
        int at = manager.ClaimableCheckpoint;
        if (at < 0 || at + 1 >= cps.Length) return "";
        return FormatMultiplier(cps[at].Reward, cps[at + 1].Reward);
    }

    /// <summary>The player's share of the checkpoint reached, grouped ("1,675").</summary>
    public static string CheckpointEarnableRewardCoinsText(VexoLavaQuestManager manager) =>
        VexoLavaQuestManager.CalculateEarnableRewardCoins(manager.CheckpointEarnableRewardCoins, manager.CurrentOtherProfilesCount)
            .ToString("N0", CultureInfo.CurrentCulture);

    public static string CheckpointPlayerCountText(VexoLavaQuestManager manager) =>
        string.Format(CultureInfo.InvariantCulture, "1/{0}", manager.CurrentOtherProfilesCount + 1);

    /// <summary>
    /// The texts of a count from <paramref name="from"/> to <paramref name="to"/>, formatted before it runs so its
    /// frames write a ready string.
    /// </summary>
    public static CountTexts Counted(int from, int to, Func<int, string> format) => new(Math.Min(from, to), Math.Max(from, to), format);

    public sealed class CountTexts(int min, int max, Func<int, string> format)
    {
        readonly string[] _texts = [.. Enumerable.Range(min, max - min + 1).Select(format)];

        public string this[int n] => _texts[Math.Clamp(n, min, max) - min];
    }
}
