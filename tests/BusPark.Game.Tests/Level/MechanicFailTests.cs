/*
 * Runs a table of text layouts through one theory: each board is built, tapped, left to settle and
 * compared with its row. A row that expects FailReason.None must still be running at the end; any
 * other must have failed with exactly the expected reasons, and executing its offer must set the
 * game running again. A row's optional delegates adjust the board before the verdict, then check
 * the offer and the board after the remedy.
 */
using BusPark.Content.Board;
using BusPark.Game.Entities;
using BusPark.Game.Level;
using BusPark.Tools.Commands;

namespace BusPark.Game.Tests.Level;

/// <summary>
/// The fail analysis on boards with mechanics: small layouts, a few taps, then the settled verdict, its offer and the
/// board once the offer's remedies ran.
/// </summary>
[Collection("Statics")]
public sealed class MechanicFailTests : IDisposable
{
    BoardSession? _session;

    public void Dispose() => _session?.Dispose();

    /// <summary>One board: its layout, the vehicles tapped in turn, an optional tweak after the taps, what it must come to.</summary>
    public sealed record Case(string Layout, string[] Taps, Action<LevelController>? Tweak, FailReason Expected,
        Action<FailOffer>? Offer = null, Action<LevelController>? AfterRemedy = null)
    {
        /// <summary>
        /// Replaces the record's generated text, which would print the whole layout wherever the
        /// test's name is shown.
        /// </summary>
        public override string ToString() => Expected.ToString();
    }

    static VehicleEntityController V(LevelController level, string id) => level.GetEntity<VehicleEntityController>(id);

