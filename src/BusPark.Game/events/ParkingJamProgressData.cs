using System.Globalization;
using System.Text;
using System.Text.Json;
using BusPark.Engine;
using BusPark.Game.Foundation;

namespace BusPark.Game.Events;

/// <summary>The minigame's dates: day keys "y.M.d" and month keys "y.M" without leading zeros, on the jam clock.</summary>
public static class JamDates
{
    static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>Whole days added to the local clock (a scene setting; 0 in the shipped scene).</summary>
    public static int OffsetDays { get; set; }

    static JamDates() => GameStatics.Register(() => OffsetDays = 0);

    /// <summary>Now for every rule of the minigame: the server-corrected local time plus the offset in days.</summary>
    public static DateTime Now => TimeManager.GetTimeLocal().AddDays(OffsetDays);

    public static DateTime Today => Now.Date;

    public static string DayKey(DateTime d) => string.Format(Invariant, "{0}.{1}.{2}", d.Year, d.Month, d.Day);
    public static string MonthKey(DateTime d) => string.Format(Invariant, "{0}.{1}", d.Year, d.Month);

    /// <summary>Three "."-joined decimal numbers naming a real date; anything else is not a day.</summary>
    public static bool TryParseDay(string? text, out DateTime date)
    {
        date = default;
        if (string.IsNullOrEmpty(text)) return false;
        var parts = text.Split('.');
        if (parts.Length != 3) return false;
        Span<int> n = stackalloc int[3];
        for (int i = 0; i < 3; i++)
        {
            var p = parts[i];
            if (p.Length == 0 || p.Length > 9) return false;
            foreach (char c in p) if (c < '0' || c > '9') return false;
            n[i] = int.Parse(p, NumberStyles.None, Invariant);
        }
        if (n[0] < 1 || n[0] > 9999 || n[1] < 1 || n[1] > 12 || n[2] < 1 || n[2] > DateTime.DaysInMonth(n[0], n[1])) return false;
        date = new DateTime(n[0], n[1], n[2]);
        return true;
    }

    /// <summary>Whole days from the start date to the day; negative before it.</summary>
    public static int LevelIndex(DateTime start, DateTime day) => (int)(day.Date - start.Date).TotalDays;

    /// <summary>The progress thresholds of the four rewards: 7, 14, 21 and the days of the month.</summary>
    public static int Threshold(int index, DateTime month) => index switch
    {
        0 => 7,
        1 => 14,
        2 => 21,
        3 => DateTime.DaysInMonth(month.Year, month.Month),
        _ => throw new ArgumentOutOfRangeException(nameof(index), index, "thresholds are 0 to 3"),
    };
}

/// <summary>One month of the minigame: the days won, the rewards taken and the day the free play opens again.</summary>
public sealed class ParkingJamMonthData
{
    public string MonthId = "";
    public List<string> PlayedDays = [];
    public List<int> TakenRewards = [];
    public string LastFreePlayDate = "";

    /// <summary>The date of <see cref="LastFreePlayDate"/>; one that cannot be read counts as the first of the month (free play open).</summary>
    public DateTime LastFreePlay(DateTime monthDate)
    {
        if (JamDates.TryParseDay(LastFreePlayDate, out var d)) return d;
        Log.Warning($"Daily jam month {MonthId}: LastFreePlayDate \"{Level.LevelFileReader.Shown(LastFreePlayDate)}\" cannot be read; the free play is open.");
        return new DateTime(monthDate.Year, monthDate.Month, 1);
    }
}

/// <summary>The stored progress of the minigame, one record for every month the player touched.</summary>
public sealed class ParkingJamProgressData
{
    public List<ParkingJamMonthData> MonthDatas = [];

    ParkingJamProgressData() { }

    public ParkingJamProgressData(DateTime date) => GetOrCreateMonthData(date);

    public ParkingJamMonthData GetOrCreateMonthData(DateTime date)
    {
        var key = JamDates.MonthKey(date);
        foreach (var m in MonthDatas)
            if (m.MonthId == key) return m;
        var month = new ParkingJamMonthData { MonthId = key, LastFreePlayDate = JamDates.DayKey(date) };
        MonthDatas.Add(month);
        return month;
    }

    public bool HasActiveMonth(DateTime date)
    {
        var key = JamDates.MonthKey(date);
        foreach (var m in MonthDatas)
            if (m.MonthId == key) return true;
        return false;
    }

