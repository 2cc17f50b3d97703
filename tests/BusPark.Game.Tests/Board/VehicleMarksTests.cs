/*
 * Checks which mark nodes a vehicle carries under its Renderers node, and in what order. Four
 * marks are built in; the others are added when a mechanic, or a neighbour's key or chain, needs
 * them, and stay on the vehicle when it returns to the pool. The tests build a board through the
 * shared fixture, read the child names with Marks and compare them with Expected, which filters
 * one fixed drawing order. The pooling tests build twice and also compare which parts are visible.
 */
using BusPark.Engine;
using BusPark.Engine.Rendering;
using BusPark.Game.Board;
using BusPark.Game.Entities;
using BusPark.Game.Level;
using BusPark.Game.Tests.Level;
using M = BusPark.Game.Level.VehicleMechanicType;

namespace BusPark.Game.Tests.Board;

/// <summary>The mechanic marks the shipped vehicle templates keep apart: copied in by need, in drawing order, kept by the pool.</summary>
[Collection("Statics")]
public sealed class VehicleMarksTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one gets its own fixture and
    /// Dispose tears it down.
    /// </summary>
    readonly LevelFlowFixture _f = new();

    public void Dispose() => _f.Dispose();

    // The marks of a vehicle with every mechanic, in the order they draw.
    static readonly string[] DrawingOrder =
    [
        "Frozen", "Dye", "Cone", "Hidden", "Megaphone", "Lights", "CounterLock", "Bomb", "KeyLock", "Chained", "Bumper",
        "Glares", "Smoke", "Glasses", "HurryPlate", "Turntable", "RoofRails",
    ];

    static readonly string[] BuiltIn = ["Lights", "Glares", "Smoke", "Glasses"];

    /// <summary>
    /// Reads the names in child order and ignores whether a mark is active, so a hidden mark still
    /// counts as carried.
    /// </summary>
    static string[] Marks(VehicleEntityController v) => v.Node.FindChild("Renderers")!.Children.Select(c => c.Name).ToArray();

    /// <summary>
    /// Filters DrawingOrder instead of using the arguments' order, so callers may name the marks in
    /// any order. Expected("Bomb") gives Lights, Bomb, Glares, Smoke, Glasses.
    /// </summary>
    static string[] Expected(params string[] kept) => DrawingOrder.Where(n => BuiltIn.Contains(n) || kept.Contains(n)).ToArray();

    void Build(params VehicleData[] vehicles) =>
        _f.Build([.. vehicles], LevelFlowFixture.Passengers(Enumerable.Repeat(ColorType.Red, 4 * vehicles.Length).ToArray()));

    [Theory]
    // mechanics of V_1 -> the kept-apart marks it carries (V_2 beside it is plain)
    [InlineData(M.None, "")]
    [InlineData(M.Hurry, "HurryPlate")]
    [InlineData(M.Bomb | M.Counter, "CounterLock,Bomb")]
    [InlineData(M.Punch | M.Megaphone | M.Dye, "Dye,Megaphone,Bumper")]
    public void A_board_vehicle_carries_the_marks_of_its_own_mechanics_only(M mechanics, string kept)
    {
        var owner = LevelFlowFixture.Car("V_1", ColorType.Red, 0f, 0f);
        owner.SetMechanics(mechanics);
        Build(owner, LevelFlowFixture.Car("V_2", ColorType.Red, 4f, 0f));
        Assert.Equal(Expected(kept.Split(',', StringSplitOptions.RemoveEmptyEntries)), Marks(_f.Vehicle("V_1")));
        Assert.Equal(Expected(), Marks(_f.Vehicle("V_2")));
    }

    [Fact]
    public void Marks_gained_in_any_order_take_their_drawing_places()
    {
        Build(LevelFlowFixture.Car("V_1", ColorType.Red, 0f, 0f));
        var v = _f.Vehicle("V_1");
        // This is DrawingOrder reversed, without the four built-in marks, so each new mark belongs
        // in front of those added before it and simple appending would fail.
        M[] latestFirst = [M.Transit, M.Rotate, M.Hurry, M.Punch, M.Chain, M.Key, M.Bomb, M.Counter, M.Megaphone, M.Hidden, M.Cone, M.Dye, M.Frozen];
        foreach (var m in latestFirst) v.ToggleMechanic(m, true, false);
        Assert.Equal(DrawingOrder, Marks(v));
        // Lost and gained again: nothing is copied twice.
        v.ToggleMechanic(M.Hurry, false, false);
        v.ToggleMechanic(M.Hurry, true, false);
        Assert.Equal(DrawingOrder, Marks(v));
    }

    [Fact]
    public void A_key_carrier_and_a_chainer_carry_the_mark_their_neighbour_shows_on_them()
    {
        // The need is recorded on V_1 and V_3, yet the marks are expected on the cars they name,
        // V_2 and V_4. V_5 is named by neither and must stay plain.
        var locked = LevelFlowFixture.Car("V_1", ColorType.Red, 0f, -2f) with { IsNeedKey = true, KeyID = "V_2" };
        var chained = LevelFlowFixture.Car("V_3", ColorType.Red, 6f, 0f) with { IsChained = true, Chainers = ["V_4"] };
        _f.BuildAndStart(
            [locked, LevelFlowFixture.Car("V_2", ColorType.Red, -3f, -2f), chained, LevelFlowFixture.Car("V_4", ColorType.Red, 10f, -2f),
                LevelFlowFixture.Car("V_5", ColorType.Red, -8f, 4f)],
            LevelFlowFixture.Passengers(Enumerable.Repeat(ColorType.Red, 20).ToArray()));
        Assert.Equal(Expected("KeyLock"), Marks(_f.Vehicle("V_2")));
        Assert.Equal(Expected("Chained"), Marks(_f.Vehicle("V_4")));
        Assert.Equal(Expected(), Marks(_f.Vehicle("V_5")));
        // The link ends where the chainer's own mark puts it.
        var chainer = _f.Vehicle("V_4");
        var end = chainer.GetComponentInChildren<VehicleChainedRendererComponent>(includeInactive: true)!.ConnectionOffset;
        var link = _f.Vehicle("V_3").GetComponentInChildren<VehicleChainedRendererComponent>(includeInactive: true)!.Links[chainer];
        // The chainer's offset is local to its visual, so it is taken to world space before it is
        // compared with the end of the link.
        Assert.Equal(chainer.VisualTransform!.TransformPoint(end), link.GetMagnetTransform()!.Position);
    }

    // Each part under the mark holder: live or not, and each component enabled or not.
    static string MarkStates(VehicleEntityController v)
    {
        // A text snapshot lets two vehicles be compared whole, and a failure shows the part that
        // differs. Depth becomes indentation, so the same names nested differently do not match.
        var s = new System.Text.StringBuilder();
        void Walk(Node n, int depth)
        {
            s.Append(' ', depth).Append(n.Name).Append(n.ActiveInHierarchy ? " live" : " off");
            foreach (var c in n.Components) s.Append(' ').Append(c.GetType().Name).Append(c.Enabled ? "+" : "-");
            s.AppendLine();
            foreach (var child in n.Children) Walk(child, depth + 1);
        }
        Walk(v.Node.FindChild("Renderers")!, 0);
        return s.ToString();
    }

    [Fact]
    public void A_pooled_plain_vehicle_given_mechanics_shows_their_marks_as_a_fresh_copy_does()
    {
        Build(LevelFlowFixture.Car("V_1", ColorType.Red, 0f, 0f), LevelFlowFixture.Car("V_2", ColorType.Red, 4f, 0f));
        // Kept from before the level is destroyed, so that the second board's cars can be told as
        // reused or new: the expected indexes 0, 1 and -1 mean the old V_1, the old V_2 and a car
        // not seen before.
        var plain = new[] { _f.Vehicle("V_1"), _f.Vehicle("V_2") };
        _f.Host.Step();
        LevelManager.DestroyLevel(_f.Level);
        _f.Host.Step();

        // Two records take the pooled cars, the third a new copy; the first and the third have the same mechanics.
        var reused = LevelFlowFixture.Car("V_1", ColorType.Red, 0f, 0f);
        reused.SetMechanics(M.Hurry | M.Bomb | M.Frozen);
        var fresh = LevelFlowFixture.Car("V_3", ColorType.Red, 8f, 0f);
        fresh.SetMechanics(M.Hurry | M.Bomb | M.Frozen);
        Build(reused, LevelFlowFixture.Car("V_2", ColorType.Red, 4f, 0f), fresh);
        _f.Host.Step();
        // By reference: vehicles of one hurry priority compare as equal.
        Assert.Equal([0, 1, -1], new[] { "V_1", "V_2", "V_3" }.Select(id => Array.IndexOf(plain, _f.Vehicle(id))));
        Assert.Equal(Expected("Frozen", "Bomb", "HurryPlate"), Marks(_f.Vehicle("V_1")));
        Assert.Equal(MarkStates(_f.Vehicle("V_3")), MarkStates(_f.Vehicle("V_1")));
    }

    [Fact]
    public void A_pooled_vehicle_keeps_its_marks_and_shows_none_of_them_on_a_plain_board()
    {
        var owner = LevelFlowFixture.Car("V_1", ColorType.Red, 0f, 0f);
        owner.SetMechanics(M.Hurry | M.Bomb | M.Frozen);
        owner.Freezers = ["V_2"];
        Build(owner, LevelFlowFixture.Car("V_2", ColorType.Red, 4f, 0f));
        var first = _f.Vehicle("V_1");
        LevelManager.DestroyLevel(_f.Level);

        Build(LevelFlowFixture.Car("V_1", ColorType.Red, 0f, 0f), LevelFlowFixture.Car("V_2", ColorType.Red, 4f, 0f));
        // Found by its mark, since the pool may hand the marked car out under either id.
        var again = new[] { _f.Vehicle("V_1"), _f.Vehicle("V_2") }.Single(v => Marks(v).Contains("HurryPlate"));
        Assert.Same(first, again);
        Assert.Equal(Expected("Frozen", "Bomb", "HurryPlate"), Marks(again));
        var views = new List<MeshView>();
        foreach (var name in new[] { "Frozen", "Bomb", "HurryPlate" })
            again.Node.FindChild("Renderers")!.FindChild(name)!.GetComponentsInChildren(views, includeInactive: true);
        // Without this check an empty list would let the next assertion pass without testing
        // anything.
        Assert.NotEmpty(views);
        Assert.DoesNotContain(views, m => m.Enabled && m.Node.ActiveInHierarchy);
    }
}
