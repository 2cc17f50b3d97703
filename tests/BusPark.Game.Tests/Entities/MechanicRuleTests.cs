/*
 * Checks how moves of other vehicles drive the mechanics on one vehicle: counter, bomb, rotate,
 * frozen, chain, hidden and hurry. Board builds four vehicles with the mechanic on the first, and
 * Move raises the static start-of-move event in place of a real drive, so a test can read
 * counters, events and mechanic bits straight after the call. Turning is the exception: it plays
 * out over frames that the test steps itself. The blocker and horn tests call the behaviours
 * directly.
 */
using System.Numerics;
using BusPark.Content.Board;
using BusPark.Engine;
using BusPark.Game.Board;
using BusPark.Game.Entities;
using BusPark.Game.Foundation;
using BusPark.Game.Level;

namespace BusPark.Game.Tests.Entities;

/// <summary>
/// The events and indicator lists used here are static, and xUnit does not run tests of one
/// collection in parallel, so classes that share them carry the same collection name.
/// </summary>
[Collection("Statics")]
public class MechanicRuleTests
{
    readonly BoardFixture _board = new();

    static VehicleData With(VehicleData record, VehicleMechanicType mechanics)
    {
        record.SetMechanics(mechanics);
        return record;
    }

    /// <summary>V_1 carries the mechanic; V_2, V_3 and V_4 are plain vehicles that can move.</summary>
    List<VehicleEntityController> Board(VehicleMechanicType mechanic)
    {
        var owner = With(BoardFixture.Record("V_1"), mechanic);
        // The record carries settings for several mechanics at once; the bit passed in decides
        // which of them act, so a Chain board still has freezers and hiders listed.
        owner.LockCount = 3;
        owner.BombCounter = 3;
        owner.Freezers = ["V_2", "V_3"];
        owner.Chainers = ["V_2", "V_3"];
        owner.Hiders = ["V_2", "V_3"];
        return _board.Build(owner, BoardFixture.Record("V_2", new Vector3(10f, 0f, 0f)),
            BoardFixture.Record("V_3", new Vector3(20f, 0f, 0f)), BoardFixture.Record("V_4", new Vector3(30f, 0f, 0f)));
    }

    /// <summary>
    /// The first vehicle is the mover and the set holds the whole group leaving in this one move,
    /// so passing two vehicles raises one event, not two.
    /// </summary>
    static void Move(MoveInputType kind, params VehicleEntityController[] vehicles) =>
        EventManager.RaiseOnVehicleStartedMoveToParkArea(
            new MoveInput(vehicles[0], new HashSet<IEntity>(vehicles), kind, 0f));

    /// <summary>
    /// Rotate falls to the default arm. Its counter holds the turns still owed and goes up with a
    /// counted move, while the other two count down.
    /// </summary>
    static int Count(VehicleEntityController v, VehicleMechanicType mechanic) => mechanic switch
    {
        VehicleMechanicType.Counter => v.CounterBehaviour.UnlockCounter,
        VehicleMechanicType.Bomb => v.BombBehaviour.BombCounter,
        _ => v.RotateBehaviour.RotateCounter,
    };