    /// <summary>
    /// Vehicle ids follow reading order with dots skipped, so CB^ below CR^ CG^ is V_3. In a frozen
    /// line the first id is the frozen vehicle and the second its freezer. The two bumper rows
    /// belong together: a possible throw keeps the board alive, but an exploded bomb fails it even
    /// though that throw is still open.
    /// </summary>
    public static TheoryData<string, Case> Cases => new()
    {
        {
            "frozen whose freezer can move", new Case("""
                size 1
                slots 3
                queue GGGGBBBBRRRR
                grid
                CR^ CB^ CG^
                frozen V_2 V_1
                """, ["V_3"], null, FailReason.None)
        },
        {
            "free frozen vehicles, lowest counts thaw", new Case("""
                size 1
                slots 3
                queue RRRRBBBBGGGGYYYY
                grid
                CR^ CB^ CG^ CY^
                frozen V_2 V_1
                frozen V_3 V_1
                frozen V_4 V_1
                """, ["V_1"], level =>
                {
                    // Brings V_2 and V_4 one below V_3, so the offer has a clear pair of lowest
                    // counts to thaw and V_3 must keep its 3.
                    V(level, "V_2").FrozenBehaviour.DecreaseFrozenCount(1, true);
                    V(level, "V_4").FrozenBehaviour.DecreaseFrozenCount(1, true);
                }, FailReason.Frozen,
                offer => Assert.Equal(2, offer.BreakIceCount),
                level =>
                {
                    Assert.False(V(level, "V_2").IsFrozen);
                    Assert.False(V(level, "V_4").IsFrozen);
                    Assert.Equal(3, V(level, "V_3").FrozenBehaviour.FrozenCount);
                })
        },
        {
            "exploded bomb beside a free move", new Case("""
                size 1
                slots 3
                queue RRRRBBBBGGGG
                grid
                CR^ CG^
                CB^ .
                bomb V_3 1
                """, ["V_1"], null, FailReason.Bomb,
                offer => Assert.Equal((1, 0), (offer.FixExplodedVehicleCount, offer.ExtraSlots)),
                level => Assert.False(V(level, "V_3").IsBomb))
        },
        {
            "a bumper that can throw", new Case("""
                size 1
                slots 3
                queue YYYYRRRRGGGG
                grid
                CG^ CY^
                CR^ .
                punch V_3
                """, ["V_2"], null, FailReason.None)
        },
        {
            "a bumper that can throw beside an exploded bomb", new Case("""
                size 1
                slots 3
                queue YYYYRRRRGGGGBBBB
                grid
                CG^ CY^ CO^
                CR^ .   CB^
                punch V_4
                bomb V_5 1
                """, ["V_2"], null, FailReason.Bomb)
        },
        {
            "a rotate loop", new Case("""
                size 1
                slots 3
                queue RRRRYYYYYYBBBBGGGG
                grid
                CGv CR^ SY^
                CB^ .   .
                rotate V_4
                """, ["V_2", "V_3"], null, FailReason.Rotate,
                offer => Assert.Equal(1, offer.RotateCount),
                level => Assert.Equal(1, V(level, "V_4").RotateBehaviour.RotateCounter))
        },
        {
            "a dyed free slot", new Case("""
                size 1
                slots 1
                queue RRRRBBBBGGGG
                grid
                CR^ CB^
                .   CG^
                dye V_1 G
                """, ["V_1"], null, FailReason.Dye,
                offer => Assert.Equal((1, 0), (offer.ClearDyeCount, offer.ExtraSlots)),
                level => Assert.Equal(ColorType.None, level.ParkAreaManager!.ParkAreas[0].ColorType))
        },
        {
            "full slots with only a frozen vehicle free", new Case("""
                size 1
                slots 1
                queue RRRRGGGG
                grid
                CG^ CR^
                frozen V_2 V_1
                """, ["V_1"], null, FailReason.NotEnoughParkArea | FailReason.Frozen,
                offer => Assert.Equal((1, 1), (offer.ExtraSlots, offer.BreakIceCount)),
                level =>
                {
                    // The layout has one slot and the offer adds one, so two park areas are
                    // expected along with the thawed vehicle.
                    Assert.False(V(level, "V_2").IsFrozen);
                    Assert.Equal(2, level.ParkAreaManager!.ParkAreaCount);
                })
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_settled_board_is_judged_for_its_mechanics(string name, Case c)
    {
        // The name only labels the row in the test output; this check gives the parameter a use.
        Assert.NotNull(name);
        var parsed = LevelLayoutText.Parse(c.Layout, "_fixture");
        Assert.Empty(parsed.Errors);
        var template = parsed.Template!;
        // The blockers come from a board of their own, as the tool computes them, before the game's board is built.
        using (var authoring = new BoardSession(1)) BoardChecks.ComputeBlockers(authoring, template);
        // Also kept in the field, so that Dispose releases the session when an assertion throws.
        var session = _session = new BoardSession(1);
        var level = session.BuildAndStart(template);
        var host = session.Host;
        foreach (var id in c.Taps)
        {
            // A tap is made only on a calm board that accepts it, and the wait below holds until
            // the vehicle has left its place, so the taps cannot overlap.
            host.StepUntil(() => session.AcceptsTaps && !GreedyBot.BoardIsBusy(level), 60 * 20, "a calm board before " + id);
            session.Tap(V(level, id));
            host.StepUntil(() => V(level, id).Status is not (VehicleStatus.WaitingInDefaultPosition or VehicleStatus.MovingForward), 60 * 10,
                id + " leaving its place");
        }
        // Runs after the last tap and before the board settles, so the verdict is reached on the
        // adjusted board.
        c.Tweak?.Invoke(level);
        // Steps until the status changes or the board is calm, but for at least 120 steps, because
        // the board can look idle before the verdict arrives. The cap is 1200 steps.
        for (int i = 0; i < 60 * 20 && level.GameStatus == GameStatus.Running && (GreedyBot.BoardIsBusy(level) || i < 120); i++) host.Step();
        // Allows up to 60 more steps for a late verdict. A row that expects no failure uses them
        // all, so it has stayed running for at least 180 steps.
        for (int i = 0; i < 60 && level.GameStatus == GameStatus.Running; i++) host.Step();

        if (c.Expected == FailReason.None)
        {
            Assert.True(level.GameStatus == GameStatus.Running, session.Snapshot());
            return;
        }
        Assert.True(level.GameStatus == GameStatus.Failure, session.Snapshot());
        var offer = level.LastFailOffer!;
        // The reasons are flags compared as a whole, so an extra reason fails the row just as a
        // missing one does.
        Assert.Equal(c.Expected, offer.FailReason);
        c.Offer?.Invoke(offer);
        offer.ExecuteOffer(null);
        // Checked without another step, so the offer has to set the game running within the call
        // itself.
        Assert.Equal(GameStatus.Running, level.GameStatus);
        c.AfterRemedy?.Invoke(level);
    }
}
