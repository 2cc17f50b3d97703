/*
 * Steps the boot from "Boot" to "Gameplay" frame by frame and checks stage order, timing, the
 * handling of failing services and bad remote data, and the update pop-up. The tests that need a
 * world build their own BootRig, script its answers or failures before loading the scene, step
 * until a state or scene is reached, and then compare states, log lines and nodes. The rig
 * replaces static hooks, so the class belongs to the "Statics" collection, whose tests xUnit runs
 * one after another. The version theory at the end calls the comparison directly, without a rig.
 */
using BusPark.Content.Scenes;
using BusPark.Engine;
using BusPark.Engine.Hosting;
using BusPark.Engine.Services;
using BusPark.Game.Foundation;
using BusPark.Game.Services;

namespace BusPark.Game.Tests.Services;

[Collection("Statics")]
public class BootTests
{
    /// <summary>
    /// BootState.UpdatePopup is absent because a rig without remote records offers no newer
    /// version, so the check leads straight to loading.
    /// </summary>
    static readonly BootState[] Order =
    [
        BootState.TimeSync, BootState.TitleAnimation, BootState.IntroDelay, BootState.OnlineServices,
        BootState.FacadeStartUp, BootState.UpdateCheck, BootState.LoadingGameplay,
    ];

    [Fact]
    public void The_boot_runs_its_stages_in_order_and_reaches_gameplay_within_300_frames_with_the_facade_kept()
    {
        using var rig = new BootRig();
        rig.Http.Route(DesktopHttpService.TimePath, HttpResult.Ok("""{"time": 1767607200000}"""));
        var seen = new List<string>();
        // This takes the place of the rig's own recorder, so it has to fill States itself or the
        // comparison with Order would fail.
        LoadingManager.StateChanged = s =>
        {
            rig.States.Add(s);
            // What the earlier stages left behind when each stage begins.
            if (s == BootState.TitleAnimation) seen.Add("clock " + (TimeManager.DateTime != default));
            // The callback fires as a stage begins, before its work is done: here the online
            // services are ready and the facade is not yet initialized, which gives "online True
            // sdk False". One stage later the facade is active.
            if (s == BootState.FacadeStartUp) seen.Add("online " + (InitializeGamingServices.Instance != null) + " sdk " + VexoSDK.IsInitialized);
            if (s == BootState.UpdateCheck) seen.Add("sdk " + VexoSDK.IsActive);
        };

        int frames = rig.BootToGameplay(300);

        Assert.Equal(Order, rig.States);
        Assert.Equal(["clock True", "online True sdk False", "sdk True"], seen);
        // At 60 fps the lower bound is one second, which catches a boot that skips its title
        // animation and pauses.
        Assert.InRange(frames, 60, 300);
        Assert.Equal(InitializeGamingServices.EnvironmentName, rig.Online.EnvironmentName);
        Assert.Single(rig.Http.Requests, r => r.Path == DesktopHttpService.TimePath);
        // The facade object lives on; the boot scene is gone.
        var sdk = rig.Host.World.FindFirstOfType<VexoSDK>();
        // Only a persistent node outlives the scene switch, and the event manager and audio
        // survive with it because they sit on the same node.
        Assert.True(sdk is { IsAlive: true } && sdk.Node.Persistent);
        Assert.NotNull(sdk!.GetComponent<EventManager>());
        Assert.NotNull(sdk.GetComponent<VexoAudio>());
        Assert.Null(rig.Host.World.FindFirstOfType<LoadingManager>());
        Assert.Contains(rig.Log.Lines, l => l.Text.StartsWith("LoadingManager: boot done after ") && l.Text.EndsWith("loading \"Gameplay\"."));
    }

