/*
 * Steps the tutorial guide and its hand cursor through a headless world frame by frame and checks
 * what requests, movement and closing conditions do to them. Guide() instantiates the template and
 * keeps the copy in _guide; requests then go through static VexoGuide methods, which reach that
 * copy through shared static state. Time passes only when the host steps, so timings are frame
 * counts at 60 frames a second. The statics are reset before and after every test, and the
 * "Statics" collection keeps these tests from running in parallel with others in it.
 */
using System.Numerics;
using BusPark.Content.Screens;
using BusPark.Engine;
using BusPark.Engine.Hosting;
using BusPark.Game.Boosters;
using BusPark.Game.Foundation;
using BusPark.Game.Tests.Services;
using BusPark.Game.UI;

namespace BusPark.Game.Tests.Boosters;

/// <summary>The guide and its hand on the authored guide template, in a small headless world with a camera.</summary>
[Collection("Statics")]
public sealed class VexoGuideTests : IDisposable
{
    readonly HeadlessHost _host;
    readonly LogCapture _log = new();
    readonly Camera _camera;
    VexoGuide? _guide;

    public VexoGuideTests()
    {
        GameStatics.ResetAll();
        _host = HeadlessHost.Create(new HostOptions { ScreenWidth = 540, ScreenHeight = 960 });
        _host.World.CreateNode("Systems").AddComponent(new VexoTween { curves = VexoCurves.Shared });
        var cam = _host.World.CreateNode("Camera");
        cam.Tag = "MainCamera";
        // Twenty up and twenty back, aimed at the origin: a view 45 degrees downward with the
        // origin on its axis.
        cam.Transform.Position = new Vector3(0, 20, -20);
        cam.Transform.LookAt(Vector3.Zero);
        _camera = cam.AddComponent<Camera>();
    }

    public void Dispose()
    {
        // The statics are reset last, so anything the world's shutdown still writes to them is
        // cleared too.
        _log.Dispose();
        _host.World.Shutdown();
        GameStatics.ResetAll();
    }

    /// <summary>
    /// Must run before a test reads _guide. The copy is activated for Build, yet ends up inactive:
    /// the guide stays hidden until a request opens it.
    /// </summary>
    VexoGuide Guide()
    {
        var template = GuideScreens.BuildGuide(_host.World, null, "GuideTemplate", withText: true).Node;
        var copy = _host.World.Instantiate(template);
        copy.SetActive(true);
        _guide = copy.GetComponent<VexoGuide>()!;
        _guide.Build();
        return _guide;
    }

    /// <summary>
    /// Matches kind and whole text, and counts from the start of the test, so expected numbers add
    /// up over successive refusals.
    /// </summary>
    int Errors(string text) => _log.Lines.Count(l => l.Kind == LogKind.Error && l.Text == text);

    /// <summary>Frames from the request's opening at which the hand showed pressed, over two seconds.</summary>
    List<int> PressedFrames()
    {
        var frames = new List<int>();
        // Counting starts at 1 because the state is read after the step: f is the number of frames
        // since the request.
        for (int f = 1; f <= 120; f++)
        {
            _host.Step();
            if (_guide!.cursor!.IsPressed) frames.Add(f);
        }
        return frames;
    }

    [Fact]
    public void Requests_before_a_guide_and_while_one_is_open_are_refused_and_the_open_one_goes_on()
    {
        VexoGuide.ClickHere(Vector3.Zero, false, () => false, null);
        Assert.Equal(1, Errors(VexoGuide.NotInitialized));
        var guide = Guide();
        Assert.False(guide.Node.ActiveSelf);
        var target = _host.World.CreateNode("Target").Transform;
        VexoGuide.ClickThis(target, false, () => false, null);
        // Both refused requests carry a condition that is already true. Had either replaced the
        // first one, the guide would have closed within the three frames below.
        VexoGuide.ClickThis(target, false, () => true, null);
        VexoGuide.ClickHere(Vector3.One, false, () => true, null);
        Assert.Equal(2, Errors(VexoGuide.AlreadyOpen));
        _host.StepFrames(3);
        Assert.True(guide.IsOpen);
        Assert.Same(target, guide.ClickTarget);
    }