    /// <summary>
    /// Three mechanics, five kinds and two states give 30 rows, 16 of them counting: 10 for Counter
    /// and 3 each for Bomb and Rotate.
    /// </summary>
    public static TheoryData<VehicleMechanicType, MoveInputType, bool, bool> Counting
    {
        get
        {
            var data = new TheoryData<VehicleMechanicType, MoveInputType, bool, bool>();
            var kinds = new[] { MoveInputType.Normal, MoveInputType.Magnet, MoveInputType.Balloon, MoveInputType.Teleport, MoveInputType.Punch };
            foreach (var mechanic in new[] { VehicleMechanicType.Counter, VehicleMechanicType.Bomb, VehicleMechanicType.Rotate })
                foreach (var kind in kinds)
                    foreach (bool deactivated in new[] { false, true })
                    {
                        bool placement = kind is MoveInputType.Magnet or MoveInputType.Teleport;
                        // A lock counts whatever the kind of move, even when its owner is
                        // deactivated. Bombs and turns need an active owner and a move that is not
                        // a placement, so Magnet and Teleport leave them alone.
                        bool counts = mechanic == VehicleMechanicType.Counter || (!placement && !deactivated);
                        data.Add(mechanic, kind, deactivated, counts);
                    }
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Counting))]
    public void Which_moves_count_for_locks_bombs_and_turns(VehicleMechanicType mechanic, MoveInputType kind, bool deactivated, bool counts)
    {
        var list = Board(mechanic);
        var owner = list[0];
        if (deactivated) owner.Status = VehicleStatus.Deactivated;
        int before = Count(owner, mechanic);

        // The owner's own move leaves its counter alone, so the second half still starts from the
        // same number.
        Move(kind, owner);
        Assert.Equal(before, Count(owner, mechanic));

        Move(kind, list[1]);
        int expected = mechanic == VehicleMechanicType.Rotate ? before + 1 : before - 1;
        Assert.Equal(counts ? expected : before, Count(owner, mechanic));
    }

    [Fact]
    public void A_bomb_at_one_reaches_zero_once_and_stays_there_with_its_mechanic()
    {
        var list = Board(VehicleMechanicType.Bomb);
        var bomb = list[0];
        // Takes the counter from 3 to 1 before the handler is attached, so this step is not among
        // the recorded changes.
        bomb.BombBehaviour.DecreaseBombCounter(2, false);
        var changes = new List<(int, int)>();
        bomb.BombBehaviour.OnBombCounterChanged += (o, n) => changes.Add((o, n));

        Move(MoveInputType.Normal, list[1]);
        Move(MoveInputType.Normal, list[2]);

        // The second move finds the counter at zero and raises nothing: the count does not go to
        // -1 and the bomb bit stays.
        Assert.Equal([(1, 0)], changes);
        Assert.Equal(0, bomb.BombBehaviour.BombCounter);
        Assert.True(bomb.BombBehaviour.IsExploded);
        Assert.True(bomb.IsBomb);
    }

    [Fact]
    public void The_locks_last_count_change_comes_before_its_removal()
    {
        var list = Board(VehicleMechanicType.Counter);
        var owner = list[0];
        var events = new List<string>();
        owner.CounterBehaviour.OnUnlockCounterChanged += (o, n) => events.Add($"{o}->{n}");
        owner.OnMechanicRemoved += m => events.Add("removed " + m);

        // Three moves use up the lock of 3, the Magnet one included; the fourth comes after the
        // removal and must add no event.
        Move(MoveInputType.Normal, list[1]);
        Move(MoveInputType.Magnet, list[2]);
        Move(MoveInputType.Normal, list[3]);
        Move(MoveInputType.Normal, list[1]);

        Assert.Equal(["3->2", "2->1", "1->0", "removed Counter"], events);
        Assert.False(owner.IsCounter);
    }

    [Fact]
    public void Two_freezers_leaving_together_release_and_thawing_starts_with_the_next_move()
    {
        var list = Board(VehicleMechanicType.Frozen);
        var frozen = list[0];
        int released = 0;
        var counts = new List<(int, int, int)>();
        frozen.FrozenBehaviour.OnFrozenReleased += () => released++;
        frozen.FrozenBehaviour.OnFrozenCountChanged += c => counts.Add(c);

        // Both freezers leave in one event, which gives one release. The same move does not also
        // thaw, so FrozenCount stays at 3.
        Move(MoveInputType.Normal, list[1], list[2]);
        Assert.Equal(1, released);
        Assert.Equal(0, frozen.FrozenBehaviour.FreezerCount);
        Assert.Equal(3, frozen.FrozenBehaviour.FrozenCount);

        // A former freezer alone, or the former freezers together, again: still no count.
        Move(MoveInputType.Normal, list[1]);
        Move(MoveInputType.Normal, list[1], list[2]);
        Assert.Empty(counts);

        // V_4 was no freezer, so its moves thaw: 3 to 2 alone, 2 to 1 together with the former
        // freezer V_2, and 1 to 0 by Teleport. Placement moves count here, unlike for bombs.
        Move(MoveInputType.Magnet, list[3]);
        Move(MoveInputType.Normal, list[1], list[3]);
        Assert.True(frozen.IsFrozen);
        Move(MoveInputType.Teleport, list[3]);

        Assert.Equal([(3, 2, 3), (2, 1, 3), (1, 0, 3)], counts);
        Assert.False(frozen.IsFrozen);
    }

    [Fact]
    public void The_move_that_frees_the_last_of_two_freezers_one_by_one_does_not_thaw()
    {
        var list = Board(VehicleMechanicType.Frozen);
        var frozen = list[0].FrozenBehaviour;
        // When they leave one at a time, V_3 is the last freezer and its move only ends the hold;
        // the first thaw step, 3 to 2, comes from V_4.
        Move(MoveInputType.Normal, list[1]);
        Move(MoveInputType.Normal, list[2]);
        Assert.Equal(3, frozen.FrozenCount);
        Move(MoveInputType.Normal, list[3]);
        Assert.Equal(2, frozen.FrozenCount);
    }

    [Theory]
    [InlineData(VehicleMechanicType.Chain)]
    [InlineData(VehicleMechanicType.Hidden)]
    public void Chain_and_hidden_drop_their_bit_with_the_last_chainer_or_hider(VehicleMechanicType mechanic)
    {
        var list = Board(mechanic);
        var owner = list[0];
        var chainersGone = new List<string>();
        owner.ChainBehaviour.OnChainerRemoved += v => chainersGone.Add(v.EntityID!);

        // V_4 holds nothing, and V_2 leaves V_3 behind, so the bit survives both moves and drops
        // with the third.
        Move(MoveInputType.Normal, list[3]);
        Move(MoveInputType.Normal, list[1]);
        Assert.True(owner.HasMechanic(mechanic));
        Move(MoveInputType.Normal, list[2]);

        Assert.False(owner.HasMechanic(mechanic));
        // The record lists chainers in the Hidden case too, yet without the Chain bit their
        // leaving raises no OnChainerRemoved.
        Assert.Equal(mechanic == VehicleMechanicType.Chain ? ["V_2", "V_3"] : [], chainersGone);
        Assert.Equal(ColorMode.Default, owner.ColorMode);
    }

    [Fact]
    public void Two_counted_moves_turn_a_rotate_vehicle_twice_in_turn_and_the_final_direction_reads_ahead()
    {
        var list = Board(VehicleMechanicType.Rotate);
        var rotate = list[0].RotateBehaviour;
        int started = 0, over = 0;
        rotate.OnRotateStarted += () => started++;
        rotate.OnRotateOver += () => over++;

        Move(MoveInputType.Normal, list[1]);
        Move(MoveInputType.Normal, list[2]);
        // Two owed half turns cancel out, so the final direction already reads forward before a
        // turn has begun.
        Assert.True(rotate.GetFinalDirection());
        var owner = list[0];
        void Frame()
        {
            owner.ManualUpdate();
            _board.Host.Step();
        }
        Frame();
        Assert.Equal(1, started);
        Assert.True(rotate.IsRotating);
        Assert.True(rotate.GetFinalDirection());

        // The 120-frame cap keeps a turn that does not end from hanging the test. After the first
        // turn the vehicle faces backward, but with one turn left the final direction still reads
        // forward.
        for (int i = 0; i < 120 && over < 1; i++) Frame();
        Assert.Equal(1, over);
        Assert.False(rotate.IsForward);
        Assert.True(rotate.GetFinalDirection());
        for (int i = 0; i < 120 && over < 2; i++) Frame();
        Assert.Equal(2, over);

        Assert.Equal(2, started);
        Assert.True(rotate.IsForward);
        Assert.Equal(0, rotate.RotateCounter);
    }

    [Theory]
    [InlineData(VehicleMechanicType.Frozen, 2)]
    [InlineData(VehicleMechanicType.Chain, 2)]
    [InlineData(VehicleMechanicType.Hidden, 1)]
    [InlineData(VehicleMechanicType.Hurry, 1)]
    public void Show_blockers_marks_each_remaining_holder_once(VehicleMechanicType mechanic, int expected)
    {
        IndicatorTemplates.Register(_board.World);
        var owner = With(BoardFixture.Record("V_1", forward: ["V_3"]), mechanic);
        owner.Freezers = ["V_2", "V_3"];
        owner.Chainers = ["V_2", "V_3"];
        owner.Hiders = ["V_2", "V_3"];
        var list = _board.Build(owner, BoardFixture.Record("V_2", new Vector3(10f, 0f, 0f)),
            BoardFixture.Record("V_3", new Vector3(0f, 0f, 10f)));
        // Sends V_2 away first, leaving V_3 as the one hider, hence the expected 1. Hurry also
        // expects 1, since V_3 is the only vehicle listed ahead, while Frozen and Chain count both
        // holders.
        if (mechanic == VehicleMechanicType.Hidden) Move(MoveInputType.Normal, list[1]);

        foreach (var b in list[0].Behaviours) b.ShowBlockers();
        // The second pass asks for the same blockers again and must not raise the number.
        foreach (var b in list[0].Behaviours) b.ShowBlockers();

        Assert.Equal(expected, BlockerIndicatorController.ActiveEntities.Count);
        Assert.DoesNotContain(list[0], BlockerIndicatorController.ActiveEntities);
    }

    [Fact]
    public void Show_blockers_does_nothing_once_the_mechanic_is_gone()
    {
        IndicatorTemplates.Register(_board.World);
        var list = Board(VehicleMechanicType.Frozen);
        // The record still lists V_2 and V_3 as freezers; dropping the bit alone must silence the
        // blockers.
        list[0].RemoveMechanic(VehicleMechanicType.Frozen);
        foreach (var b in list[0].Behaviours) b.ShowBlockers();
        Assert.Empty(BlockerIndicatorController.ActiveEntities);
    }

    /// <summary>
    /// The lower the draw and the longer the wait, the sooner it honks. 249.99 + 0.01 reaches the
    /// cap of 250, where even a draw of 1 honks. At the start of the wait a draw of 0.00004, which
    /// equals 0.01 / 250, honks but 0.0001 does not, though it does at 200. Without positive
    /// elapsed time there is no honk, even at the cap with a draw of 0.
    /// </summary>
    [Theory]
    [InlineData(249.99f, 0.01f, 1f, true)]
    [InlineData(250f, 0.5f, 1f, true)]
    [InlineData(250f, 0f, 0f, false)]
    [InlineData(0f, 0f, 0f, false)]
    [InlineData(0f, -0.5f, 0f, false)]
    [InlineData(0f, 0.01f, 0.0001f, false)]
    [InlineData(200f, 0.01f, 0.0001f, true)]
    [InlineData(0f, 0.01f, 0.00004f, true)]
    public void The_horn_is_certain_at_the_cap_never_without_time_and_likelier_with_the_wait(float timer, float dt, float draw, bool honks)
    {
        // The method needs no vehicle, and the random draw is passed in, so each row has one fixed
        // outcome.
        var hurry = new VehicleHurryBehaviour { _hornTimer = timer };
        Assert.Equal(honks, hurry.UpdateHornTimer(dt, draw));
        // A honk restarts the wait from zero; otherwise the advanced time is kept, held within 0
        // to 250, so 0 with a step of -0.5 stays 0.
        if (honks) Assert.Equal(0f, hurry._hornTimer);
        else Assert.Equal(Math.Clamp(timer + dt, 0f, 250f), hurry._hornTimer, 4);
    }
}
