/*
 * Checks the game's general helpers: directions, number texts, sets, weighted choice, poses,
 * layers, child and component lookup, optional values and enum texts. Chance is made repeatable by
 * replacing the static `Utility.RandomRange` with a function that takes fractions from `_draws`,
 * so a test queues its draws before the call that uses them. Scene tests build nodes in `_world`,
 * which `Dispose` shuts down before the statics are reset. `EnumTextsTests` stands apart and needs
 * neither.
 */
using System.Numerics;
using BusPark.Engine;
using BusPark.Game.Foundation;

namespace BusPark.Game.Tests.Foundation;

[Collection("Statics")]
public class UtilityTests : IDisposable
{
    readonly World _world = new(seed: 1);
    /// <summary>
    /// Must hold exactly what the call under test consumes or more: `Dequeue` on an empty queue
    /// throws, so an unexpected extra draw fails the test.
    /// </summary>
    readonly Queue<float> _draws = new();

    public UtilityTests()
    {
        GameStatics.ResetAll();
        // Each draw answers the next queued fraction of its range.
        Utility.RandomRange = (min, max) => min + (max - min) * _draws.Dequeue();
    }

    public void Dispose()
    {
        _world.Shutdown();
        GameStatics.ResetAll();
    }

    /// <summary>
    /// Height plays no part: a point straight above gives zero, and (2, 3, 1) gives the X side
    /// because 2 beats 1 although y is larger. The result is in the object's own axes, which the
    /// yaw case shows.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, 0, 0, 0, 0, 0)]
    [InlineData(0f, 0, 5, 0, 0, 0, 0)]
    [InlineData(0f, 1, 0, 1, 0, 0, 1)]
    [InlineData(0f, -1, 0, -1, 0, 0, -1)]
    [InlineData(0f, 2, 3, 1, 1, 0, 0)]
    [InlineData(0f, -2, 0, 1, -1, 0, 0)]
    [InlineData(90f, 3, 0, 0, 0, 0, 1)] // world +X is the object's forward after a +90 yaw
    public void Relative_direction_is_the_nearest_side(float yaw, float x, float y, float z, float ex, float ey, float ez)
    {
        var node = _world.CreateNode("obj");
        node.Transform.Position = new Vector3(0, 0, 0);
        node.Transform.Rotation = MathX.Euler(0, yaw, 0);
        var d = Utility.GetRelativeDirection(node.Transform, new Vector3(x, y, z));
        Assert.Equal(new Vector3(ex, ey, ez), Round(d));
    }