    [Fact]
    public void The_hand_presses_from_a_quarter_to_three_quarters_of_every_second()
    {
        Guide();
        VexoGuide.ClickHere(new Vector3(100, 200, 0), false, () => false, null);
        var pressed = PressedFrames();
        // 60 frames a second: pressed from about frame 15 to 45 of each second (each loop may start a frame late).
        foreach (int f in new[] { 17, 30, 40, 78, 90, 100 }) Assert.Contains(f, pressed);
        // The probes stay a few frames clear of the edges: 12 lies before the press at 15, 47
        // after the release at 45, and 72 and 108 do the same around 75 and 105.
        foreach (int f in new[] { 5, 12, 47, 58, 66, 72, 108, 118 }) Assert.DoesNotContain(f, pressed);
        // Two seconds with 30 pressed frames each make 60; the range leaves room for loops that
        // start late.
        Assert.InRange(pressed.Count, 54, 62);
        Assert.Equal(2, _guide!.PressCount);
        // A screen point is taken as it is; the spot sits under the hand and breathes.
        Assert.Equal(new Vector2(100, 200), _guide.CursorScreenPoint);
        Assert.Equal(1f, _guide.Spot!.Alpha, 3);
        _host.StepFrames(8);
        Assert.InRange(_guide.Spot.Transform.LocalScale.X, 1.02f, 1.25f);
    }

    [Fact]
    public void A_drag_cycle_lasts_two_seconds_resting_moving_pressed_and_resting_again()
    {
        Guide();
        // The ends lie on either side of the origin, so their screen X values differ clearly and X
        // alone tells where the hand is.
        var from = new Vector3(-5, 0, 0);
        var to = new Vector3(5, 0, 0);
        VexoGuide.DragDrop(from, to, () => false, null);
        var a = _camera.WorldToScreenPoint(from);
        var b = _camera.WorldToScreenPoint(to);
        var xs = new List<float>();
        var pressed = new List<bool>();
        // 240 frames cover two cycles of 120.
        for (int f = 1; f <= 240; f++)
        {
            _host.Step();
            xs.Add(_guide!.CursorScreenPoint.X);
            pressed.Add(_guide.cursor!.IsPressed);
        }
        // Index i holds the state after frame i + 1. Around 20 the hand rests released on the
        // start, around 60 it is pressed and under way, around 100 it rests released on the end.
        Assert.Equal(a.X, xs[20], 1);
        Assert.True(pressed[60] && !pressed[20] && !pressed[100]);
        Assert.Equal(b.X, xs[100], 1);
        // The second cycle repeats the first, two seconds later (within two frames' movement).
        float slack = MathF.Abs(b.X - a.X) / 12f;
        Assert.InRange(xs[180], xs[60] - slack, xs[60] + slack);
        Assert.Equal(2, _guide!.PressCount);
    }

    [Fact]
    public void ClickHere_in_world_space_projects_once_and_ClickThis_follows_its_target()
    {
        Guide();
        var target = _host.World.CreateNode("Car").Transform;
        VexoGuide.ClickHere(target.Position, true, () => false, null);
        var at = _camera.WorldToScreenPoint(Vector3.Zero);
        // The target moves only after the request opened. The hand must stay at the projection of
        // the origin, where the target stood at that time.
        target.Position = new Vector3(4, 0, 0);
        _host.StepFrames(10);
        Assert.Equal(new Vector2(at.X, at.Y), _guide!.CursorScreenPoint);
        Assert.Null(_guide.ClickTarget);

        // The first request never completes, so its guide is destroyed, with a step for that to
        // take effect, before another is built; otherwise the next request could be refused as
        // already open.
        _guide.Node.Destroy();
        _host.Step();
        Guide();
        bool moved = false;
        VexoGuide.ClickThis(target, true, () => moved, null);
        for (int f = 0; f < 90; f++)
        {
            // Over 90 frames the target travels 4.5 units in X and 1.8 in Z, far more than the 6
            // pixels allowed below could hide if the hand stood still.
            target.Position += new Vector3(0.05f, 0, 0.02f);
            _host.Step();
        }
        var now = _camera.WorldToScreenPoint(target.Position);
        // Re-placed at every step of the cycle: at most one frame behind the driving target.
        Assert.True(Vector2.Distance(new Vector2(now.X, now.Y), _guide!.CursorScreenPoint) < 6f);
        // The condition reads this captured variable, so a single step is enough to poll it, close
        // the request and hide the node.
        moved = true;
        _host.Step();
        Assert.False(_guide.IsOpen);
        Assert.False(_guide.Node.ActiveSelf);
    }

