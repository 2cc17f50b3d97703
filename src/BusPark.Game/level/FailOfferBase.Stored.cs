/*
 * Reads and writes the count straight through PreferenceHelper, with 0 when nothing is stored;
 * FailScreen zeroes it at each level start.
 */
using BusPark.Game.Foundation;

namespace BusPark.Game.Level;

/// <summary>The keep-playing offer's stored usage count.</summary>
public abstract partial class FailOfferBase
{
    public const string KEY_USAGE_COUNT = "fail_offer_usages";

    public static int UsageCount
    {
        get => PreferenceHelper.Get(KEY_USAGE_COUNT, 0);
        set => PreferenceHelper.Set(KEY_USAGE_COUNT, value);
    }
}
