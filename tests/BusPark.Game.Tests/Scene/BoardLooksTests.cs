/*
 * Checks the look of the board through numbers: camera angles, projected sizes, part positions and
 * draw colours. The layout tests read the default board layouts, the passenger test runs the
 * gameplay scene at phone size, and the vehicle test builds a small level of its own. Part and
 * Find reach the vehicle parts by node name, so renaming a part in the templates breaks these
 * tests.
 */
using System.Numerics;
using BusPark.Content;
using BusPark.Content.Board;
using BusPark.Content.Scenes;
using BusPark.Engine;
using BusPark.Engine.Rendering;
using BusPark.Game.Entities;
using BusPark.Game.Level;
using BusPark.Game.Tests.Level;

namespace BusPark.Game.Tests.Scene;

/// <summary>What a player sees of the board at phone size: a slanted car park, headings at a glance, readable queues.</summary>
[Collection("Statics")]
public sealed class BoardLooksTests
{
    public static TheoryData<Size> Sizes => new() { Size.Small, Size.Medium, Size.Big, Size.Large, Size.Huge };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Each_layout_looks_down_at_a_slant_of_35_to_50_degrees_through_a_perspective_lens(Size size)
    {
        var layout = BoardLayouts.LoadDefault().BySize[size];
        // The camera looks along its local Z axis, so rotating that axis gives the view direction
        // in the world.
        var forward = Vector3.Transform(Vector3.UnitZ, layout.Camera.Rotation);
        // The angle between the view and straight down: 0 is a plain top view and 90 looks at the
        // horizon. A forward vector of (0, -0.77, 0.64) has a dot product of 0.77 with down, which
        // is about 40 degrees and passes.
        float fromVertical = MathF.Acos(Vector3.Dot(Vector3.Normalize(forward), -Vector3.UnitY)) * 180f / MathF.PI;
        Assert.InRange(fromVertical, 35f, 50f);
        // Looking across the lot towards the slot row and the terminal, so vehicles show their near sides.
        Assert.True(forward.Z > 0f && MathF.Abs(forward.X) < 1e-4f, size + " looks along " + forward);
        Assert.InRange(layout.CameraFov, 20f, 60f);
    }

    [Fact]
    public void The_board_camera_is_a_perspective_one()
    {
        using var f = new LevelFlowFixture();
        Assert.False(f.Environment.Camera!.Orthographic);
    }

    [Theory]
    [InlineData("016")]
    [InlineData("017")]
    public void A_queue_head_passenger_is_at_least_12_pixels_across_at_540x960_on_the_huge_board(string id)
    {
        using var rig = new GameplayRig(new GameplayOptions { StartLevelId = id }, 540, 960);
        var level = rig.StepUntilPlaying();
        // Guards the premise: if the level were given another size, the measurement would no
        // longer speak for the huge board.
        Assert.Equal(Size.Huge, level.Size);
        // The camera must have finished framing the level, since the projected width depends on
        // its position.
        rig.StepUntilFramed();
        var camera = rig.Camera;
        // Offsets along the camera's right axis stay at the body's depth, so the difference of the
        // two projected X values is its width on the screen.
        var right = camera.Transform.Right;
        foreach (var queue in level.QueueManager!.QueueControllers)
        {
            // Each queue is expected to have a passenger at its head; an empty one fails the test
            // here.
            var head = queue.FirstQueuePosition!.Passenger!;
            var body = head.VisualController!.Renderer!.WorldBounds;
            // The body's width as it shows at its own depth.
            var left = camera.WorldToScreenPoint(body.Center - right * (body.Size.X * 0.5f));
            var rightEdge = camera.WorldToScreenPoint(body.Center + right * (body.Size.X * 0.5f));
            Assert.True(rightEdge.X - left.X >= 12f, $"queue {queue.Index} head is {rightEdge.X - left.X:0.0} px across");
        }
    }

    /// <summary>
    /// The position in this array also sets the vehicle's ID, colour, place and heading in the test
    /// below.
    /// </summary>
    static readonly VehicleType[] Types = [VehicleType.Car, VehicleType.SmallBus, VehicleType.Bus, VehicleType.OverloadBus];

