/*
 * Proves that vehicles and passengers taken from the pool carry nothing over from an earlier
 * level. PlaySecond builds a fixed second level, writes its state out as text with Snapshot at two
 * moments and plays it to a win. The main test does this once in a new fixture and once after a
 * messy first level was destroyed, then compares the texts. A smaller test counts how often a
 * reused vehicle body is switched on and off. Both rely on the order destroy, step, build, and on
 * static state that only one fixture may use at a time.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using BusPark.Engine;
using BusPark.Engine.Tweening;
using BusPark.Game.Entities;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using static BusPark.Game.Tests.Level.LevelFlowFixture;

namespace BusPark.Game.Tests.Level;

/// <summary>A level built from pooled vehicles and passengers looks exactly like the same level built fresh.</summary>
[Collection("Statics")]
public sealed class PoolReuseTests
{
    const ColorType R = ColorType.Red, B = ColorType.Blue, G = ColorType.Green, Y = ColorType.Yellow;

    /// <summary>
    /// A method rather than a shared list, so each build gets new records and one run cannot change
    /// the data of the next.
    /// </summary>
    static List<VehicleData> SecondVehicles() => [Car("V_1", G, 3f, -2f), Car("V_2", Y, -3f, -2f), Car("V_3", G, 0f, -10f)];

    static List<PassengerData> SecondPassengers() => Passengers(G, G, G, G, Y, Y, Y, Y, G, G, G, G);

    /// <summary>
    /// Three decimals hide tiny float differences between two runs, and the invariant culture keeps
    /// the text the same on machines with a decimal comma.
    /// </summary>
    static string F(float x) => x.ToString("0.###", CultureInfo.InvariantCulture);
    static string F(Vector3 v) => F(v.X) + "," + F(v.Y) + "," + F(v.Z);
    static string F(Quaternion q) => F(MathX.ToEuler(q));

    /// <summary>Everything a level's vehicles and passengers could carry over from an earlier level, in one text.</summary>
    static string Snapshot(LevelController level, World world, bool passengerPlaces = true)
    {
        var s = new StringBuilder();
        // State that a vehicle keeps between levels belongs in this text; a field left out here
        // can leak through the pool without failing the test.
        foreach (var v in level.Vehicles)
        {
            s.Append(v.EntityID).Append(' ').Append(v.VehicleType).Append(' ').Append(v.ColorType).Append(' ').Append(v.ColorMode)
                .Append(' ').Append(v.Status).Append(" mech ").Append(v.MechanicType).Append(" hurry ").Append(v.IsHurry)
                .Append(" seats ").Append(v.Capacity).Append('/').Append(v._emptySeats.Count).Append('/').Append(v.PassengerCount)
                .Append(" riders ").Append(v.Seats.Count(seat => seat.Passenger != null))
                .Append(" slot ").Append(v.OccupiedParkArea?.Name ?? "-")
                .Append(" collider ").Append(v.Collider.Enabled).Append('/').Append(v.Collider.IsTrigger).Append('/').Append(F(v.Collider.Size))
                .Append(" kinematic ").Append(v.Rigidbody?.IsKinematic)
                .Append(" layer ").Append(v.Node.Layer).Append('/').Append(v.VisualTransform!.Node.Layer)
                .Append(" at ").Append(F(v.Transform.Position)).Append(' ').Append(F(v.Transform.Rotation)).Append(' ').Append(F(v.Transform.LocalScale))
                .Append(" body ").Append(F(v.VisualTransform.LocalPosition)).Append(' ').Append(F(v.VisualTransform.LocalRotation))
                .Append(' ').Append(F(v.VisualTransform.LocalScale))
                .Append(" roof ").Append(F(v._roofTransform!.LocalScale)).Append(' ').Append(v._roofTransform.Node.ActiveSelf)
                .Append(" blockers ").Append(string.Join(",", v._forwardBlockers)).Append('|').Append(string.Join(",", v._backwardBlockers))
                .Append(" tweens");
            // Only whether each tween is active is written, as 1 or 0 in this order, so one left
            // running from the first level shows up as a changed digit.
            Tween[] tweens =
            [
                v._startingAnimationTween, v._idleTween, v._returnDefaultPositionTween, v._moveToParkAreaTween, v._exitGameAreaTween,
                v._punchTween, v._hornTween, v._hitTween, v._openRoofTween, v._blockedSelectedTween, v._waitingInParkPositionTween,
                v._jumpToWaypointTween, v._jumpAndRotateAroundTween,
            ];
            foreach (var t in tweens) s.Append(t.IsActive ? " 1" : " 0");
            s.AppendLine();
        }
        foreach (var p in level.Passengers)
        {
            // The place is written as "?" when passengerPlaces is false, since passengers have no
            // settled position before their queue slides in.
            s.Append(p.EntityID).Append(' ').Append(p.ColorType).Append(' ').Append(p.Status).Append(" queue ").Append(p.CurrentQueueIndex)
                .Append(" seat ").Append(p.OccupiedSeat?.Owner?.EntityID ?? "-").Append(" parent ").Append(p.Node.Parent?.Name ?? "-")
                .Append(" at ").Append(passengerPlaces ? F(p.Transform.Position) : "?").Append(' ').Append(F(p.Transform.LocalScale))
                .Append(" visual ").Append(p.HasVisual).Append(' ').Append(p.VisualController?.Node.Layer)
                .Append(" deflection ").Append(F(p.PositionDeflection)).AppendLine();
        }
        // The world's total of active tweens also catches one that belongs to none of the fields
        // listed above.
        s.Append("slots ").Append(level.ParkAreaManager!.ParkAreaCount).Append(" free ").Append(level.ParkAreaManager.EmptyParkAreaCount)
            .Append(" tweens ").Append(world.Tweens.ActiveCount);
        return s.ToString();
    }

    /// <summary>Builds the second level, takes its picture at build, after the queue slid in, and plays it to a win.</summary>
    static List<string> PlaySecond(LevelFlowFixture f)
    {
        var pictures = new List<string>();
        var level = f.Build(SecondVehicles(), SecondPassengers(), slots: 3);
        // Passengers are placed, and given a figure, when their queue slides in at the start.
        pictures.Add(Snapshot(level, f.World, passengerPlaces: false));
        LevelManager.StartLevel(level);
        f.Host.StepFor(1.5f);
        pictures.Add(Snapshot(level, f.World));
        // The cars are pressed in the order of the queue's colour blocks, green, yellow, green, so
        // each can fill and the level can be won.
        foreach (var id in new[] { "V_1", "V_2", "V_3" })
        {
            var v = f.Vehicle(id);
            f.Press(v);
            // The later statuses are accepted too, because a car may already have filled up and
            // moved on; waiting for the parked status alone could miss it.
            f.Host.StepUntil(() => v.Status is VehicleStatus.WaitingOnParkArea or VehicleStatus.ReadyToMoveExitPosition
                or VehicleStatus.MovingToExitPosition or VehicleStatus.Exited, 60 * 10, id + " parking");
        }
        f.Host.StepUntil(() => level.GameStatus == GameStatus.Success, 60 * 30, "the win");
        return pictures;
    }

    /// <summary>
    /// A probe placed on a vehicle's body node. It stays on the node while the body is pooled, so
    /// its counts span both levels.
    /// </summary>
    sealed class Switches : Component
    {
        public int On, Off;
        protected override void OnEnable() => On++;
        protected override void OnDisable() => Off++;
    }

    [Fact]
    public void A_reused_vehicle_is_switched_on_once_by_its_new_build()
    {
        using var f = new LevelFlowFixture();
        var first = f.BuildAndStart(SecondVehicles(), SecondPassengers(), slots: 3);
        var switches = first.Vehicles.Select(v => v.VisualTransform!.Node.AddComponent<Switches>()).ToList();
        f.Host.StepFor(0.5f);
        LevelManager.DestroyLevel(first);
        f.Host.Step();
        // Adding the probe to an active node gives the one On, and destroying the level gives the
        // one Off.
        Assert.All(switches, s => Assert.Equal((1, 1), (s.On, s.Off)));

        var second = f.Build(SecondVehicles(), SecondPassengers(), slots: 3);
        // The new level's bodies can carry the probe only if they came from the pool, so finding
        // three shows that each car was reused.
        Assert.Equal(3, second.Vehicles.Count(v => v.VisualTransform!.Node.GetComponent<Switches>() != null));
        // Loading a record switches a vehicle off: a reused one is not switched on for it first.
        Assert.All(switches, s => Assert.Equal((2, 1), (s.On, s.Off)));
    }

    [Theory]
    [InlineData("destroyed mid-play")]
    [InlineData("won")]
    public void A_level_built_from_the_pool_starts_as_clean_as_a_fresh_one(string firstEnds)
    {
        List<string> fresh;
        // The fresh run's fixture is disposed before the next one is made, so the two do not share
        // the static state at the same time.
        using (var f = new LevelFlowFixture()) fresh = PlaySecond(f);

        using var g = new LevelFlowFixture();
        // The first level leaves a hurry car, seated and walking passengers, an open roof and a bounced car behind.
        var hurry = Car("V_2", B, 3f, -2f);
        hurry.SetMechanics(VehicleMechanicType.Hurry);
        // V_1 stands in front of V_3, so pressing V_3 first makes it hit and drive back, which
        // leaves bounce tweens and a changed status behind.
        var behind = Car("V_3", R, -3f, -8f) with { ForwardBlockers = ["V_1"] };
        // Two reds board V_1, then four blues hold up the queue until the hurry car V_2, which the
        // test never presses, takes them. The last six reds fill V_1 and V_3.
        var first = g.BuildAndStart([Car("V_1", R, -3f, -2f), hurry, behind], Passengers(R, R, B, B, B, B, R, R, R, R, R, R), slots: 3);
        // The lists are copied before the level is destroyed, so the second level's objects can be
        // looked up in them afterwards.
        var oldVehicles = new List<VehicleEntityController>(first.Vehicles);
        var oldPassengers = new List<PassengerEntityController>(first.Passengers);
        g.Host.StepFor(0.6f);
        var v3 = g.Vehicle("V_3");
        g.Press(v3);
        g.Host.StepUntil(() => v3.Status == VehicleStatus.MovingToDefaultPosition, 60 * 5, "the bounce");
        g.Press(g.Vehicle("V_1"));
        g.Host.StepUntil(() => g.Vehicle("V_1").PassengerCount == 2 && g.Vehicle("V_2").PassengerCount >= 1, 60 * 20, "boarding");
        if (firstEnds == "won")
        {
            // V_3 has to be back in its place before it is pressed again. By then V_1 has driven
            // off and the way is free.
            g.Host.StepUntil(() => v3.Status == VehicleStatus.WaitingInDefaultPosition, 60 * 10, "the way back");
            g.Press(v3);
            g.Host.StepUntil(() => first.GameStatus == GameStatus.Success, 60 * 30, "the first win");
            g.Host.StepFor(1.5f);
        }
        LevelManager.DestroyLevel(first);
        g.Host.Step();

        var reused = PlaySecond(g);

        var level = g.Level!;
        // Without this the comparison could pass on newly built cars and prove nothing about the
        // pool. For passengers, one reused object is enough.
        Assert.All(level.Vehicles, v => Assert.Contains(v, oldVehicles));
        Assert.Contains(level.Passengers, p => oldPassengers.Contains(p));
        // Index 0 is the state straight after the build and index 1 the state 1.5 seconds after
        // the start; comparing them separately shows at which stage something leaked.
        Assert.Equal(fresh[0], reused[0]);
        Assert.Equal(fresh[1], reused[1]);
    }
}
