using BusPark.Engine;
using BusPark.Engine.Json;

namespace BusPark.Game.Services;

/// <summary>The remote "UPDATE_POPUP" record; field names are its JSON keys.</summary>
public sealed class UpdatePopup
{
    public const string DefaultHeader = "New Version Available";
    public const string DefaultMessage = "You can update your game now to get newest features and bug fixes.";
    public const string DefaultStoreUrl = "https://play.buspark.invalid/store/apps/details?id=com.buspark.game";
    public const string DefaultOtherStoreUrl = "https://apps.buspark.invalid/app/buspark";
    /// <summary>A store address of this value hides the update button.</summary>
    public const string DisabledUrl = "disabled";

    public string LatestVersionIOS = "";
    public string IOS_Url = DefaultOtherStoreUrl;
    public string LatestVersionDRD = "";
    public string DRD_Url = DefaultStoreUrl;
    public string Header = DefaultHeader;
    public string Message = DefaultMessage;

    /// <summary>The defaults before the remote JSON: both versions are the application's own.</summary>
    public static UpdatePopup Defaults(string appVersion) => new() { LatestVersionIOS = appVersion ?? "", LatestVersionDRD = appVersion ?? "" };

    /// <summary>
    /// The record to show for this remote text, or null: empty text, JSON that does not apply (logged), or a
    /// <see cref="LatestVersionDRD"/> that is not a newer version than <paramref name="appVersion"/>.
    /// </summary>
    public static UpdatePopup? ToShow(string? remoteJson, string appVersion)
    {
        if (string.IsNullOrEmpty(remoteJson)) return null;
        var data = Defaults(appVersion);
        var result = RecordJson.Overwrite(remoteJson, data);
        if (!result.Ok)
        {
            // A bad record must not keep the game on the boot screen.
            Log.Warning("LoadingManager: UPDATE_POPUP is not valid JSON for the update record; no update pop-up. " + result.Error);
            return null;
        }
        if (string.IsNullOrEmpty(data.LatestVersionDRD)) return null;
        return IsNewer(data.LatestVersionDRD, appVersion) ? data : null;
    }

    /// <summary>
    /// Two to four dot-separated non-negative whole numbers compared from the left, a missing component below any
    /// present one ("1.2" &lt; "1.2.0"); false when either text is not such a version.
    /// </summary>
    public static bool IsNewer(string? latest, string? current) =>
        TryParseVersion(latest, out var l) && TryParseVersion(current, out var c) && l > c;

    public static bool TryParseVersion(string? text, out Version version)
    {
        version = null!;
        if (string.IsNullOrEmpty(text)) return false;
        // Version.TryParse alone also takes blanks and signs around the numbers.
        foreach (char ch in text)
            if (ch != '.' && (ch < '0' || ch > '9')) return false;
        if (!Version.TryParse(text, out var v)) return false;
        version = v;
        return true;
    }
}
