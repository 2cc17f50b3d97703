/*
 * Runs one scripted absence against a throwaway headless game and prints the hearts that remain or
 * have come back. Run checks the options before any game code starts, then hands plain numbers to
 * Simulate, which boots the SDK, seeds the static lives data, moves a manual clock and reads the
 * result back a frame later. The clock, the preference store and the lives data are process-wide
 * statics, so two simulations must not overlap.
 */
using System.Globalization;
using BusPark.Engine;
using BusPark.Engine.Hosting;
using BusPark.Engine.Services;
using BusPark.Engine.Storage;
using BusPark.Game.Economy;
using BusPark.Game.Foundation;
using BusPark.Game.Services;

namespace BusPark.Tools.Commands;

/// <summary>
/// economy lives: stores hearts and a countdown on a scripted clock, moves the clock, starts a lives component on
/// that store and prints what it shows a frame later, with the authored heart economy.
/// </summary>
public static class EconomyCommand
{
    public const string Usage = "economy lives --hearts H --countdown S --away SECONDS [--focus]";

    /// <summary>
    /// Bad usage gives 2 and a finished simulation 0. For instance "lives --hearts 2 --countdown 90
    /// --away 60" moves the clock by one minute.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length == 0 || args[0] != "lives")
        {
            error.WriteLine("usage: buspark-tools " + Usage);
            return 2;
        }
        int? hearts = null;
        float? countdown = null;
        double? away = null;
        bool focus = false;
        try
        {
            // Index 0 is the subcommand. Value moves i onto the value it takes, so the loop's own
            // step lands on the next option; a repeated option keeps its last value.
            for (int i = 1; i < args.Length; i++)
            {
                switch (args[i])
                {
                    case "--hearts": hearts = int.Parse(Value(args, ref i), NumberStyles.Integer, CultureInfo.InvariantCulture); break;
                    case "--countdown": countdown = float.Parse(Value(args, ref i), NumberStyles.Float, CultureInfo.InvariantCulture); break;
                    case "--away": away = double.Parse(Value(args, ref i), NumberStyles.Float, CultureInfo.InvariantCulture); break;
                    case "--focus": focus = true; break;
                    default: throw new FormatException($"unknown option '{args[i]}'");
                }
            }
            // An option that was not given is null and fails its pattern, so missing and
            // out-of-range values share one message. The finite checks are needed because parsing
            // accepts NaN. Away may be negative.
            if (hearts is not int h || h < 0 || countdown is not float c || !float.IsFinite(c) || c < 0 || away is not double a || !double.IsFinite(a))
                throw new FormatException("--hearts (0 or more), --countdown (seconds, 0 or more) and --away (seconds) are needed");
        }
        catch (FormatException e)
        {
            error.WriteLine("economy lives: " + e.Message);
            error.WriteLine("usage: buspark-tools " + Usage);
            return 2;
        }
        output.WriteLine(Simulate(hearts.Value, countdown.Value, away.Value, focus));
        return 0;
    }

    /// <summary>
    /// Whatever follows is taken as the value, so "--hearts --focus" fails as a bad number. At the
    /// end of the arguments i stays put and the message names the option itself.
    /// </summary>
    static string Value(string[] args, ref int i) =>
        i + 1 < args.Length ? args[++i] : throw new FormatException($"{args[i]} needs a value");

    /// <summary>The line the lives show: "hearts N countdown S" or "hearts N Max".</summary>
    public static string Simulate(int hearts, float countdown, double away, bool focus)
    {
        GameStatics.ResetAll();
        try
        {
            // A fixed start instant keeps the result independent of the day the tool runs.
            var clock = new ManualSystemClock(new DateTime(2027, 6, 1, 12, 0, 0, DateTimeKind.Utc));
            var store = new MemoryKeyValueStore();
            PreferenceHelper.Store = store;
            TimeManager.DeviceClock = clock;
            var host = HeadlessHost.Create(new HostOptions { FrameDelta = 1f / 60f });
            var services = PlatformServices.CreateOffline(clock: clock);
            var sdk = host.World.CreateWith<VexoSDK>("VexoSDK");
            var adaptor = new VelmarSDKAdaptor(services.Publisher, BusPark.Content.Sdk.RecordDefaults.Create());
            var boot = sdk.StartRoutine(VexoSDK.Initialize(services, adaptor));
            if (services.Publisher.Adverts is ScriptedAdverts adverts) adverts.ReportStarted();
            // The routine advances only while the host steps. The hearts are seeded after it is
            // done, so the start-up never sees them.
            host.StepUntil(() => boot.IsDone, 600, "the facade start-up");

            VexoLives.HeartsData = hearts;
            VexoLives.RefillCountdownData = countdown;
            // Stamped before the clock moves, so the gap up to the later clock reading is exactly
            // the seconds away.
            VexoLives.LastSeenDateData = TimeManager.GetTimeUtc().Ticks;
            VexoLives lives;
            // With focus the component lives through the absence and sees focus go and return;
            // without it the component is created only after the time has passed, as on a fresh
            // launch.
            if (focus)
            {
                lives = host.World.CreateNode("Lives").AddComponent(new VexoLives());
                host.Step();
                host.World.SetFocus(false);
                clock.Advance(TimeSpan.FromSeconds(away));
                host.World.SetFocus(true);
            }
            else
            {
                clock.Advance(TimeSpan.FromSeconds(away));
                lives = host.World.CreateNode("Lives").AddComponent(new VexoLives());
            }
            host.Step();
            int shown = VexoLives.HeartsData;
            // Halves round away from zero, so 12.5 shows as 13 where the default rounding would
            // give 12.
            string line = shown >= VexoLives.MaxHearts
                ? $"hearts {shown} Max"
                : string.Format(CultureInfo.InvariantCulture, "hearts {0} countdown {1}", shown, Math.Round(lives.GetCurrentRefillCountdownValue(), MidpointRounding.AwayFromZero));
            host.World.Shutdown();
            return line;
        }
        finally
        {
            GameStatics.ResetAll();
        }
    }
}