    [Fact]
    public void Every_vehicle_shows_its_front_by_a_darker_bonnet_or_cab_a_windscreen_and_a_light_roof_arrow_pointing_ahead()
    {
        using var f = new LevelFlowFixture();
        // Four vehicles stand 5 units apart, at X -7.5, -2.5, 2.5 and 7.5, turned by 0, 90, 180
        // and 270 degrees. The different headings prove that the parts follow the vehicle and not
        // a world axis.
        var vehicles = new List<VehicleData>();
        for (int i = 0; i < Types.Length; i++)
            vehicles.Add(new VehicleData("V_" + i, Types[i], (ColorType)i, 0, null, null, new Vector3(-7.5f + 5f * i, 0f, 0f),
                MathX.Euler(0f, 90f * i, 0f)));
        var level = f.Build(vehicles, [], 3);
        f.Host.StepFrames(2);

        foreach (var vehicle in level.Vehicles)
        {
            string what = vehicle.VehicleType.ToString();
            var centre = vehicle.Transform.Position;
            var ahead = vehicle.Transform.Forward;
            float length = EntityTemplates.BodySizes[vehicle.VehicleType].Z;
            // Signed distance from the vehicle's position along its own heading; positive means
            // towards the front, whichever way it is turned.
            float Along(Node n) => Vector3.Dot(n.Transform.Position - centre, ahead);

            var body = Part(vehicle.Node, "Body");
            // The car has a bonnet where the other types have a cab; the same rules hold for both.
            var front = vehicle.VehicleType == VehicleType.Car ? Part(vehicle.Node, "Bonnet") : Part(vehicle.Node, "Cab");
            Assert.True(Along(front.Node) > length * 0.25f, what + " front part sits at the front");
            var paint = body.GetDrawColor(0);
            var shade = front.GetDrawColor(0);
            // The front's colour is derived from the body's current paint with factor 0.6, so the
            // two must match exactly.
            Assert.Equal(ShadeFollower.Shade(paint, 0.6f), shade);
            Assert.True(Brightness(shade) < Brightness(paint) * 0.8f, what + " front is darker");
            Assert.True(Along(Part(vehicle.Node, "Windscreen").Node) > length * 0.1f, what + " windscreen is ahead");

            var arrow = Find(vehicle.Node, "Arrow")!;
            var shaft = Part(arrow, "Shaft");
            var heads = arrow.Children.Where(c => c.Name == "Head").ToList();
            Assert.Equal(2, heads.Count);
            // The arrowhead consists of two pieces, and the midpoint between them stands for the
            // tip. It must lie more than 0.2 ahead of the shaft.
            var tip = (heads[0].Transform.Position + heads[1].Transform.Position) * 0.5f;
            Assert.True(Vector3.Dot(tip - shaft.Transform.Position, ahead) > 0.2f, what + " arrow points ahead");
            // The dot product with the up axis leaves only the height above the vehicle's
            // position, which must reach at least the body's height.
            Assert.True(Vector3.Dot(arrow.Transform.Position - centre, Vector3.UnitY) >= EntityTemplates.BodySizes[vehicle.VehicleType].Y, what + " arrow is on the roof");
            Assert.True(Brightness(shaft.GetDrawColor(0)) > 0.85f, what + " arrow is light");

            // Lifting the roof for boarding takes the arrow with it.
            vehicle.SetRoofOpened(true);
            // The lossy scale includes the parents, so the arrow counts as gone even when a node
            // above it is the one scaled to zero.
            Assert.Equal(Vector3.Zero, arrow.Transform.LossyScale);
            vehicle.SetRoofOpened(false);
            Assert.Equal(Vector3.One, arrow.Transform.LossyScale);
        }

        // The shade follows a change of look (grey here) in the next frame.
        var car = level.Vehicles[0];
        // Changing the look repaints the body; one step is then needed before the bonnet has
        // followed.
        car.ColorMode = ColorMode.Gray;
        f.Host.Step();
        Assert.Equal(ShadeFollower.Shade(Part(car.Node, "Body").GetDrawColor(0), 0.6f), Part(car.Node, "Bonnet").GetDrawColor(0));
    }

    /// <summary>
    /// The plain mean of the three channels. Pure red gives 0.33, so the limit of 0.85 for the
    /// arrow admits only colours close to white.
    /// </summary>
    static float Brightness(Color c) => (c.R + c.G + c.B) / 3f;

    /// <summary>
    /// Throws when the node is missing or has no mesh view, so a renamed part fails with its name
    /// instead of a null reference.
    /// </summary>
    static MeshView Part(Node root, string name) =>
        Find(root, name)?.GetComponent<MeshView>() ?? throw new Xunit.Sdk.XunitException("no part " + name + " under " + root.Name);

    /// <summary>
    /// Depth-first search that does not test the root itself. A match deep under an earlier child
    /// wins over a later direct child, and null means that the name was not found.
    /// </summary>
    static Node? Find(Node root, string name)
    {
        foreach (var child in root.Children)
        {
            if (child.Name == name) return child;
            if (Find(child, name) is { } found) return found;
        }
        return null;
    }
}