    [Fact]
    public void The_title_flies_in_from_its_spawn_to_its_resting_place()
    {
        using var rig = new BootRig();
        rig.Host.LoadScene(BootScene.Name);
        var manager = rig.Manager;
        var title = manager.Title!;
        // Checked before any frame runs, so the title must stand at its spawn as soon as the scene
        // is loaded. The next assertion proves that spawn and target differ; otherwise the final
        // check could pass without any movement.
        Assert.Equal(manager.TitleSpawn!.Transform.LocalPosition, title.Transform.LocalPosition);
        Assert.NotEqual(manager.TitleTargetPos, title.Transform.LocalPosition);
        rig.Host.StepUntil(() => manager.State == BootState.IntroDelay, 120, "title landed");
        // Compared without a tolerance, so the animation has to end on the exact target and not
        // merely near it.
        Assert.Equal(manager.TitleTargetPos, title.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.3f, 18)]
    [InlineData(2f, 120)]
    public void The_pause_after_the_title_lasts_the_authored_delay(float delay, int frames)
    {
        using var rig = new BootRig();
        var began = new Dictionary<BootState, int>();
        // Keeps the frame number at which each state began, so the length of a stage is the
        // difference between two entries.
        LoadingManager.StateChanged = s => began[s] = rig.Host.World.Time.FrameCount;
        rig.Host.LoadScene(BootScene.Name);
        // The manager exists only once the scene is loaded, and the delay must be in place before
        // the first step.
        rig.Manager.IntroDelay = delay;
        rig.Host.StepUntil(() => began.ContainsKey(BootState.OnlineServices), 300, "the pause ends");
        // At 60 fps a delay of 0.3 s is 18 frames. One more is allowed because summed frame times
        // may fall just short of the delay.
        Assert.InRange(began[BootState.OnlineServices] - began[BootState.IntroDelay], frames, frames + 1);
    }

    [Fact]
    public void A_failed_online_services_start_and_a_silent_time_service_are_logged_and_the_boot_goes_on()
    {
        using var rig = new BootRig();
        rig.Online.FailWith = new InvalidOperationException("services down");
        rig.BootToGameplay(300);
        Assert.Null(InitializeGamingServices.Instance);
        Assert.Contains(rig.Log.Lines, l => l.Kind == LogKind.Error && l.Text == "InitializeGamingServices: services down");
        // No time route is scripted in this test, so the request ends with the offline error text
        // and the time offset stays at zero.
        Assert.Contains(rig.Log.Lines, l => l.Kind == LogKind.Error && l.Text == "Error: " + OfflineHttpService.ErrorText);
        Assert.Equal(TimeSpan.Zero, TimeManager.TimeOffset);
    }

    [Fact]
    public void A_malformed_remote_record_keeps_its_default_with_one_named_line_and_one_error_event_and_the_boot_goes_on()
    {
        // The remote text itself is valid JSON; only the string held under GAME_CONFIG fails to
        // parse, so the fault stays within one record.
        using var rig = new BootRig("""{"GAME_CONFIG": "{not json"}""");
        rig.BootToGameplay(300);
        var line = Assert.Single(rig.Log.Lines, l => l.Text.Contains("GAME_CONFIG"));
        Assert.Equal(LogKind.Error, line.Kind);
        Assert.StartsWith("Remote record GAME_CONFIG is not valid; its default is kept.", line.Text);
        var error = Assert.Single(rig.Custom("ErrorEvent"));
        // The second parameter of the event carries the same text as the log line.
        Assert.Equal(line.Text, error.Params!.Values[1].Text);
    }

    public static TheoryData<string, bool, string?> UpdateRecords => new()
    {
        // remote UPDATE_POPUP, pop-up shown, update button shown and address
        { """{"LatestVersionDRD": "1.3"}""", true, UpdatePopup.DefaultStoreUrl },
        { """{"LatestVersionDRD": "1.2.3.1", "DRD_Url": "disabled"}""", true, null },
        { """{"LatestVersionDRD": "2.0", "DRD_Url": ""}""", true, null },
        { """{"LatestVersionDRD": "1.2.3"}""", false, null },
        { """{"LatestVersionDRD": "1.2"}""", false, null },
        { """{"LatestVersionDRD": ""}""", false, null },
        { """{"LatestVersionDRD": "soon"}""", false, null },
        { """{"Header": "Hi"}""", false, null },
        { "{oops", false, null },
        { "[1, 2]", false, null },
    };

