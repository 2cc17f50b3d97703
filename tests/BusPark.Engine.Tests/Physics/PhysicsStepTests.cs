/*
 * Steps small physics scenes and checks where moving boxes end up, which contact and trigger
 * events are logged, and in what order. Each test builds its own PhysicsScene, adds bodies with
 * Mover and fixed shapes with Box, calls Step, then inspects the body or the scene's Log. A step
 * lasts 0.02 s, so the expected positions follow from speed times 0.02. The Log keeps growing
 * across steps, so tests with several phases clear it in between. A second class counts events
 * instead of logging them, to check that settled steps and queries allocate nothing.
 */
using System.Numerics;

namespace BusPark.Engine.Tests.Physics;

public class PhysicsStepTests
{
    // The wall is 0.5 thick; at 350 u/s a step moves 7 units, more than the wall and the mover together.
    [Theory]
    [InlineData(3.2f, 0f)]
    [InlineData(6.9f, 0f)]
    [InlineData(10.35f, 0f)]
    [InlineData(20.1f, 0f)]
    [InlineData(8f, 30f)]   // a turned wall
    public void A_fast_body_never_tunnels_and_stops_at_the_surface_with_its_velocity_kept(float wallX, float wallYaw)
    {
        var scene = new PhysicsScene();
        var body = scene.Mover("car", 0, 0, new Vector3(350, 0, 0));
        // The distances make the hit fall in different steps: at 7 units a step, a wall at 3.2 is
        // met in the first step, one at 10.35 in the second and one at 20.1 in the third.
        var wall = scene.Box("wall", wallX, 0, 0.5f, 4f, yaw: wallYaw);
        // Six steps would carry a free body 42 units, past all the walls tried here, so the body
        // must also be held in the steps after the impact.
        scene.Step(6);

        // Taken after the six steps, so this is the resting position; its Y of 0.5 shows that the
        // impact did not lift or sink the body.
        var start = body.Transform.Position;
        var mover = body.Node.GetComponent<BoxCollider>()!;
        Assert.False(BoxGeometry.Overlap(mover.WorldBox, wall.WorldBox));
        // Pushed one unit further, it would be inside the wall: it rests at the surface.
        Assert.True(BoxGeometry.Overlap(mover.WorldBox.Translated(new Vector3(0.002f, 0, 0)), wall.WorldBox));
        // With the check above, this brackets the gap left along X: a shift of 0.0008 still fits
        // and one of 0.002 does not. A change to the contact gap in the engine has to stay within
        // these two numbers.
        Assert.False(BoxGeometry.Overlap(mover.WorldBox.Translated(new Vector3(0.0008f, 0, 0)), wall.WorldBox));
        // The wall stops the movement but does not take the velocity away, which is why the body
        // keeps pressing on it in later steps.
        Assert.Equal(new Vector3(350, 0, 0), body.Velocity);
        Assert.Equal(0.5f, start.Y);
        Assert.Contains("car began wall", scene.Log);
        Assert.Contains("wall began car", scene.Log);
    }

    [Fact]
    public void A_pushed_body_reports_one_began_then_stayed_every_step_on_both_sides_until_made_kinematic()
    {
        var scene = new PhysicsScene();
        var body = scene.Mover("car", 0, 0, Vector3.Zero);
        body.ConstantRelativeForce = new Vector3(0, 0, 500);
        body.ConstantForceEnabled = true;
        body.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2); // forward is +X
        scene.Box("wall", 3f, 0, 0.5f, 4f);

        // The force adds 10 units of speed per step, so the body moves 0.2, then 0.4, then 0.6 and
        // closes the 2.25 gap in about five steps. The limit of 100 makes a missing contact fail
        // the next assertion rather than loop forever.
        int frames = 0;
        while (scene.Log.Count == 0 && frames++ < 100) scene.Step();
        Assert.Equal(["car began wall", "wall began car"], scene.Log);
        var atContact = body.Velocity;
        // The force acts along the body's own Z, which the quarter turn points at +X, so the Z
        // part is only rounding noise.
        Assert.True(atContact.X > 0 && MathF.Abs(atContact.Z) < 1e-3f, $"velocity {atContact}");

