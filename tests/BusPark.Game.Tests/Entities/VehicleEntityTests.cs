/*
 * Covers the life of one vehicle entity: creation, loading a record, initialisation, changes of
 * mechanic and return to the pool, along with sorting and blocker ordering. LoadData copies the
 * record into the vehicle and leaves it deactivated; Initialize then resolves references to other
 * vehicles and activates it, so all the vehicles of a board must be loaded before the first is
 * initialised. Load on the board stops after the first step, while Build does both. Many tests
 * subscribe to events after loading, so that the lists they compare hold just the changes under
 * test.
 */
using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Tweening;
using BusPark.Game.Entities;
using BusPark.Game.Foundation;
using BusPark.Game.Level;

namespace BusPark.Game.Tests.Entities;

[Collection("Statics")]
public class VehicleEntityTests
{
    readonly BoardFixture _board = new();

    /// <summary>
    /// Returns the record it has flagged, so a record can be made and given its mechanics in one
    /// expression.
    /// </summary>
    static VehicleData With(VehicleData r, VehicleMechanicType m)
    {
        r.SetMechanics(m);
        return r;
    }

    /// <summary>
    /// Hurry is in both records and is still raised again, while Frozen and Bomb, which are not in
    /// the second, vanish without a removal event. The flags are written in another order than the
    /// events arrive in: the order comes from the vehicle's Behaviours list, since a combined flag
    /// value has none.
    /// </summary>
    [Fact]
    public void Loading_a_reused_vehicle_raises_only_the_records_mechanics_in_behaviour_order()
    {
        var first = With(BoardFixture.Record("V_1"), VehicleMechanicType.Hurry | VehicleMechanicType.Frozen | VehicleMechanicType.Bomb);
        first.BombCounter = 3;
        var v = _board.Load(first);
        var events = new List<string>();
        // Subscribed after the first load, so the events of the first record are not in the list.
        v.OnMechanicAdded += m => events.Add("+" + m);
        v.OnMechanicRemoved += m => events.Add("-" + m);
        var second = With(BoardFixture.Record("V_2"), VehicleMechanicType.Rotate | VehicleMechanicType.Megaphone | VehicleMechanicType.Hurry);
        v.LoadData(second);
        Assert.Equal(new[] { "+Hurry", "+Megaphone", "+Rotate" }, events);
        Assert.Equal(VehicleMechanicType.Hurry | VehicleMechanicType.Megaphone | VehicleMechanicType.Rotate, v.MechanicType);
        // Loading doesn't activate the vehicle; that is left to Initialize.
        Assert.Equal(VehicleStatus.Deactivated, v.Status);
        // The first record's counter of 3 must not live on in a reused vehicle whose new record
        // has no bomb.
        Assert.Equal(0, v.BombBehaviour.BombCounter);
    }

    /// <summary>
    /// A vehicle listed as its own blocker could never become free, so its own id is filtered out
    /// on loading.
    /// </summary>
    [Fact]
    public void Loading_binds_the_record_and_drops_the_own_id_from_both_blocker_sets()
    {
        var record = BoardFixture.Record("V_3", new Vector3(4f, 0f, -6f), 90f, forward: ["V_1", "V_3", "V_2"], backward: ["V_3"]);
        var v = _board.Load(record);
        // Sorted before comparing, because a set promises no order.
        Assert.Equal(new[] { "V_1", "V_2" }, v._forwardBlockers.Order());
        Assert.Empty(v._backwardBlockers);
        // The record still lists V_3: the filtering works on the vehicle's own sets, so the same
        // record can be loaded again.
        Assert.Equal(new[] { "V_1", "V_3", "V_2" }, record.ForwardBlockers);
        Assert.Equal(new Vector3(4f, 0f, -6f), v.Transform.Position);
        Assert.Equal(4, v.Capacity);
        Assert.Equal(v.Transform.Position, v._lastPosition);
    }

    /// <summary>
    /// The 15 is the record's own figure, where the vehicle in the test above holds 4.
    /// </summary>
    [Fact]
    public void An_overload_bus_takes_its_capacity_from_the_record()
    {
        var record = new VehicleData("V_1", VehicleType.OverloadBus, ColorType.Red, 15, null, null, Vector3.Zero, Quaternion.Identity);
        var v = _board.Load(record);
        Assert.Equal(15, v.Capacity);
    }

