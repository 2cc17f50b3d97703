/*
 * Drives InputManager in a headless world with a scripted pointer and checks what it picks, clicks
 * and drags. The constructor sets up a camera looking straight down and the manager under test;
 * Box then places colliders, ScreenOf turns a world point into a pointer position, and Read feeds
 * one pointer event through one frame. Results are read from the callbacks that Target logs, or
 * from the manager's own state. Statics are reset before and after each test because the world and
 * the restrictors share them.
 */
using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Hosting;
using BusPark.Game.Entities;
using BusPark.Game.Foundation;
using BusPark.Game.Level;

namespace BusPark.Game.Tests.Level;

[Collection("Statics")]
public sealed class InputManagerTests : IDisposable
{
    /// <summary>
    /// Logs its callbacks in order, so a test can check both which ones came and their sequence.
    /// ClickOnMouseDown starts true, which clicks on the press; tests that need a click on release,
    /// or a drag, set it to false first.
    /// </summary>
    sealed class Target : Component, IClicktable, IDraggable
    {
        public readonly List<string> Log = new();
        public bool ClickOnMouseDown { get; set; } = true;
        public void OnClick(Vector3 position) => Log.Add("click");
        public void OnDraggingStart(Vector3 p) => Log.Add("drag-start");
        public void OnDragging(Vector3 s, Vector3 p) => Log.Add("drag");
        public void OnDraggingOver(Vector3 s, Vector3 p) => Log.Add("drag-over");
    }

    readonly HeadlessHost _host;
    readonly InputManager _input;
    readonly Camera _camera;

    public InputManagerTests()
    {
        GameStatics.ResetAll();
        _host = HeadlessHost.Create();
        var cam = _host.World.CreateNode("Camera");
        // The camera hangs 50 units up and is pitched 90 degrees, so the pointer ray runs down the
        // Y axis: of two boxes under the pointer, the one with the larger Y is hit first.
        cam.Transform.Position = new Vector3(0f, 50f, 0f);
        cam.Transform.Rotation = MathX.Euler(90f, 0f, 0f);
        _camera = cam.AddComponent<Camera>();
        _input = _host.World.CreateNode("Input").AddComponent<InputManager>();
        _input._camera = _camera;
        _host.Step();
    }

    public void Dispose() => GameStatics.ResetAll();

    /// <summary>
    /// Returns null when inputtable is false, since such a box has a collider but no Target;
    /// callers that pass false must ignore the result.
    /// </summary>
    Target Box(string name, Vector3 position, Vector3 size, string layer = GameLayers.Bus, bool inputtable = true)
    {
        var node = _host.World.CreateNode(name);
        node.Layer = GameLayers.Get(layer);
        node.Transform.Position = position;
        node.AddComponent<BoxCollider>().Size = size;
        return inputtable ? node.AddComponent<Target>() : null!;
    }