    public bool IsLocked(DateTime date, int unlockLevel) => !HasActiveMonth(date) && Level.LevelManager.InfiniteLevelNumber < unlockLevel;

    public void AddPlayDate(DateTime date)
    {
        var month = GetOrCreateMonthData(date);
        var key = JamDates.DayKey(date);
        if (!month.PlayedDays.Contains(key)) month.PlayedDays.Add(key);
    }

    public void SetLastFreePlayDate(DateTime date)
    {
        var month = GetOrCreateMonthData(date);
        month.LastFreePlayDate = JamDates.DayKey(date.Date.AddDays(1));
        Log.Info("Daily jam month " + month.MonthId + ": " + ToJson(month, indented: true));
    }

    /// <summary>Day status of a date against now (the jam clock).</summary>
    public ParkingjamDayStatus GetDayStatus(DateTime day, DateTime now)
    {
        var month = GetOrCreateMonthData(day);
        if (month.PlayedDays.Contains(JamDates.DayKey(day))) return ParkingjamDayStatus.PlayedAlready;
        if (now.Date > day.Date) return ParkingjamDayStatus.NeedToWatchAd;
        if (now < day) return ParkingjamDayStatus.NotPlayable;
        return month.LastFreePlay(day).Date > now.Date ? ParkingjamDayStatus.NeedToWatchAd : ParkingjamDayStatus.CanPlayable;
    }

    /// <summary>The won days of the month of the date.</summary>
    public int Progress(DateTime date) => HasActiveMonth(date) ? GetOrCreateMonthData(date).PlayedDays.Count : 0;

    /// <summary>Reward i can be claimed: progress at its threshold and not taken this month.</summary>
    public bool CanClaim(int index, DateTime date) =>
        index is >= 0 and < DAILY_JAM_CONFIG.RewardCount && Progress(date) >= JamDates.Threshold(index, date)
        && !(HasActiveMonth(date) && GetOrCreateMonthData(date).TakenRewards.Contains(index));

    // ---- Stored form: compact JSON, members in a fixed order ----

