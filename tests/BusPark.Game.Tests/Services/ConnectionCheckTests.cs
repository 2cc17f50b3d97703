/*
 * Tests the internet check inside a fully booted game: one request to the time service, an overlay
 * and an input blocker while it runs, and a callback with the result. xUnit creates the class anew
 * for each test, so each one boots its own rig and finds a live checker. Tests queue pending
 * answers before calling CheckInternet, then complete them by hand to look at the state before and
 * after.
 */
using BusPark.Engine.Services;
using BusPark.Game.Foundation;
using BusPark.Game.Services;
using BusPark.Game.UI;

namespace BusPark.Game.Tests.Services;

[Collection("Statics")]
public class ConnectionCheckTests : IDisposable
{
    readonly BootRig _rig = new();

    public ConnectionCheckTests() => _rig.BootToGameplay();

    public void Dispose() => _rig.Dispose();

    InternetConnectionChecker Checker => InternetConnectionChecker.instance!;

    /// <summary>
    /// Blockers are grouped by canvas sorting order. A missing layer counts as not blocked, and a
    /// shown layer counts only if the checker itself is among its blocking objects.
    /// </summary>
    bool Blocked => VexoUIInputBlocker.InputBlockersBySortingOrders.TryGetValue(Checker._canvas!.SortingOrder, out var layer)
        && layer.IsShown && layer.BlockingObjects.Contains(Checker);

    [Theory]
    [InlineData(true, "true")]
    [InlineData(false, "false")]
    public void A_check_answers_whether_the_time_service_answered_behind_the_overlay_and_a_blocker(bool online, string expected)
    {
        var pending = _rig.Http.EnqueuePending();
        var answers = new List<bool>();
        InternetConnectionChecker.CheckInternet(answers.Add);
        _rig.Host.StepFrames(3);
        Assert.True(Checker._loadingObj!.ActiveSelf);
        Assert.True(Blocked);
        // With alpha 0 the layer stops input without darkening the screen.
        Assert.Equal(0f, VexoUIInputBlocker.InputBlockersBySortingOrders[Checker._canvas!.SortingOrder].Alpha);
        Assert.Empty(answers);
        // The boot has sent requests too, so the check's request is the last one.
        Assert.Equal(InternetConnectionChecker.TimeoutSeconds, _rig.Http.Requests[^1].Timeout.TotalSeconds);

        pending.SetResult(online ? HttpResult.Ok("""{"time": 1}""") : HttpResult.TimedOut());
        _rig.Host.StepUntil(() => answers.Count > 0, 10, "the answer");
        _rig.Host.StepFrames(2);

        // Joining the answers also proves their number: a second call would give "true,true".
        Assert.Equal(expected, string.Join(",", answers).ToLowerInvariant());
        Assert.False(Checker._loadingObj.ActiveSelf);
        Assert.False(Blocked);
        Assert.Null(InternetConnectionChecker.Callback);
    }

    [Fact]
    public void Two_checks_at_once_answer_only_the_first_caller_once()
    {
        var first = _rig.Http.EnqueuePending();
        var second = _rig.Http.EnqueuePending();
        var answers = new List<string>();
        InternetConnectionChecker.CheckInternet(ok => answers.Add("first " + ok));
        InternetConnectionChecker.CheckInternet(ok => answers.Add("second " + ok));
        _rig.Host.StepFrames(2);

        // An empty object still counts as online, because a successful answer is enough and no
        // time is needed in it.
        first.SetResult(HttpResult.Ok("{}"));
        _rig.Host.StepFrames(3);
        // The first answer is in, the second request still runs: the overlay stays.
        Assert.True(Checker._loadingObj!.ActiveSelf);
        second.SetResult(HttpResult.TimedOut());
        _rig.Host.StepFrames(3);

        // The second caller is never answered; its request only keeps the overlay up until it
        // ends.
        Assert.Equal(["first True"], answers);
        Assert.False(Checker._loadingObj.ActiveSelf);
        Assert.False(Blocked);
    }

    [Fact]
    public void Without_a_checker_or_its_overlay_the_caller_hears_false_at_once()
    {
        var answers = new List<bool>();
        var overlay = Checker._loadingObj;
        Checker._loadingObj = null;
        InternetConnectionChecker.CheckInternet(answers.Add);
        Checker._loadingObj = overlay;
        Checker.Destroy();
        // One step lets the destruction take effect before the second call.
        _rig.Host.Step();
        InternetConnectionChecker.CheckInternet(answers.Add);

        Assert.Equal([false, false], answers);
        // The check's timeout tells its requests from those of the boot, so finding none proves
        // that neither call sent anything.
        Assert.DoesNotContain(_rig.Http.Requests, r => r.Timeout.TotalSeconds == InternetConnectionChecker.TimeoutSeconds);
    }
}