    Vector2 ScreenOf(Vector3 world)
    {
        var p = _camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// The order matters: the pointer event is queued, the step brings it into the frame, and only
    /// then does ReadInputs look at it.
    /// </summary>
    void Read(Action<ScriptedPointer> act)
    {
        act(_host.Pointer);
        _host.Step();
        _input.ReadInputs();
    }

    /// <summary>
    /// The box is 1 wide and centred at gap + 0.5, so its near edge lies exactly gap from the ray:
    /// 0.35 gives a box from 0.35 to 1.35. A gap of 0.75 is still picked and 0.9 is not, so the
    /// widest cast reaches somewhere between the two.
    /// </summary>
    [Theory]
    [InlineData(0.0f, true)]
    [InlineData(0.35f, true)]
    [InlineData(0.5f, true)]
    [InlineData(0.75f, true)]
    [InlineData(0.9f, false)]
    public void Widening_casts_pick_an_edge_up_to_the_last_radius(float gap, bool picked)
    {
        // A thin box whose edge lies `gap` beside the pointer ray.
        var target = Box("V", new Vector3(gap + 0.5f, 0f, 0f), new Vector3(1f, 1f, 1f));
        Assert.Equal(picked, _input.DetectInputtable(ScreenOf(Vector3.Zero), out var hit, out _) && hit == target);
    }

    /// <summary>
    /// The roof stands at Y 5 on the same layer as the box at Y 0 and covers it. It has no Target,
    /// yet being hit first it ends the search.
    /// </summary>
    [Fact]
    public void A_first_hit_without_input_hides_a_pickable_object_behind_it()
    {
        var below = Box("V", Vector3.Zero, Vector3.One);
        Box("Roof", new Vector3(0f, 5f, 0f), new Vector3(3f, 1f, 3f), inputtable: false);
        Assert.False(_input.DetectInputtable(ScreenOf(Vector3.Zero), out _, out _));
        Assert.Empty(below.Log);
    }

    /// <summary>
    /// The same arrangement as a roof, but on the Waypoint layer, which the cast passes through, so
    /// the press reaches the vehicle below.
    /// </summary>
    [Fact]
    public void Road_and_scenery_layers_never_swallow_a_tap()
    {
        var vehicle = Box("V", Vector3.Zero, Vector3.One);
        Box("Road", new Vector3(0f, 3f, 0f), new Vector3(6f, 1f, 6f), GameLayers.Waypoint, inputtable: false);
        Read(p => p.Press(ScreenOf(Vector3.Zero)));
        Assert.Equal(["click"], vehicle.Log);
    }

    [Fact]
    public void A_tap_clicks_on_press_and_the_release_adds_nothing()
    {
        var vehicle = Box("V", Vector3.Zero, Vector3.One);
        Read(p => p.Press(ScreenOf(Vector3.Zero)));
        Read(p => p.Release(ScreenOf(Vector3.Zero)));
        Assert.Equal(["click"], vehicle.Log);
    }

    /// <summary>
    /// With ClickOnMouseDown false the press is only held. The release during the block is not
    /// read, so IsMouseDown stays true and nothing is clicked; after unblocking, a full press and
    /// release gives exactly one click.
    /// </summary>
    [Fact]
    public void A_blocker_ignores_press_and_release_but_keeps_a_held_press()
    {
        var vehicle = Box("V", Vector3.Zero, Vector3.One);
        vehicle.ClickOnMouseDown = false;
        Read(p => p.Press(ScreenOf(Vector3.Zero)));
        Assert.True(_input.IsMouseDown);
        var blocker = new object();
        _input.BlockAllInput(blocker);
        Read(p => p.Release(ScreenOf(Vector3.Zero)));
        Assert.True(_input.IsMouseDown);
        Assert.Empty(vehicle.Log);
        _input.UnblockAllInput(blocker);
        Read(p => p.Press(ScreenOf(Vector3.Zero)));
        Read(p => p.Release(ScreenOf(Vector3.Zero)));
        Assert.Equal(["click"], vehicle.Log);
    }

    /// <summary>
    /// Unlike a blocker, a delay forgets the held press: IsMouseDown turns false and the release
    /// inside the delay clicks nothing.
    /// </summary>
    [Fact]
    public void A_delay_drops_the_press()
    {
        var vehicle = Box("V", Vector3.Zero, Vector3.One);
        vehicle.ClickOnMouseDown = false;
        Read(p => p.Press(ScreenOf(Vector3.Zero)));
        _input.SetInputDelay(1f);
        Read(p => p.Release(ScreenOf(Vector3.Zero)));
        Assert.False(_input.IsMouseDown);
        Assert.Empty(vehicle.Log);
    }

    /// <summary>
    /// The first add counts from now and ends at now + 1, the second counts from that end and gives
    /// now + 2. SetInputDelay replaces the end even with an earlier one, here now + 0.5. No step
    /// runs in between, so now stays fixed.
    /// </summary>
    [Fact]
    public void Delays_add_from_the_later_of_now_and_the_current_end()
    {
        float now = _host.World.Time.Time;
        _input.AddInputDelay(1f);
        _input.AddInputDelay(1f);
        Assert.Equal(now + 2f, _input.InputDelayEnd, 4);
        _input.SetInputDelay(0.5f);
        Assert.Equal(now + 0.5f, _input.InputDelayEnd, 4);
    }

    /// <summary>
    /// Restricting twice with the same object counts once: a single lift of a leaves only b holding
    /// the click back.
    /// </summary>
    [Fact]
    public void Click_restrictors_hold_until_the_last_is_lifted_and_drag_entries_go_with_their_last()
    {
        var vehicle = Box("V", Vector3.Zero, Vector3.One);
        object a = new(), b = new();
        vehicle.RestrictClick(a);
        vehicle.RestrictClick(a);
        vehicle.RestrictClick(b);
        vehicle.UnrestrictClick(a);
        Read(p => p.Press(ScreenOf(Vector3.Zero)));
        Assert.Empty(vehicle.Log);
        vehicle.UnrestrictClick(b);
        // The press was still recorded, so its release clicks once the target is free again.
        Read(p => p.Release(ScreenOf(Vector3.Zero)));
        Assert.Equal(["click"], vehicle.Log);
        Read(p => p.Press(ScreenOf(Vector3.Zero)));
        Assert.Equal(["click", "click"], vehicle.Log);

        _input.RestrictDrag(vehicle, a);
        _input.UnrestrictDrag(vehicle, a);
        Assert.False(_input.HasDragEntry(vehicle));
        _input.RestrictClick(vehicle, a);
        _input.UnrestrictClick(vehicle, a);
        Assert.False(_input.ClickRestricted(vehicle));
    }

    /// <summary>
    /// The 25 held frames must outlast the drag delay, otherwise the release would count as a
    /// click. Once dragging, the release ends the drag and clicks nothing.
    /// </summary>
    [Fact]
    public void A_held_press_on_a_draggable_becomes_a_drag_after_the_delay()
    {
        var target = Box("V", Vector3.Zero, Vector3.One);
        target.ClickOnMouseDown = false;
        Read(p => p.Press(ScreenOf(Vector3.Zero)));
        for (int i = 0; i < 25; i++) Read(p => p.Move(ScreenOf(Vector3.Zero), true));
        Read(p => p.Release(ScreenOf(Vector3.Zero)));
        Assert.Equal("drag-start", target.Log[0]);
        Assert.Equal("drag-over", target.Log[^1]);
        Assert.DoesNotContain("click", target.Log);
    }

    /// <summary>
    /// Both boxes are centred 2 units away with near faces at 1.5, a true tie. The expected winner
    /// is taken from the list and the X is compared without its sign, so the test does not depend
    /// on the order in which the world finds them. A count of 0 finds nothing, though the array
    /// holds two.
    /// </summary>
    [Fact]
    public void The_closest_collider_keeps_the_earlier_on_ties()
    {
        Box("A", new Vector3(2f, 0f, 0f), Vector3.One);
        Box("B", new Vector3(-2f, 0f, 0f), Vector3.One);
        var colliders = new List<BoxCollider>();
        _host.World.FindAllOfType(colliders);
        Assert.True(InputManager.GetClosestCollider(Vector3.Zero, colliders.ToArray(), 2, out var closest, out var point));
        Assert.Same(colliders[0], closest);
        Assert.Equal(1.5f, MathF.Abs(point.X), 3);
        Assert.False(InputManager.GetClosestCollider(Vector3.Zero, colliders.ToArray(), 0, out _, out var none));
        Assert.Equal(Vector3.Zero, none);
    }
}