    [Theory]
    [MemberData(nameof(UpdateRecords))]
    public void The_update_check_shows_the_pop_up_only_for_a_newer_version(string record, bool shown, string? url)
    {
        // The record travels as a string inside the remote JSON, so even "{oops" leaves the outer
        // document readable and reaches the update check.
        using var rig = new BootRig(System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { ["UPDATE_POPUP"] = record }));
        rig.Host.LoadScene(BootScene.Name);
        var manager = rig.Manager;
        rig.Host.StepUntil(() => manager.State >= BootState.UpdatePopup || rig.SceneName == GameplayScene.Name, 300, "the update check");
        if (!shown)
        {
            Assert.DoesNotContain(BootState.UpdatePopup, rig.States);
            // With no pop-up the boot is already loading gameplay, so the scene must change within
            // three frames.
            rig.Host.StepUntil(() => rig.SceneName == GameplayScene.Name, 3);
            if (record == "{oops") Assert.Contains(rig.Log.Lines, l => l.Kind == LogKind.Warning && l.Text.StartsWith("LoadingManager: UPDATE_POPUP is not valid JSON"));
            return;
        }
        var popup = manager.UpdatePopup!;
        Assert.True(popup.Node.ActiveSelf);
        Assert.Equal(UpdatePopup.DefaultHeader, popup.HeaderText!.Content);
        Assert.Equal(UpdatePopup.DefaultMessage, popup.MessageText!.Content);
        Assert.Equal(url != null, popup.UpdateButton!.ActiveSelf);
        // The player decides: the boot waits.
        rig.Host.StepFrames(120);
        Assert.Equal(BootScene.Name, rig.SceneName);
        // Two seconds have passed by now, so the opening animation is over and its end values can
        // be checked.
        Assert.Equal(UpdatePopupController.BackgroundAlpha, popup.Background!.Color.A, 3);
        Assert.Equal(1f, popup.Panel!.Transform.LocalScale.X, 3);
    }

    [Theory]
    [InlineData("https://store.example.com/app?id=1", true)]
    [InlineData("http://store.example.com/app", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("store.example.com/app", false)]
    public void Update_opens_only_web_addresses_then_closes_and_gameplay_loads_after_the_close_animation(string url, bool opened)
    {
        // Version 9.0 beats 1.2.3 in each case, so the address alone decides the outcome.
        var record = System.Text.Json.JsonSerializer.Serialize(new { LatestVersionDRD = "9.0", DRD_Url = url });
        using var rig = new BootRig(System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { ["UPDATE_POPUP"] = record }));
        rig.Host.LoadScene(BootScene.Name);
        var manager = rig.Manager;
        rig.Host.StepUntil(() => manager.State == BootState.UpdatePopup, 300, "the pop-up");
        // Gives the pop-up time to finish opening before the button is tapped.
        rig.Host.StepFor(0.6f);

        rig.Host.TapUi(BootScene.UpdateButtonName);

        // Only absolute http and https addresses are opened, in the normalized form that Uri gives
        // them. Other schemes, file paths and an address without a scheme are refused with a
        // warning, yet the pop-up closes all the same.
        Assert.Equal(opened ? [new Uri(url).AbsoluteUri] : [], rig.App.OpenedUrls);
        if (!opened) Assert.Contains(rig.Log.Lines, l => l.Kind == LogKind.Warning && l.Text.StartsWith("UpdatePopupController: the store address is not"));
        Assert.Equal(BootScene.Name, rig.SceneName);
        // 0.25 s of closing, then the switch at the end of that frame.
        int frames = rig.Host.StepUntil(() => rig.SceneName == GameplayScene.Name, 30, "gameplay after closing");
        // 0.25 s at 60 fps is 15 frames; the range leaves three frames on either side.
        Assert.InRange(frames, 12, 18);
    }

    /// <summary>
    /// Components compare as numbers, so 1.10 beats 1.9, and an absent one ranks below zero, so
    /// 1.2.0 beats 1.2. A text with one or five components, a sign, a leading blank or an empty
    /// component is unreadable, and an unreadable version on either side gives false.
    /// </summary>
    [Theory]
    [InlineData("1.3", "1.2.3", true)]
    [InlineData("1.10", "1.9", true)]
    [InlineData("1.2.0", "1.2", true)]
    [InlineData("1.2.3.1", "1.2.3", true)]
    [InlineData("1.2.3", "1.2.3", false)]
    [InlineData("1.2", "1.2.0", false)]
    [InlineData("1.2.2", "1.2.3", false)]
    [InlineData("2", "1.0", false)]
    [InlineData("1.2.3.4.5", "1.0", false)]
    [InlineData(" 1.3", "1.2", false)]
    [InlineData("+1.3", "1.2", false)]
    [InlineData("1.-3", "1.2", false)]
    [InlineData("1..3", "1.2", false)]
    [InlineData("", "1.2", false)]
    [InlineData("1.3", "dev", false)]
    public void Versions_compare_component_by_component_with_a_missing_component_lowest(string latest, string current, bool newer) =>
        Assert.Equal(newer, UpdatePopup.IsNewer(latest, current));
}