    [Fact]
    public void A_callback_may_open_the_next_request_in_the_frame_the_first_closes()
    {
        Guide();
        bool first = false, secondRan = false;
        // The guide has to count as closed before it runs the callback; otherwise this inner
        // request would be refused with AlreadyOpen, which the last assertion rules out.
        VexoGuide.ClickHere(Vector3.Zero, false, () => first, () =>
            VexoGuide.ClickHere(new Vector3(50, 60, 0), false, () => false, () => secondRan = true));
        _host.StepFrames(5);
        first = true;
        int frame = _host.World.Time.FrameCount;
        _host.Step();
        Assert.True(_guide!.IsOpen);
        Assert.True(_guide.Node.ActiveSelf);
        Assert.Equal(new Vector2(50, 60), _guide.CursorScreenPoint);
        // Only one frame passed between the first condition turning true and the second request
        // being open.
        Assert.Equal(frame + 1, _host.World.Time.FrameCount);
        Assert.False(secondRan);
        Assert.Equal(0, Errors(VexoGuide.AlreadyOpen));
    }

    [Fact]
    public void A_condition_that_already_holds_closes_at_the_first_poll_after_the_hand_showed()
    {
        var guide = Guide();
        int calls = 0;
        // The condition is not polled inside ClickHere: the hand is visible right after the call,
        // and the callback runs on the next step, once only.
        VexoGuide.ClickHere(new Vector3(10, 10, 0), false, () => true, () => calls++);
        Assert.True(guide.Node.ActiveSelf);
        Assert.True(guide.cursor!.Node.ActiveInHierarchy);
        _host.Step();
        Assert.Equal(1, calls);
        Assert.False(guide.IsOpen);
        _host.StepFrames(3);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void The_tilt_leans_into_the_movement_and_decays_by_a_fifth_per_frame()
    {
        var guide = Guide();
        // Activated without a request, so no click or drag cycle moves the hand and the tilt comes
        // only from the movements made here.
        guide.Node.SetActive(true);
        var cursor = guide.cursor!;
        // Half a degree for each unit moved, so the 20 units below aim at 10 degrees.
        cursor.RotationPower = 0.5f;
        float rest = cursor.DefaultZAngle;
        _host.Step();
        cursor.Transform.Position += new Vector3(-20, 0, 0);
        _host.Step();
        // Moved left by 20: aimed at rest + 10 degrees, a fifth of the way there in this frame.
        Assert.Equal(rest + 2f, cursor.Transform.LocalEulerAngles.Z, 2);
        float before = cursor.Transform.LocalEulerAngles.Z - rest;
        _host.Step();
        // With no further movement the aim is the rest angle again, and a fifth of the lean goes
        // each frame: 2 degrees become 1.6.
        Assert.Equal(before * 0.8f, cursor.Transform.LocalEulerAngles.Z - rest, 2);

        cursor.RotationPower = 0f;
        // Sixty frames shrink the remaining 1.6 degrees to almost nothing (0.8 to the 60th power),
        // so the last assertion sees only what the jump of 300 adds at zero power.
        for (int i = 0; i < 60; i++) _host.Step();
        cursor.Transform.Position += new Vector3(300, 0, 0);
        _host.Step();
        Assert.Equal(rest, cursor.Transform.LocalEulerAngles.Z, 1);
    }

    [Fact]
    public void SetPressed_twice_shows_only_the_pressed_image_and_a_destroyed_guide_is_forgotten()
    {
        var guide = Guide();
        guide.Node.SetActive(true);
        guide.cursor!.SetPressed(true);
        // A repeated call must leave the same image showing, which a plain toggle would not do.
        guide.cursor.SetPressed(true);
        Assert.True(guide.cursor.Pressed!.ActiveSelf);
        Assert.False(guide.cursor.Released!.ActiveSelf);
        guide.cursor.SetPressed(false);
        Assert.True(guide.cursor.Released.ActiveSelf && !guide.cursor.Pressed.ActiveSelf);

        Assert.Same(guide, VexoGuide.Instance);
        guide.Node.Destroy();
        _host.Step();
        Assert.Null(VexoGuide.Instance);
        // With its guide destroyed, a request is refused just as it is before any guide was built.
        VexoGuide.ClickHere(Vector3.Zero, false, () => false, null);
        Assert.Equal(1, Errors(VexoGuide.NotInitialized));
    }
}