    public string ToJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteStartArray("MonthDatas");
            foreach (var m in MonthDatas) WriteMonth(w, m);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    static string ToJson(ParkingJamMonthData m, bool indented)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = indented })) WriteMonth(w, m);
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    static void WriteMonth(Utf8JsonWriter w, ParkingJamMonthData m)
    {
        w.WriteStartObject();
        w.WriteString("MonthId", m.MonthId);
        w.WriteStartArray("PlayedDays");
        foreach (var d in m.PlayedDays) w.WriteStringValue(d);
        w.WriteEndArray();
        w.WriteStartArray("TakenRewards");
        foreach (var r in m.TakenRewards) w.WriteNumberValue(r);
        w.WriteEndArray();
        w.WriteString("LastFreePlayDate", m.LastFreePlayDate);
        w.WriteEndObject();
    }

    /// <summary>The record of a stored text; null with the reason when it does not parse as one.</summary>
    public static ParkingJamProgressData? FromJson(string text, out string? error)
    {
        error = null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("MonthDatas", out var months) || months.ValueKind != JsonValueKind.Array)
            {
                error = "no MonthDatas array";
                return null;
            }
            var data = new ParkingJamProgressData();
            foreach (var e in months.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Object) { error = "a month is not an object"; return null; }
                var m = new ParkingJamMonthData
                {
                    MonthId = e.TryGetProperty("MonthId", out var id) && id.ValueKind == JsonValueKind.String ? id.GetString()! : "",
                    LastFreePlayDate = e.TryGetProperty("LastFreePlayDate", out var l) && l.ValueKind == JsonValueKind.String ? l.GetString()! : "",
                };
                if (m.MonthId.Length == 0) { error = "a month has no MonthId"; return null; }
                if (e.TryGetProperty("PlayedDays", out var days) && days.ValueKind == JsonValueKind.Array)
                    foreach (var d in days.EnumerateArray())
                    {
                        if (d.ValueKind != JsonValueKind.String) { error = $"month {m.MonthId}: a played day is not text"; return null; }
                        m.PlayedDays.Add(d.GetString()!);
                    }
                if (e.TryGetProperty("TakenRewards", out var taken) && taken.ValueKind == JsonValueKind.Array)
                    foreach (var t in taken.EnumerateArray())
                    {
                        if (t.ValueKind != JsonValueKind.Number || !t.TryGetInt32(out var i)) { error = $"month {m.MonthId}: a taken reward is not a whole number"; return null; }
                        m.TakenRewards.Add(i);
                    }
                data.MonthDatas.Add(m);
            }
            return data;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>
    /// The rules a stored record keeps: each day once, in its own month and real; each reward once and only at its threshold.
    /// </summary>
    public List<string> Problems()
    {
        var problems = new List<string>();
        var monthsSeen = new HashSet<string>();
        foreach (var m in MonthDatas)
        {
            if (!monthsSeen.Add(m.MonthId)) problems.Add($"month {m.MonthId} is stored twice");
            var parts = m.MonthId.Split('.');
            if (parts.Length != 2 || !JamDates.TryParseDay(m.MonthId + ".1", out var first))
            {
                problems.Add($"month \"{Level.LevelFileReader.Shown(m.MonthId)}\" is not a month as y.M");
                continue;
            }
            var seen = new HashSet<string>();
            foreach (var d in m.PlayedDays)
            {
                if (!seen.Add(d)) problems.Add($"month {m.MonthId}: day {d} is stored twice");
                if (!JamDates.TryParseDay(d, out var day)) problems.Add($"month {m.MonthId}: \"{Level.LevelFileReader.Shown(d)}\" is not a day");
                else if (JamDates.MonthKey(day) != m.MonthId || JamDates.DayKey(day) != d) problems.Add($"month {m.MonthId}: day {d} lies outside the month");
            }
            var taken = new HashSet<int>();
            foreach (var r in m.TakenRewards)
            {
                if (!taken.Add(r)) problems.Add($"month {m.MonthId}: reward {r} is taken twice");
                if (r is < 0 or >= DAILY_JAM_CONFIG.RewardCount) problems.Add($"month {m.MonthId}: reward {r} does not exist");
                else if (seen.Count < JamDates.Threshold(r, first)) problems.Add($"month {m.MonthId}: reward {r} taken at {seen.Count} won days, below its threshold {JamDates.Threshold(r, first)}");
            }
            if (m.LastFreePlayDate.Length > 0 && !JamDates.TryParseDay(m.LastFreePlayDate, out _))
                problems.Add($"month {m.MonthId}: LastFreePlayDate \"{Level.LevelFileReader.Shown(m.LastFreePlayDate)}\" is not a day");
        }
        return problems;
    }
}

public enum ParkingjamDayStatus
{
    CanPlayable = 0,
    PlayedAlready = 1,
    NeedToWatchAd = 2,
    NotPlayable = 3,
}

public readonly record struct ParkingJamDaysData(string Id, ParkingjamDayStatus DayStatus);

/// <summary>The progress accessors: every access reads the stored text again and every change writes it whole.</summary>
public partial class ParkingJamGameController
{
    public const string DAILY_JAM_DATA_KEY = "daily_jam_data";
    public const string DAILY_JAM_UNREADABLE_KEY = "daily_jam_data_unreadable";

    /// <summary>The stored record; a missing text starts one for now, an unreadable one is kept aside and a fresh one starts.</summary>
    public static ParkingJamProgressData ReadProgress()
    {
        var text = GetParkingJamProgressJsonStatic();
        if (!string.IsNullOrEmpty(text))
        {
            var data = ParkingJamProgressData.FromJson(text, out var error);
            if (data != null) return data;
            Log.Error($"Stored daily jam progress cannot be read ({error}); it is kept under \"{DAILY_JAM_UNREADABLE_KEY}\" and a fresh record starts.");
            PreferenceHelper.Set(DAILY_JAM_UNREADABLE_KEY, text);
        }
        var fresh = new ParkingJamProgressData(JamDates.Now);
        WriteProgress(fresh);
        return fresh;
    }

    public static void WriteProgress(ParkingJamProgressData data)
    {
        SetRecordedSeasonJsonStatic(data.ToJson());
        Services.VexoSDK.SavePlayerData(true);
    }

    public ParkingJamProgressData ProgressData { get => ReadProgress(); set => WriteProgress(value); }

    /// <summary>Stores the day as won.</summary>
    public static void ClaimDateReward(DateTime date)
    {
        var data = ReadProgress();
        data.AddPlayDate(date);
        WriteProgress(data);
    }
}