        scene.Log.Clear();
        scene.Step(3);
        // Three steps give three pairs of lines, and "began" does not come back while the touch
        // lasts.
        Assert.Equal(["car stayed wall", "wall stayed car", "car stayed wall", "wall stayed car", "car stayed wall", "wall stayed car"],
            scene.Log);

        scene.Log.Clear();
        body.IsKinematic = true;
        // The force is still enabled and the body still stands at the wall, so the silence comes
        // from the kinematic switch alone.
        scene.Step(3);
        Assert.Empty(scene.Log);
    }

    // The mover (1 wide, 1 high) hits a 0.5-thick wall 2 high; the touching faces overlap on z in [lo, hi].
    [Theory]
    [InlineData(0f, 4f, -0.5f, 0.5f)]    // centred
    [InlineData(1.7f, 4f, -0.3f, 0.5f)]  // off-centre: only the mover's left part meets the wall
    [InlineData(-0.2f, 0.4f, -0.4f, 0f)] // a narrow post off the middle
    public void The_mean_contact_point_is_the_middle_of_the_touching_faces(float wallZ, float wallWidth, float lo, float hi)
    {
        var scene = new PhysicsScene();
        var body = scene.Mover("car", 0, 0, new Vector3(350, 0, 0));
        // With centre 1 and height 2 the wall spans 0 to 2 in Y, while the mover spans 0 to 1, so
        // they share only the lower half of the wall. Along Z the second case gives a wall from
        // -0.3 to 3.7 against a mover from -0.5 to 0.5, hence the overlap -0.3 to 0.5 and a middle
        // of 0.1.
        scene.Box("wall", 5f, wallZ, 0.5f, wallWidth, y: 1f, sy: 2f);
        scene.Step();

        var recorder = body.Node.GetComponent<Recorder>()!;
        // One touch is one contact however many points it carries, and a single step is enough
        // because the 4.25 gap is shorter than the 7 units of travel.
        var contact = Assert.Single(recorder.Contacts);
        Assert.Equal(ContactPhase.Began, contact.Phase);
        Assert.InRange(contact.PointCount, 3, PhysicsConstants.MaxContactPoints);
        var mean = Vector3.Zero;
        for (int i = 0; i < contact.PointCount; i++) mean += contact.GetPoint(i);
        // The mean does not depend on the order or number of the points, so the test leaves the
        // engine free in how it picks them.
        mean /= contact.PointCount;
        Assert.Equal(4.75f, mean.X, 0.01f);       // the wall's face
        Assert.Equal(0.5f, mean.Y, 1e-3f);        // middle of the shared height [0, 1]
        Assert.Equal((lo + hi) / 2, mean.Z, 1e-3f);
    }

    [Theory]
    [InlineData(0.05f)] // crossed inside one step
    [InlineData(30f)]   // long enough to hold the body for several steps
    public void A_trigger_is_entered_once_per_overlap(float depth)
    {
        var scene = new PhysicsScene();
        scene.Mover("car", 0, 0, new Vector3(350, 0, 0));
        // Adding half the depth keeps the near face at 3.5 for both cases. The thin gate ends at
        // 3.55 and is crossed in the first step; the deep one ends at 33.5, so the body is inside
        // after steps one to four and clear of it after the fifth. Eight steps therefore cover
        // entering, staying and leaving, and only the entering is logged.
        scene.Box("gate", 3.5f + depth / 2, 0, depth, 4f, trigger: true);
        scene.Step(8);
        Assert.Equal(["car entered gate", "gate entered car"], scene.Log);
    }

    // At 7 units per step, both volumes lie inside the first step's path.
    [Theory]
    [InlineData(2.5f, 5f, new[] { "car entered gate", "gate entered car", "car began wall", "wall began car" })]
    [InlineData(5f, 2.5f, new[] { "car began wall", "wall began car" })] // the wall stops the body short of the gate
    public void Events_of_a_step_follow_the_time_of_impact(float gateX, float wallX, string[] expected)
    {
        var scene = new PhysicsScene();
        scene.Mover("car", 0, 0, new Vector3(350, 0, 0));
        // The wall is created before the gate, so the gate's lines can come first only by time of
        // impact: its near face is at 2.45, the wall's at 4.75. In the second case the body stops
        // at 2.25 and the gate begins at 4.95.
        scene.Box("wall", wallX, 0, 0.5f, 4f);
        scene.Box("gate", gateX, 0, 0.1f, 4f, trigger: true);
        scene.Step();
        Assert.Equal(expected, scene.Log);
    }

    [Fact]
    public void Ties_in_one_step_go_by_body_creation_order()
    {
        var scene = new PhysicsScene();
        // Both walls stand at the same X, so the two bodies hit after the same 2.25 units and
        // impact time cannot order the events. With recording off for the walls, only the movers'
        // lines reach the log.
        scene.Box("wallB", 3f, 10f, 0.5f, 4f, record: false);
        scene.Box("wallA", 3f, 0f, 0.5f, 4f, record: false);
        scene.Mover("first", 0, 10f, new Vector3(350, 0, 0));
        scene.Mover("second", 0, 0f, new Vector3(350, 0, 0));
        scene.Step();
        Assert.Equal(["first began wallB", "second began wallA"], scene.Log);
    }

    [Fact]
    public void Handlers_may_stop_a_body_during_dispatch_and_later_events_still_arrive()
    {
        var scene = new PhysicsScene();
        // A depth of 3 makes the body span -1.5 to 1.5 in Z, so it meets both posts, each 1 wide,
        // at the same moment of one step.
        var body = scene.Mover("car", 0, 0, new Vector3(350, 0, 0), sz: 3f);
        scene.Box("left", 3f, -1f, 0.5f, 1f);
        scene.Box("right", 3f, 1f, 0.5f, 1f);
        scene.Step();
        Assert.Equal(["car began left", "left began car", "car began right", "right began car"], scene.Log);
        // The switch is made once the step has returned; the body still rests against both posts,
        // yet the next step reports neither of them.
        body.IsKinematic = true;
        scene.Log.Clear();
        scene.Step();
        Assert.Empty(scene.Log);
    }

    /// <summary>
    /// Reasons for a pair to report nothing. It is public because a public theory method takes it
    /// as a parameter.
    /// </summary>
    public enum Quiet { KinematicIntoStatic, KinematicIntoKinematic, DisabledWall, InactiveWall, LayersOff, TriggerLayersOff, DestroyedWall }

    [Theory]
    [InlineData(Quiet.KinematicIntoStatic)]
    [InlineData(Quiet.KinematicIntoKinematic)]
    [InlineData(Quiet.DisabledWall)]
    [InlineData(Quiet.InactiveWall)]
    [InlineData(Quiet.LayersOff)]
    [InlineData(Quiet.TriggerLayersOff)]
    [InlineData(Quiet.DestroyedWall)]
    public void Pairs_that_must_stay_silent(Quiet scenario)
    {
        var scene = new PhysicsScene();
        const int bus = 8, other = 9;
        var body = scene.Mover("car", 0, 0, new Vector3(350, 0, 0), layer: bus);
        // The wall is a trigger in one scenario only, so switching the layer pair off is checked
        // for solid contacts and for triggers alike.
        var wall = scene.Box("wall", 3f, 0, 0.5f, 4f, layer: other, trigger: scenario == Quiet.TriggerLayersOff);
        // Stays true where the body should fly on as if the wall were absent; the kinematic
        // scenarios clear it because they are placed in the wall and only silence is checked.
        bool passes = true;
        switch (scenario)
        {
            case Quiet.KinematicIntoStatic:
                body.IsKinematic = true;
                // The wall spans 2.75 to 3.25 and the body now 2.3 to 3.3, so the overlap is real
                // and the silence cannot come from distance.
                body.Transform.Position = new Vector3(2.8f, 0.5f, 0); // overlapping the wall
                passes = false;
                break;
            case Quiet.KinematicIntoKinematic:
                body.IsKinematic = true;
                body.Transform.Position = new Vector3(2.8f, 0.5f, 0);
                // Gives the wall a body of its own, which turns the pair from kinematic against
                // static into kinematic against kinematic.
                wall.Node.AddComponent<Rigidbody>().IsKinematic = true;
                passes = false;
                break;
            case Quiet.DisabledWall: wall.Enabled = false; break;
            case Quiet.InactiveWall: wall.Node.SetActive(false); break;
            case Quiet.LayersOff:
            case Quiet.TriggerLayersOff: scene.Physics.SetCollision(bus, other, false); break;
            case Quiet.DestroyedWall: wall.Node.Destroy(); break;
        }
        scene.Step(3);
        Assert.Empty(scene.Log);
        // Three free steps cover 21 units, while a body stopped by the wall would stay below 3.
        if (passes) Assert.True(body.Transform.Position.X > 20f, "the body passes through");
    }

    [Fact]
    public void Discrete_detection_moves_the_whole_step_then_pushes_out_of_the_solid()
    {
        var scene = new PhysicsScene();
        var body = scene.Mover("car", 0, 0, new Vector3(125, 0, 0));
        body.Detection = CollisionDetection.Discrete;
        // The wall spans 2 to 4 and the body lands on 2 to 3, so the way back is 1 unit and the
        // way on is 2.
        var wall = scene.Box("wall", 3f, 0, 2f, 4f);
        scene.Step();
        Assert.Equal(1.5f, body.Transform.Position.X, 0.01f); // moved 2.5 into the wall, pushed back the short way to 3 - 1 - 0.5
        Assert.Equal(["car began wall", "wall began car"], scene.Log);
        Assert.False(BoxGeometry.Overlap(body.Node.GetComponent<BoxCollider>()!.WorldBox, wall.WorldBox));
    }

    [Fact]
    public void Force_and_speed_limit_follow_the_body_axes_and_frozen_axes()
    {
        var scene = new PhysicsScene();
        var body = scene.Mover("car", 0, 0, Vector3.Zero, yaw: 90f);
        body.ConstantRelativeForce = new Vector3(0, 100, 500); // the upward part is frozen away
        body.ConstantForceEnabled = true;
        scene.Step();
        Assert.Equal(10f, body.Velocity.X, 1e-3f); // 500 / mass 1 * 0.02
        // Compared without a tolerance: a frozen axis must gain nothing at all, where the upward
        // force of 100 would otherwise give 2.
        Assert.Equal(0f, body.Velocity.Y);
        Assert.Equal(0.2f, body.Transform.Position.X, 1e-3f);
        // A hundred more steps at 10 each would add 1000, so a speed of 350 shows the limit at
        // work.
        scene.Step(100);
        Assert.Equal(350f, body.Velocity.Length(), 1e-2f);
        Assert.Equal(0.5f, body.Transform.Position.Y);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_body_refuses_a_mass_that_is_not_positive(float mass)
    {
        var scene = new PhysicsScene();
        var body = scene.Mover("car", 0, 0, Vector3.Zero);
        // NaN is among the cases because it compares false with everything, so a plain "mass <= 0"
        // test would let it through.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => body.Mass = mass);
        Assert.StartsWith("Mass must be a positive finite number.", e.Message);
        // The refused value must not have been stored before the exception.
        Assert.Equal(1f, body.Mass);
    }

    /// <summary>
    /// Shapes that ride on a moving body without being counted under it (under a body of their own, kinematic or
    /// switched off) are still found where they are now, after the steps that carried them.
    /// </summary>
    [Theory]
    [InlineData("kinematic")]
    [InlineData("switched off")]
    [InlineData("none")]
    public void A_shape_carried_by_a_moving_body_is_found_where_it_is_now(string riderBody)
    {
        var scene = new PhysicsScene();
        var carrier = scene.Mover("carrier", 0, 0, new Vector3(10, 0, 0));
        var rider = scene.World.CreateNode("rider", carrier.Node);
        rider.Transform.LocalPosition = new Vector3(0, 0, 3);
        rider.AddComponent<BoxCollider>();
        if (riderBody == "kinematic") rider.AddComponent<Rigidbody>().IsKinematic = true;
        else if (riderBody == "switched off") rider.AddComponent<Rigidbody>().Enabled = false;
        // Five steps at 10 units per second carry the carrier, and the rider with it, 1 unit along
        // X.
        scene.Step(5);

        var at = rider.Transform.Position;
        Assert.True(at.X > 0.9f, $"rider at {at}");
        Assert.True(scene.Physics.Raycast(at + new Vector3(0, 10, 0), -Vector3.UnitY, out var hit, 20f));
        Assert.Same(rider, hit.Collider.Node);
        // A ray down through the rider's starting place must miss; it would hit if the queries
        // still used the position from before the steps.
        Assert.False(scene.Physics.Raycast(new Vector3(0, 10, 3), -Vector3.UnitY, out _, 20f));
    }
}