    /// <summary>
    /// Counter has no locks left and Chain names V_404, which isn't on the board, so both are
    /// removed with an event. Megaphone depends on nothing and stays. Without this clean-up the
    /// vehicle would wait for something that can never happen.
    /// </summary>
    [Fact]
    public void Initialisation_activates_and_drops_mechanics_whose_references_do_not_resolve()
    {
        var record = With(BoardFixture.Record("V_1"), VehicleMechanicType.Counter | VehicleMechanicType.Chain | VehicleMechanicType.Megaphone);
        record.LockCount = 0;
        record.Chainers = ["V_404"];
        var v = _board.Load(record);
        var removed = new List<VehicleMechanicType>();
        v.OnMechanicRemoved += removed.Add;
        int initialized = 0;
        v.OnInitialized += () => initialized++;
        v.Initialize();
        Assert.Equal(new[] { VehicleMechanicType.Counter, VehicleMechanicType.Chain }, removed);
        Assert.Equal(VehicleMechanicType.Megaphone, v.MechanicType);
        Assert.Equal(VehicleStatus.WaitingInDefaultPosition, v.Status);
        Assert.Equal(1, initialized);
        Assert.True(v.Node.ActiveSelf);
        Assert.False(v.Collider.IsTrigger);
        // The visual and the root go on different layers, so code that moves a vehicle between
        // layers has to treat the two separately.
        Assert.Equal(GameLayers.Get(GameLayers.BusGameArea), v.VisualTransform!.Node.Layer);
        Assert.Equal(GameLayers.Get(GameLayers.Bus), v.Node.Layer);
    }

    /// <summary>
    /// The chained vehicle also names itself, yet only V_1 remains as chainer: here too the own id
    /// is dropped, or the chain could not be undone.
    /// </summary>
    [Fact]
    public void Resolved_references_keep_their_mechanics()
    {
        var chained = With(BoardFixture.Record("V_2"), VehicleMechanicType.Chain);
        chained.Chainers = ["V_1", "V_2"];
        var list = _board.Build(BoardFixture.Record("V_1"), chained);
        Assert.True(list[1].IsChained);
        Assert.Equal(new[] { list[0] }, list[1].ChainBehaviour.Chainers.ToArray());
    }

    /// <summary>
    /// Of the five toggles two raise an event. Removing an absent Megaphone and adding a present
    /// one change nothing, and Hidden is added with notify off. The IsHidden setter does notify,
    /// which gives the last entry.
    /// </summary>
    [Fact]
    public void ToggleMechanic_raises_once_per_real_change_and_only_with_notify()
    {
        var v = _board.Build(BoardFixture.Record("V_1"))[0];
        var events = new List<string>();
        v.OnMechanicAdded += m => events.Add("+" + m);
        v.OnMechanicRemoved += m => events.Add("-" + m);
        int modes = 0;
        v.OnColorModeChanged += (_, _) => modes++;
        v.ToggleMechanic(VehicleMechanicType.Megaphone, false, true);
        v.ToggleMechanic(VehicleMechanicType.Megaphone, true, true);
        v.ToggleMechanic(VehicleMechanicType.Megaphone, true, true);
        v.ToggleMechanic(VehicleMechanicType.Hidden, true, false);
        v.ToggleMechanic(VehicleMechanicType.Megaphone, false, true);
        v.IsHidden = false;
        Assert.Equal(new[] { "+Megaphone", "-Megaphone", "-Hidden" }, events);
        // One change to Hidden and one back to Default. The colour mode follows the mechanic even
        // when the mechanic's own event is suppressed.
        Assert.Equal(2, modes);
        Assert.Equal(ColorMode.Default, v.ColorMode);
    }

    /// <summary>
    /// Taking the bomb away restores the normal roof in either state, but a vehicle on the move
    /// must not get the idle tween back, as it would shift the body during the drive. Hurry stays
    /// on the vehicle throughout.
    /// </summary>
    [Fact]
    public void Removing_bomb_rebuilds_the_idle_tween_only_while_waiting()
    {
        var record = With(BoardFixture.Record("V_1"), VehicleMechanicType.Hurry | VehicleMechanicType.Bomb);
        record.BombCounter = 2;
        var v = _board.Build(record)[0];
        v.SetRoofBroken(true);
        // Killed by hand, so an active idle tween later on can only be one that the removal has
        // built.
        v._idleTween.Kill();
        v.Status = VehicleStatus.MovingForward;
        v.RemoveMechanic(VehicleMechanicType.Bomb);
        Assert.False(v._idleTween.IsActive);
        Assert.True(v._normalRoof!.ActiveSelf);
        Assert.False(v._brokenRoof!.ActiveSelf);

        // The first half used up the bomb, so it is put back to give the second removal something
        // to remove.
        v.IsBomb = true;
        v.Status = VehicleStatus.WaitingInDefaultPosition;
        v.RemoveMechanic(VehicleMechanicType.Bomb);
        Assert.True(v._idleTween.IsActive);
    }