    /// <summary>
    /// The box centre is at z = 1, so the point (0.9, 0, 1.6) is offset by 0.9 sideways and 0.6
    /// forward. With ratio 1 the side wins; with ratio 2 the forward part counts as 1.2 and wins.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.9f, 0, 1.6f, 1, 0, 0)] // |x| wins over |z|
    [InlineData(2f, 0.9f, 0, 1.6f, 0, 0, 1)] // the ratio stretches the forward offset
    [InlineData(1f, 0.5f, 0, 1.5f, 0, 0, 1)] // a tie goes forward
    [InlineData(1f, 0f, 3, 1f, 0, 0, 0)] // straight above the centre
    public void Relative_direction_from_a_box_centre(float zRatio, float x, float y, float z, float ex, float ey, float ez)
    {
        var node = _world.CreateNode("box");
        node.Transform.LocalScale = new Vector3(1, 1, 1);
        var box = node.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, 0, 1);
        Assert.Equal(new Vector3(ex, ey, ez), Round(Utility.GetRelativeDirection(box, new Vector3(x, y, z), zRatio)));
    }

    /// <summary>
    /// Rotations leave small float errors, which would make the exact vector comparison fail.
    /// </summary>
    static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4));

    /// <summary>
    /// Despite the method's name there are 33 digits: 32 is the last single one, "Z", and 33
    /// becomes "10". A negative number gives an empty text.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(32, "Z")]
    [InlineData(33, "10")]
    [InlineData(-5, "")]
    [InlineData(int.MaxValue, "1MVTWM1")]
    public void ToBase36_writes_base_33(int value, string text)
    {
        Assert.Equal(text, Base62Utils.ToBase36(value));
        // Negative values can't make the round trip: their empty text reads back as 0.
        if (value >= 0)
        {
            Assert.True(Base62Utils.TryFromBase36(text, out var back));
            Assert.Equal(value, back);
        }
    }

    [Theory]
    [InlineData("10", true, 33)]
    [InlineData("", true, 0)]
    [InlineData("I", false, -1)]
    [InlineData("z", false, -1)]
    [InlineData("1O", false, -1)]
    [InlineData("ZZZZZZZ", false, -1)] // beyond an int: refused rather than wrapped
    public void TryFromBase36_refuses_unknown_symbols_and_overflow(string text, bool ok, int value)
    {
        Assert.Equal(ok, Base62Utils.TryFromBase36(text, out var read));
        Assert.Equal(value, read);
    }

    /// <summary>
    /// Repeats are ignored only between arrays of equal length: 1, 1, 2 equals 1, 2, 2, yet 1, 2
    /// does not equal 1, 2, 2, because two elements face three.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 1, 2 }, new[] { 1, 2, 2 }, true)]
    [InlineData(new[] { 3, 1, 2 }, new[] { 1, 2, 3 }, true)]
    [InlineData(new[] { 1, 2 }, new[] { 1, 2, 2 }, false)]
    [InlineData(new[] { 1, 2 }, new[] { 1, 3 }, false)]
    [InlineData(new int[0], new int[0], true)]
    public void Equal_sets_hash_equal(int[] a, int[] b, bool equal)
    {
        Assert.Equal(equal, Utility.SetEquals(a, b));
        // Checked in one direction only: equal sets must share a hash, or a hashed lookup would
        // miss them, but unequal sets may collide.
        if (equal) Assert.Equal(Utility.GetSetHashCode(a), Utility.GetSetHashCode(b));
    }

    [Fact]
    public void Set_helpers_with_missing_arrays()
    {
        int[] a = [1];
        Assert.True(Utility.SetEquals(a, a));
        Assert.False(Utility.SetEquals(a, null));
        Assert.False(Utility.SetEquals<int>(null, a));
        Assert.Equal(0, Utility.GetSetHashCode<int>(null));
        // Null elements add nothing to the hash, so an array made up of them gives 0, just as a
        // missing array does.
        Assert.Equal(0, Utility.GetSetHashCode(new string?[] { null, null }));
    }

    [Fact]
    public void AddRange_adds_each_element_and_ignores_a_missing_sequence()
    {
        var set = new HashSet<int> { 1 };
        Utility.AddRange(set, [1, 2, 2]);
        Utility.AddRange(set, null);
        Assert.Equal([1, 2], set.Order());
    }

    /// <summary>
    /// The lowest weight is subtracted from all, so (-2, 0, 2) becomes (0, 2, 4) with a total of 6.
    /// A draw of 0 picks "a" even though its shifted weight is 0, and a draw of 1 reaches r = 6 and
    /// picks the last item. With weights of zero only, r is 0 whatever the draw, and the first item
    /// wins.
    /// </summary>
    [Theory]
    [InlineData(new[] { -2f, 0f, 2f }, 0.0f, "a")]
    [InlineData(new[] { -2f, 0f, 2f }, 0.3f, "b")] // r = 1.8 of (0, 2, 4)
    [InlineData(new[] { -2f, 0f, 2f }, 0.34f, "c")] // r = 2.04
    [InlineData(new[] { -2f, 0f, 2f }, 1.0f, "c")]
    [InlineData(new[] { 0f, 0f, 0f }, 0.5f, "a")]
    public void Weighted_selection_shifts_negative_weights(float[] weights, float draw, string expected)
    {
        _draws.Enqueue(draw);
        string[] items = ["a", "b", "c"];
        Assert.Equal(expected, Utility.WeightedRandomSelect(items, weights));
        // The first call used up its draw, so the overload for pairs needs the same one queued
        // again to be comparable.
        _draws.Enqueue(draw);
        var pairs = items.Zip(weights, (i, w) => (i, w)).ToList();
        Assert.Equal(expected, Utility.WeightedRandomSelect(pairs));
    }

    [Fact]
    public void Weighted_selection_between_near_equals_uses_the_minor_weights()
    {
        // Each triple holds an item, its major weight and its minor weight. The high minor weight
        // of c must not matter while a or b is picked, since c's major weight of 1 is too far from
        // 10.
        var triples = new List<(string, float, float)> { ("a", 10f, 0f), ("b", 10.5f, 5f), ("c", 1f, 100f) };
        _draws.Enqueue(0f); // major pick: a (10), tolerance 1 gathers a and b
        _draws.Enqueue(0.5f); // minor pick over (0, 5): b
        Assert.Equal("b", Utility.WeightedRandomSelect(triples));

        // Only one draw is queued: with a single candidate left there must be no minor draw,
        // because the empty queue would throw.
        _draws.Enqueue(1f); // major pick: c alone within its tolerance
        Assert.Equal("c", Utility.WeightedRandomSelect(triples));
    }

    /// <summary>
    /// The calls are wrapped in actions so that they throw inside the assertion and not while the
    /// test data is being built.
    /// </summary>
    public static TheoryData<string, Action> BadWeights => new()
    {
        { "counts differ", () => Utility.WeightedRandomSelect(new[] { "a" }, new[] { 1f, 2f }) },
        { "empty", () => Utility.WeightedRandomSelect(Array.Empty<string>(), Array.Empty<float>()) },
        { "missing weights", () => Utility.WeightedRandomSelect(new[] { "a" }, null!) },
        { "no pairs", () => Utility.WeightedRandomSelect(new List<(string, float)>()) },
        { "missing triples", () => Utility.WeightedRandomSelect((List<(string, float, float)>)null!) },
    };

    [Theory]
    [MemberData(nameof(BadWeights))]
    public void Bad_weighted_input_is_refused(string _, Action act) =>
        Errors.Is<ArgumentException>(act, "Invalid input for weighted selection.");

    [Theory]
    [InlineData(0.7f, 1f)]
    [InlineData(0.3f, -1f)]
    public void Drift_path_bends_the_midpoint_to_either_side(float sideDraw, float y)
    {
        _draws.Enqueue(0f);
        // The second draw chooses the side: 0.7 bends the midpoint (1, 0, 0) up to y = 1, and 0.3
        // bends it down to y = -1. The end points don't move.
        _draws.Enqueue(sideDraw);
        var path = Utility.FindDriftPath(Vector3.Zero, new Vector3(2, 0, 0), 1f, 1f);
        Assert.Equal([Vector3.Zero, new Vector3(1, y, 0), new Vector3(2, 0, 0)], path);
    }

    [Fact]
    public void Shuffle_permutes_in_place()
    {
        var list = Enumerable.Range(0, 50).ToList();
        // Nothing is queued in `_draws`, so `Shuffle` must take its randomness from elsewhere than
        // `Utility.RandomRange`.
        Utility.Shuffle(list);
        Assert.Equal(Enumerable.Range(0, 50), list.Order());
        // Could fail by chance only if the shuffle gave back the original order, one outcome among
        // 50 factorial.
        Assert.NotEqual(Enumerable.Range(0, 50), list);
        Utility.Shuffle<int>(null);
    }

    /// <summary>
    /// The upper bound is exclusive, as for an array index: 2 is inside a length of 3, 3 is not,
    /// and a length of 0 contains nothing.
    /// </summary>
    [Theory]
    [InlineData(-1, 3, false)]
    [InlineData(0, 3, true)]
    [InlineData(2, 3, true)]
    [InlineData(3, 3, false)]
    [InlineData(0, 0, false)]
    public void IsInLength(int value, int length, bool inside) => Assert.Equal(inside, value.IsInLength(length));

    /// <summary>
    /// The result tells whether the new pose was stored. An offset of 0.005 counts as no change and
    /// leaves the position at exactly 0, while 0.011 passes the tolerance and is taken over whole.
    /// </summary>
    [Theory]
    [InlineData(0.005f, false)]
    [InlineData(0.011f, true)]
    public void TrySet_keeps_the_old_pose_within_tolerance(float offset, bool stored)
    {
        var data = new TransformData(Vector3.Zero, Quaternion.Identity, Vector3.One);
        Assert.Equal(stored, data.TrySet(new Vector3(offset, 0, 0), Quaternion.Identity, Vector3.One));
        Assert.Equal(stored ? offset : 0f, data.Position.X);
    }

    [Theory]
    [InlineData(0.05f, true)]
    [InlineData(0.15f, true)] // the dot shortcut accepts up to about 0.162 degrees
    [InlineData(0.2f, false)]
    public void Rotations_equal_within_a_tenth_of_a_degree(float degrees, bool equal)
    {
        var data = new TransformData(Vector3.Zero, Quaternion.Identity, Vector3.One);
        Assert.Equal(equal, data.IsEqual(Vector3.Zero, MathX.Euler(0, degrees, 0), Vector3.One));
    }

    [Fact]
    public void World_pose_divides_the_scale_by_the_parents_except_on_zero_axes()
    {
        var parent = _world.CreateNode("parent");
        parent.Transform.LocalScale = new Vector3(2, 0, 4);
        var child = _world.CreateNode("child", parent);
        var data = new TransformData(new Vector3(1, 2, 3), MathX.Euler(0, 90, 0), new Vector3(4, 5, 8));
        // The target is a world scale of (4, 5, 8) under a parent of (2, 0, 4). Dividing gives 2
        // on x and 2 on z; y can't be divided by 0, so the 5 is taken as it is.
        data.ImplementTo(child.Transform, local: false);
        Assert.Equal(new Vector3(2, 5, 2), child.Transform.LocalScale);
        // Position and scale are the data's own, so only the child's world rotation is really
        // compared here.
        Assert.True(data.IsEqual(data.Position, child.Transform.Rotation, data.Scale));

        // In local mode the parent plays no part, so the scale arrives undivided.
        data.ImplementTo(child.Transform, local: true);
        Assert.Equal(new Vector3(4, 5, 8), child.Transform.LocalScale);
        Assert.True(new TransformData(child.Transform, local: true).IsEqual(child.Transform, local: true));
    }

    [Theory]
    [InlineData(10f, 30f, 0f, true)]
    [InlineData(0f, 30f, 20f, true)]
    [InlineData(0f, 30f, 0f, false)]
    public void ResetRotationXZ_keeps_only_the_yaw(float x, float y, float z, bool changes)
    {
        var q = MathX.Euler(x, y, z);
        var reset = Utility.ResetRotationXZ(q);
        // A rotation that has only yaw must come back exactly equal, not just nearly so; pitch or
        // roll makes the result differ.
        Assert.Equal(changes, reset != q);
        var e = MathX.ToEuler(reset);
        Assert.Equal(new Vector3(0, y, 0), Round(e));
    }

    [Fact]
    public void Layers_skip_ignored_subtrees_but_reach_inactive_children()
    {
        var root = _world.CreateNode("root");
        var skipped = _world.CreateNode("skipped", root);
        var below = _world.CreateNode("below", skipped);
        var inactive = _world.CreateNode("inactive", root);
        inactive.SetActive(false);
        skipped.Layer = 5;
        below.Layer = 1;

        // The set names layers, not nodes. "skipped" is on layer 5, so the walk stops there: it
        // keeps 5, and "below" keeps 1 although 1 is not in the set. The inactive child is still
        // reached and gets 3.
        Utility.SetLayerRecursively(root, 3, new HashSet<int> { 5 });
        Assert.Equal((3, 5, 1, 3), (root.Layer, skipped.Layer, below.Layer, inactive.Layer));

        // This variant has no set of exceptions, so it also changes the subtree that was skipped
        // above.
        Utility.SetLayerAllChildren(root, 7);
        Assert.Equal((7, 7, 7, 7), (root.Layer, skipped.Layer, below.Layer, inactive.Layer));
    }

    [Fact]
    public void GetOrCreateChild_makes_a_child_once_and_finds_paths()
    {
        var parent = _world.CreateNode("level");
        // A scaled parent shows that the new child gets a neutral local pose: its local scale is
        // 1, not a value that would cancel the parent's 2.
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        Transform? cache = null;
        var made = Utility.GetOrCreateChild(parent.Transform, "Vehicles", ref cache);
        Assert.Same(made, cache);
        Assert.Equal((Vector3.Zero, Vector3.One, Quaternion.Identity), (made.LocalPosition, made.LocalScale, made.LocalRotation));
        Assert.Same(made, Utility.GetOrCreateChild(parent.Transform, "Vehicles", ref cache));

        var inner = _world.CreateNode("Inner", made.Node);
        // A separate, empty cache is needed, since `cache` already holds "Vehicles" and the search
        // by path has to run.
        Transform? other = null;
        Assert.Same(inner.Transform, Utility.GetOrCreateChild(parent.Transform, "Vehicles/Inner", ref other));

        // The cache variable still refers to the destroyed object, which must not be handed out
        // again; a new child is made in its place.
        made.Node.Destroy();
        var again = Utility.GetOrCreateChild(parent.Transform, "Vehicles", ref cache);
        Assert.NotSame(made, again);
    }

    sealed class Probe : Component;

    [Fact]
    public void GetOrAddComponent_looks_on_the_object_or_its_active_children()
    {
        var root = _world.CreateNode("root");
        var child = _world.CreateNode("child", root);
        var onChild = child.AddComponent<Probe>();
        // With children included, the one found on the child is enough and nothing is added to the
        // root.
        Assert.Same(onChild, Utility.GetOrAddComponent<Probe>(root, includeChilds: true));
        // Without children the root has no `Probe` of its own, so one is added there despite the
        // child's.
        var own = Utility.GetOrAddComponent<Probe>(root);
        Assert.NotSame(onChild, own);
        Assert.Same(root, own.Node);
        Assert.Same(own, Utility.GetOrAddComponent<Probe>(own));
    }

    [Fact]
    public void AutoGetComponent_warns_when_missing()
    {
        var node = _world.CreateNode("Bus");
        var host = node.AddComponent<Probe>();
        var warnings = new List<string>();
        Log.Hook hook = (kind, text, _) => { if (kind == LogKind.Warning) warnings.Add(text); };
        Log.Received += hook;
        try
        {
            // The type of the `out` variable decides what is searched for. Only this call may
            // warn; the next one finds the host itself and must stay silent.
            host.AutoGetComponent(out DestroyAtCreation? missing);
            host.AutoGetComponent(out Probe? found);
            Assert.Null(missing);
            Assert.Same(host, found);
        }
        finally
        {
            Log.Received -= hook;
        }
        Assert.Equal(["DestroyAtCreation not found on \"Bus\""], warnings);
    }

    [Fact]
    public void DestroyAtCreation_removes_its_object()
    {
        var node = _world.CreateNode("temp");
        node.AddComponent<DestroyAtCreation>();
        // No frame has been run, so the removal must have happened during `AddComponent` itself.
        Assert.False(node.IsAlive);
        Assert.False(node.ActiveSelf);
    }

    [Fact]
    public void NullableData_holds_a_value_or_nothing()
    {
        NullableData<string> none = default;
        Assert.False(none.HasValue);
        Assert.Equal("null", none.ToString());
        Assert.Equal("d", none.GetValueOrDefault("d"));
        Errors.Is<InvalidOperationException>(() => _ = none.Value, "Value is not set.");

        // Zero is a value like any other here: whether something is set is tracked apart from the
        // value, and only `Reset` removes it.
        NullableData<int> zero = 0;
        Assert.True(zero.HasValue);
        Assert.Equal(0, (int)zero);
        zero.Reset();
        Assert.False(zero.HasValue);

        var node = _world.CreateNode("n");
        NullableData<Node> held = node;
        Assert.True(held.HasValue);
        node.Destroy();
        // The wrapper still refers to the node, so `HasValue` must ask whether the node is alive
        // at the time of the call. Wrapping a node that is already destroyed gives the same
        // answer.
        Assert.False(held.HasValue);
        Assert.False(new NullableData<Node>(node).HasValue);
    }

    /// <summary>
    /// The order matters: Bus is 0 and Car is 1, which is why the text "1" parses as Car.
    /// </summary>
    public enum Kind { Bus, Car }

    [Theory]
    [InlineData("Car", false, Kind.Car)]
    [InlineData("bus", true, Kind.Bus)]
    [InlineData("1", false, Kind.Car)]
    public void ToEnum_parses_names_and_numbers(string text, bool ignoreCase, Kind expected) =>
        Assert.Equal(expected, Utility.ToEnum<Kind>(text, ignoreCase));

    [Fact]
    public void ToEnum_passes_parse_errors_through() =>
        Assert.Throws<ArgumentException>(() => Utility.ToEnum<Kind>("bus"));

    /// <summary>
    /// Both upper bounds are exclusive, and x and y are held to different limits: in a 3 by 2 grid
    /// (2, 1) is the last cell, while x = 3 or y = 2 is outside.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 3, 2, true)]
    [InlineData(2, 1, 3, 2, true)]
    [InlineData(3, 1, 3, 2, false)]
    [InlineData(-1, 0, 3, 2, false)]
    [InlineData(0, 2, 3, 2, false)]
    public void Cell_in_lengths(int x, int y, int w, int h, bool inside) =>
        Assert.Equal(inside, new BusPark.Engine.Vector2Int(x, y).IsInLengths(w, h));
}

public class EnumTextsTests
{
    [Fact]
    public void Each_value_keeps_its_own_text_and_values_past_the_kept_range_are_still_made()
    {
        int made = 0;
        // The size of 4 means that texts for 0 to 3 are kept; values outside that range, negative
        // ones included, are made afresh on each request.
        var texts = new EnumTexts(4, v => { made++; return ((BusPark.Game.Level.Difficulty)v).ToString(); });
        var asked = new[] { 0, 3, 1, 3, 0, 9, 9, -1 };
        // `Select` is lazy, so the lookups happen while `Assert.Equal` walks the sequence, and
        // `made` has its final value only after this line.
        Assert.Equal(asked.Select(v => ((BusPark.Game.Level.Difficulty)v).ToString()), asked.Select(v => texts[v]));
        // 0, 3 and 1 once each; 9 and -1 each time.
        Assert.Equal(6, made);
    }
}
