/*
 * Checks how presses on the screen reach a 3D shape as down, exit and up. Scene puts a box under a
 * camera looking straight down, the tests script the pointer and step frames, and Target lists the
 * calls it gets.
 */
using System.Numerics;
using BusPark.Engine.Hosting;

namespace BusPark.Engine.Tests.Physics;

public class Pointer3DEventsTests
{
    sealed class Target : Component, IPointer3DHandler
    {
        public readonly List<string> Seen = new();
        public void OnPointer3DDown() => Seen.Add("down");
        public void OnPointer3DUp() => Seen.Add("up");
        public void OnPointer3DExit() => Seen.Add("exit");
    }

    static (HeadlessHost host, Target target) Scene()
    {
        var host = HeadlessHost.Create(new HostOptions { ScreenWidth = 100, ScreenHeight = 100 });
        var cam = host.World.CreateNode("cam").AddComponent<Camera>();
        cam.Node.Tag = "MainCamera";
        cam.Transform.Position = new Vector3(0, 10, 0);
        // Turned 90 degrees about X, the camera looks down at the box, so the screen's middle (50,
        // 50) falls on it and the corner (5, 5) does not.
        cam.Transform.Rotation = MathX.Euler(90, 0, 0);
        var node = host.World.CreateNode("box");
        node.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        var target = node.AddComponent<Target>();
        // The value is dropped; the property is read only for the effect of its getter.
        _ = host.World.Pointer3D;
        return (host, target);
    }

    [Fact]
    public void Press_and_release_on_the_shape()
    {
        var (host, t) = Scene();
        host.Pointer.TapScreen(new Vector2(50, 50));
        host.StepFrames(2);
        Assert.Equal(new[] { "down", "up" }, t.Seen);
    }

    [Fact]
    public void Dragging_off_the_shape_leaves_once_and_still_releases()
    {
        var (host, t) = Scene();
        host.Pointer.Drag(new Vector2(50, 50), new Vector2(5, 5), 3);
        host.StepFrames(5);
        // The release still goes to the shape that took the press, though the pointer has left it.
        Assert.Equal(new[] { "down", "exit", "up" }, t.Seen);
    }

    [Fact]
    public void A_press_taken_by_the_interface_does_not_reach_the_shape()
    {
        var (host, t) = Scene();
        host.World.RegisterSystem(new TakeEverything());
        host.Pointer.TapScreen(new Vector2(50, 50));
        host.StepFrames(2);
        Assert.Empty(t.Seen);
    }

    sealed class TakeEverything : IPointerSystem
    {
        /// <summary>
        /// Only the press is claimed, yet no "up" follows either, because the shape never had the
        /// press.
        /// </summary>
        public void ProcessPointer(Pointer pointer) { if (pointer.Pressed) pointer.TakenByUi = true; }
    }
}