    [Fact]
    public void Removing_hurry_completes_the_idle_tween_and_resets_the_body()
    {
        var v = _board.Build(With(BoardFixture.Record("V_1"), VehicleMechanicType.Hurry))[0];
        Assert.True(v._idleTween.IsActive);
        // A few frames move the body off its rest position; without them the final check would
        // pass even if nothing were reset.
        _board.Host.StepFrames(5);
        Assert.NotEqual(Vector3.Zero, v.VisualTransform!.LocalPosition);
        v.IsHurry = false;
        Assert.False(v._idleTween.IsActive);
        // Just stopping the tween would leave the body wherever the last frame had put it.
        Assert.Equal(Vector3.Zero, v.VisualTransform.LocalPosition);
    }

    /// <summary>
    /// The rows give the precedence: Hidden wins over Transit, Transit is gray only while
    /// unloading, and unloading without Transit changes nothing.
    /// </summary>
    [Theory]
    [InlineData(VehicleMechanicType.Hidden | VehicleMechanicType.Transit, false, ColorMode.Hidden)]
    [InlineData(VehicleMechanicType.Transit, true, ColorMode.Gray)]
    [InlineData(VehicleMechanicType.Transit, false, ColorMode.Default)]
    [InlineData(VehicleMechanicType.None, true, ColorMode.Default)]
    public void Colour_mode_follows_hidden_then_unloading_transit(VehicleMechanicType mechanics, bool unload, ColorMode expected)
    {
        var record = With(BoardFixture.Record("V_2"), mechanics);
        record.Hiders = ["V_1"];
        record.PassengerColors = [ColorType.Blue];
        record.IsUnload = unload;
        // Initialised only: seating a transporter's own passengers needs the passenger template.
        var list = new List<VehicleEntityController> { _board.Load(BoardFixture.Record("V_1")), _board.Load(record) };
        // Both vehicles are loaded before this loop, so V_1 can be found when the second one
        // resolves its hider.
        foreach (var v in list) v.Initialize();
        Assert.Equal(expected, list[1].ColorMode);
        // The stored mode and a fresh calculation must give the same answer.
        Assert.Equal(expected, list[1].DetermineColorMode());
    }

    /// <summary>
    /// Columns are mechanic, hurry priority and id of the first vehicle, the same for the second,
    /// and the sign of the comparison, where -1 sorts the first one ahead. V_2 comes before V_10
    /// because 2 is less than 10; compared as text they would be the other way round. Ids without a
    /// number tie, so A and B give 0.
    /// </summary>
    public static TheoryData<VehicleMechanicType, int, string, VehicleMechanicType, int, string, int> CompareCases => new()
    {
        { VehicleMechanicType.Hurry, 5, "V_1", VehicleMechanicType.None, 0, "V_3", -1 },
        { VehicleMechanicType.None, 0, "V_3", VehicleMechanicType.Hurry, 5, "V_1", 1 },
        { VehicleMechanicType.None, 0, "A", VehicleMechanicType.None, 0, "B", 0 },
        { VehicleMechanicType.None, 0, "V_2", VehicleMechanicType.None, 0, "V_10", -1 },
        { VehicleMechanicType.Hurry, 2, "V_9", VehicleMechanicType.Hurry, 1, "V_1", 1 },
    };

    [Theory]
    [MemberData(nameof(CompareCases))]
    public void CompareTo_puts_hurry_priority_first_then_the_id_number(VehicleMechanicType ma, int pa, string ida,
        VehicleMechanicType mb, int pb, string idb, int sign)
    {
        var ra = With(BoardFixture.Record(ida), ma);
        ra.HurryPriority = pa;
        var rb = With(BoardFixture.Record(idb), mb);
        rb.HurryPriority = pb;
        var a = _board.Load(ra);
        var b = _board.Load(rb);
        Assert.Equal(sign, Math.Sign(a.CompareTo(b)));
        // By the .NET convention an instance sorts after null.
        Assert.Equal(1, a.CompareTo(null));
    }

    /// <summary>
    /// Maps a vehicle to the set of vehicles that block it. An empty array still makes an entry
    /// with an empty set, which means unblocked and is not the same as a missing entry.
    /// </summary>
    Dictionary<VehicleEntityController, HashSet<VehicleEntityController>> Blocks(params (VehicleEntityController V, VehicleEntityController[] By)[] entries)
    {
        var map = new Dictionary<VehicleEntityController, HashSet<VehicleEntityController>>();
        foreach (var (v, by) in entries) map[v] = new HashSet<VehicleEntityController>(by);
        return map;
    }

