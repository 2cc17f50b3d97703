using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Hosting;
using BusPark.Game.Foundation;

namespace BusPark.Game.Tests.Foundation;

[Collection("Statics")]
public class VexoRaycastTests
{
    readonly HeadlessHost _host;

    public VexoRaycastTests()
    {
        GameStatics.ResetAll();
        _host = HeadlessHost.Create(new HostOptions { ScreenWidth = 100, ScreenHeight = 100 });
    }

    [Fact]
    public void Blocked_until_the_end_of_the_frame_of_the_last_removal()
    {
        object a = new(), b = new();
        _host.Step();
        VexoRaycast.AddBlocker(a);
        VexoRaycast.AddBlocker(b);
        VexoRaycast.RemoveBlocker(a);
        Assert.True(VexoRaycast.IsBlocked);
        VexoRaycast.RemoveBlocker(b);
        Assert.True(VexoRaycast.IsBlocked); // same frame
        _host.Step();
        Assert.False(VexoRaycast.IsBlocked);
    }

    [Fact]
    public void Removing_an_absent_blocker_marks_nothing_and_double_add_counts_once()
    {
        VexoRaycast.RemoveBlocker(new object());
        Assert.False(VexoRaycast.IsBlocked);
        object a = new();
        VexoRaycast.AddBlocker(a);
        VexoRaycast.AddBlocker(a);
        VexoRaycast.RemoveBlocker(a);
        _host.Step();
        Assert.False(VexoRaycast.IsBlocked);
    }

    [Fact]
    public void Nothing_is_blocked_before_the_first_frame_or_after_it()
    {
        Assert.Equal(0, _host.World.Time.FrameCount);
        Assert.False(VexoRaycast.IsBlocked);
        _host.Step();
        Assert.False(VexoRaycast.IsBlocked);
    }

    [Fact]
    public void Disable_as_blocker_hides_and_unblocks_from_the_next_frame()
    {
        var n = _host.World.CreateNode("panel");
        n.SetActive(false);
        _host.Step();
        n.EnableAsBlocker();
        Assert.True(n.ActiveSelf);
        Assert.True(VexoRaycast.IsBlocked);
        n.DisableAsBlocker();
        Assert.False(n.ActiveSelf);
        _host.Step();
        Assert.False(VexoRaycast.IsBlocked);
    }

    [Fact]
    public void Each_world_has_its_own_gate_whichever_thread_runs_it()
    {
        var panel = _host.World.CreateNode("panel");
        _host.Step();
        panel.EnableAsBlocker();

        // A world on another thread (a test beside this one) neither sees this blocker nor disturbs it.
        bool otherSawBlocked = true, otherHeld = false, otherFreed = false;
        var other = new Thread(() =>
        {
            var host = HeadlessHost.Create();
            host.Step();
            otherSawBlocked = VexoRaycast.IsBlocked;
            var own = host.World.CreateNode("own");
            own.EnableAsBlocker();
            otherHeld = VexoRaycast.IsBlocked && VexoRaycast.Blockers.Count == 1;
            own.DisableAsBlocker();
            host.Step();
            otherFreed = !VexoRaycast.IsBlocked;
        });
        other.Start();
        other.Join();

        Assert.Equal((false, true, true), (otherSawBlocked, otherHeld, otherFreed));
        Assert.True(VexoRaycast.IsBlocked);
        Assert.Equal([panel], VexoRaycast.Blockers);
        panel.DisableAsBlocker();
        _host.Step();
        Assert.False(VexoRaycast.IsBlocked);
    }

    Camera DownCamera()
    {
        var cam = _host.World.CreateNode("cam").AddComponent<Camera>();
        cam.Node.Tag = "MainCamera";
        cam.Transform.Position = new Vector3(0, 10, 0);
        cam.Transform.Rotation = MathX.Euler(90, 0, 0);
        return cam;
    }

    [Fact]
    public void Queries_hit_while_free_and_report_failure_values_while_blocked()
    {
        DownCamera();
        _host.World.CreateNode("gate").AddComponent<VexoRaycast>();
        var box = _host.World.CreateNode("box").AddComponent<BoxCollider>();
        box.Size = new Vector3(2, 2, 2);
        _host.Pointer.Move(new Vector2(50, 50), false);
        _host.Step();

        Assert.True(VexoRaycast.RaycastFor3D(out var hit));
        Assert.Same(box, hit.Collider);
        Assert.True(VexoRaycast.RaycastOnDefaultPlane(out var p));
        Assert.True(Vector3.Distance(Vector3.Zero, p) < 1e-3f);

        VexoRaycast.AddBlocker(this);
        Assert.False(VexoRaycast.RaycastFor3D(out hit));
        Assert.Null(hit.Collider);
        Assert.False(VexoRaycast.RaycastOnDefaultPlane(out p));
        Assert.Equal(Vector3.Zero, p);
        Assert.False(VexoRaycast.RaycastAllFor3D(out var all));
        Assert.Null(all);
        VexoRaycast.RemoveBlocker(this);
    }

    [Fact]
    public void Non_alloc_query_reports_at_most_the_buffer_size()
    {
        DownCamera();
        _host.World.CreateNode("gate").AddComponent(new VexoRaycast { NonAllocArraySize = 2 });
        for (int i = 0; i < 4; i++)
        {
            var b = _host.World.CreateNode($"b{i}").AddComponent<BoxCollider>();
            b.Transform.Position = new Vector3(0, i * 2f, 0);
        }
        _host.Pointer.Move(new Vector2(50, 50), false);
        _host.Step();
        Assert.True(VexoRaycast.RaycastAllNonAllocFor3D(out var hits));
        Assert.Equal(2, hits.Length);
    }

    [Fact]
    public void Parallel_plane_gives_false_and_zero()
    {
        var cam = DownCamera();
        cam.Transform.Rotation = MathX.Euler(0, 0, 0); // looking along +Z, parallel to the ground
        _host.World.CreateNode("gate").AddComponent<VexoRaycast>();
        _host.Pointer.Move(new Vector2(50, 50), false);
        _host.Step();
        Assert.False(VexoRaycast.RaycastOnDefaultPlane(out var p));
        Assert.Equal(Vector3.Zero, p);
    }
}

[Collection("Statics")]
public class CanvasBlockerTests
{
    [Fact]
    public void Show_and_hide_as_blocker_toggle_the_canvas_and_the_gate()
    {
        GameStatics.ResetAll();
        var host = HeadlessHost.Create();
        var canvas = host.World.CreateWith<BusPark.Engine.UI.Canvas>("c");
        canvas.Shown = false;
        host.Step();
        canvas.ShowAsBlocker();
        Assert.True(canvas.Shown);
        Assert.True(VexoRaycast.IsBlocked);
        canvas.HideAsBlocker();
        Assert.False(canvas.Shown);
        host.Step();
        Assert.False(VexoRaycast.IsBlocked);
    }
}