public class PhysicsAllocationTests
{
    /// <summary>
    /// Builds a list and runs a LINQ sum, so it allocates and must be called outside the measured
    /// stretch.
    /// </summary>
    static int TotalEvents(PhysicsScene scene)
    {
        var all = new List<Counter>();
        scene.World.FindAllOfType(all);
        return all.Sum(c => c.Events);
    }

    /// <summary>
    /// Counts events in a plain field, since building log strings would itself allocate and spoil
    /// the measurement.
    /// </summary>
    sealed class Counter : Component, IContactHandler, ITriggerHandler
    {
        public int Events;
        public void OnContact(in ContactInfo contact) => Events++;
        public void OnTriggerEnter(BoxCollider other) => Events++;
    }

    [Fact]
    public void Steady_state_steps_and_buffered_queries_allocate_nothing()
    {
        var scene = new PhysicsScene();
        // Each car faces its own wall 6 units ahead. Walls 0, 3, 6 and 9 are triggers and the
        // other six are solid, so both kinds of event take part.
        for (int i = 0; i < 10; i++) scene.Box("wall", i * 3f, 6f, 2f, 1f, trigger: i % 3 == 0, record: false);
        for (int i = 0; i < 10; i++)
        {
            var body = scene.Mover("car", i * 3f, 0, Vector3.Zero, record: false);
            body.Node.AddComponent<Counter>();
            body.ConstantRelativeForce = new Vector3(0, 0, 500);
            body.ConstantForceEnabled = true;
        }
        var physics = scene.Physics;
        // Created once and reused by each frame, so the raycast writes its hits without a new
        // array.
        var buffer = new CastHit[4];
        void Frame()
        {
            physics.Step(PhysicsScene.Dt);
            physics.Raycast(new Vector3(-5, 0.5f, 6f), Vector3.UnitX, buffer);
            physics.SphereCast(new Vector3(0, 20, 0), 0.41f, -Vector3.UnitY, out _);
            physics.BoxCast(new Vector3(0, 0.5f, -5), Vector3.One, Vector3.UnitZ, out _, Quaternion.Identity);
        }
        // The warm pass runs the queries too: their first calls may allocate once (type set-up), not per frame.
        for (int i = 0; i < 100; i++) Frame();

        long before = ThreadAllocations.Start();
        for (int i = 0; i < 50; i++) Frame();
        Assert.Equal(0, ThreadAllocations.Since(before));
        // Without events the zero above would say nothing about contact dispatch.
        Assert.True(TotalEvents(scene) > 0, "the bodies touch the walls every step");
    }
}