    [Fact]
    public void ResolveVehicleDependencies_puts_blockers_after_what_they_block()
    {
        var a = _board.NewVehicle("A");
        var b = _board.NewVehicle("B");
        var c = _board.NewVehicle("C");
        // A is blocked by B, B by C: C is freed first and so comes last.
        using var log = new LogLines();
        var order = VehicleEntityController.ResolveVehicleDependencies([a, b, c], Blocks((a, [b]), (b, [c]), (c, [])));
        Assert.Equal(new[] { a, b, c }, order);
        // An order without a cycle must not produce the warning that the next test looks for.
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// Neither vehicle is free, so one has to be forced. First is taken, and as the result runs
    /// from last freed to first freed it stands at the end. With First gone, Second has no blocker
    /// left, hence a single warning.
    /// </summary>
    [Fact]
    public void ResolveVehicleDependencies_breaks_a_cycle_once_with_a_warning()
    {
        var first = _board.NewVehicle("First");
        var second = _board.NewVehicle("Second");
        var set = new HashSet<VehicleEntityController> { first, second };
        using var log = new LogLines();
        var order = VehicleEntityController.ResolveVehicleDependencies(set, Blocks((first, [second]), (second, [first])));
        Assert.Equal(new[] { second, first }, order);
        Assert.Equal(1, log.Count(LogKind.Warning, "Processing vehicle despite unresolved blockers due to circular dependency."));
        // The method empties the set it is given, so a caller that still needs the vehicles must
        // pass a copy.
        Assert.Empty(set);
    }

    /// <summary>
    /// A missing entry is an error and isn't read as unblocked. StartsWith is used because
    /// ArgumentException can append the parameter name to its message.
    /// </summary>
    [Fact]
    public void ResolveVehicleDependencies_needs_an_entry_for_every_vehicle()
    {
        var a = _board.NewVehicle("A");
        var e = Assert.Throws<ArgumentException>(() => VehicleEntityController.ResolveVehicleDependencies([a], Blocks()));
        Assert.StartsWith("The vehicle A has no blocker entry.", e.Message);
    }

    [Fact]
    public void A_tap_stores_the_game_time_it_came_at()
    {
        var v = _board.Build(BoardFixture.Record("V_1"))[0];
        // Thirty frames bring the clock past 0.4 seconds, so a time that was never stored can't
        // pass for a right one.
        _board.Host.StepFrames(30);
        v.OnClick(Vector3.Zero);
        Assert.True(v._clickInput);
        Assert.Equal(_board.World.Time.Time, v._clickInputTime);
        Assert.True(v._clickInputTime > 0.4f);
    }

    [Fact]
    public void Pooling_resets_behaviours_and_clears_the_blocker_sets()
    {
        var record = With(BoardFixture.Record("V_1", forward: ["V_2"]), VehicleMechanicType.Bomb);
        record.BombCounter = 4;
        var v = _board.Build(record)[0];
        var statuses = new List<VehicleStatus>();
        v.OnStatusChanged += (_, n) => statuses.Add(n);
        v.AddToPool();
        // Exactly one status change is raised on the way to the pool, straight to Exited.
        Assert.Equal(new[] { VehicleStatus.Exited }, statuses);
        Assert.Equal(0, v.BombBehaviour.BombCounter);
        Assert.Empty(v._forwardBlockers);
        // The body goes back to being kinematic and fully frozen, so a pooled vehicle can't be
        // pushed about.
        Assert.True(v.Rigidbody!.IsKinematic);
        Assert.Equal(BodyFreeze.All, v.Rigidbody.Freeze);
    }

    [Fact]
    public void Creation_sets_up_the_body_once()
    {
        var v = _board.NewVehicle("V");
        Assert.Equal(VehicleEntityController.MaxSpeed, v.Rigidbody!.MaxLinearVelocity);
        Assert.Equal(1f, v.Rigidbody.Mass);
        Assert.True(v.Rigidbody.IsKinematic);
        Assert.Equal(new Vector3(2f, 1.5f, 4f), v._defaultColliderSize);
        Assert.Equal(15, v.Behaviours.Count);
        // The position in the list is the bit number of the mechanic: index 0 handles flag 1,
        // index 3 flag 8, index 14 flag 16384. A behaviour inserted in the middle or left out
        // breaks this match.
        for (int i = 0; i < 15; i++)
        {
            Assert.Equal((VehicleMechanicType)(1 << i), v.Behaviours[i].MechanicType);
            Assert.Same(v, v.Behaviours[i].Owner);
        }
    }

    [Fact]
    public void Plain_behaviour_accessors_answer_for_a_vehicle_without_mechanics()
    {
        var v = _board.Build(BoardFixture.Record("V_1", color: ColorType.Blue))[0];
        Assert.True(v.RotateBehaviour.IsForward);
        Assert.True(v.RotateBehaviour.GetFinalDirection());
        // A vehicle without gum is its own group of one, so callers can loop over the group
        // without a special case.
        Assert.Equal(new[] { v }, v.GumBehaviour.GetGummedVehicles());
        Assert.False(v.IsUnload);
        Assert.Equal(ColorType.Blue, v.DyeBehaviour.DyeColor);
        // True for a vehicle that has no bomb at all, so this alone doesn't tell that a bomb went
        // off.
        Assert.True(v.BombBehaviour.IsExploded);
    }
}
