/*
 * Holds the authored and the built-in curve libraries to the same shape rules, and checks how a
 * library becomes the one in use. The shape test picks a curve by name, samples it through Range,
 * Slope and SignChanges, and applies the limits for that name. The remaining tests register a
 * library, let a scheduler load it, override it with the scheduler's own curves, and check what a
 * reset goes back to.
 */
using BusPark.Content.Curves;
using BusPark.Engine.Tweening;
using BusPark.Game.Foundation;
using BusPark.Game.UI;

namespace BusPark.Game.Tests.UI;

[Collection("Statics")]
public class VexoCurvesTests
{
    static VexoCurves Library(string which) => which == "authored" ? VexoCurveShapes.Create() : VexoCurves.CreateBuiltIn();

    /// <summary>
    /// An unknown name throws, so a misspelt entry in the table fails its case and is not tested
    /// against the wrong curve.
    /// </summary>
    static Curve Named(VexoCurves lib, string name) => name switch
    {
        "Accelerate" => lib.accelerate,
        "Brake" => lib.brake,
        "Smooth" => lib.smooth,
        "Smooth2x" => lib.smooth2x,
        "Bounce" => lib.bounce,
        "Fit" => lib.fit,
        "Jump" => lib.jump,
        "Punch" => lib.punch,
        "Vibrate" => lib.vibrate,
        "Breath" => lib.breath,
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    /// <summary>
    /// Takes 201 evenly spaced samples, both ends included. A peak between two samples can be
    /// missed by a little, so the result is a close estimate of the extremes.
    /// </summary>
    static (float min, float max) Range(Curve c)
    {
        float min = float.MaxValue, max = float.MinValue;
        for (int i = 0; i <= 200; i++)
        {
            float v = c.Evaluate(i / 200f);
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
        }
        return (min, max);
    }

    /// <summary>
    /// Crosses 2 libraries with 10 names into 20 cases, so each curve in either library reports its
    /// own failure.
    /// </summary>
    public static TheoryData<string, string> Shapes()
    {
        var data = new TheoryData<string, string>();
        foreach (var lib in new[] { "authored", "built-in" })
        foreach (var name in new[] { "Accelerate", "Brake", "Smooth", "Smooth2x", "Bounce", "Fit", "Jump", "Punch", "Vibrate", "Breath" })
            data.Add(lib, name);
        return data;
    }

    // What each name promises: eases run 0 to 1, pulses and shakes come back to rest, pop-ins overshoot.
    [Theory]
    [MemberData(nameof(Shapes))]
    public void Each_curve_has_the_shape_its_name_promises(string library, string name)
    {
        var c = Named(Library(library), name);
        var (min, max) = Range(c);
        Assert.Equal(0f, c.Evaluate(0f), 5);
        // These three must end at 0, since they play around a rest value; the other curves must
        // end at 1 to reach their target.
        bool returns = name is "Punch" or "Vibrate" or "Breath";
        Assert.Equal(returns ? 0f : 1f, c.Evaluate(1f), 5);
        // The yardstick for Smooth2x is a fresh ease-in-out curve and not the library's own
        // smooth, so a change to that one cannot shift the comparison.
        var smooth = Curve.EaseInOut(0, 0, 1, 1);
        switch (name)
        {
            case "Accelerate":
                Assert.True(c.Evaluate(0.5f) < 0.3f); Assert.InRange(min, -1e-4f, 0f); Assert.InRange(max, 1f, 1.0001f); break;
            case "Brake":
                Assert.True(c.Evaluate(0.5f) > 0.7f); Assert.InRange(max, 1f, 1.0001f); break;
            case "Smooth":
                Assert.Equal(0.5f, c.Evaluate(0.5f), 4); Assert.True(c.Evaluate(0.1f) < 0.05f); Assert.InRange(max, 1f, 1.0001f); break;
            case "Smooth2x":
                Assert.Equal(0.5f, c.Evaluate(0.5f), 4);
                Assert.True(Slope(c, 0.5f) > Slope(smooth, 0.5f), "steeper through the middle than Smooth");
                Assert.True(c.Evaluate(0.1f) < smooth.Evaluate(0.1f), "slower off the mark than Smooth");
                Assert.InRange(max, 1f, 1.0001f); break;
            case "Bounce":
                Assert.InRange(max, 1.08f, 1.3f); Assert.True(min > -1e-4f); break;
            case "Fit":
                Assert.InRange(max, 1.005f, 1.08f); Assert.True(c.Evaluate(0.3f) > 0.6f, "most of the way early"); break;
            case "Jump":
                Assert.InRange(max, 1.15f, 1.5f); break;
            case "Punch":
                Assert.InRange(max, 0.9f, 1.05f); Assert.True(min < -0.2f); break;
            case "Vibrate":
                Assert.True(max > 0.8f && min < -0.8f); Assert.True(SignChanges(c) >= 3, "shakes to and fro"); break;
            case "Breath":
                Assert.Equal(1f, c.Evaluate(0.5f), 4); Assert.Equal(c.Evaluate(0.25f), c.Evaluate(0.75f), 3);
                Assert.InRange(max, 1f, 1.0001f); Assert.True(min > -1e-4f); break;
        }
    }

    /// <summary>
    /// Central difference over 0.02: at 0.5 it is (c(0.51) - c(0.49)) / 0.02. Keep t at least 0.01
    /// away from both ends, or a sample falls outside 0 to 1.
    /// </summary>
    static float Slope(Curve c, float t) => (c.Evaluate(t + 0.01f) - c.Evaluate(t - 0.01f)) / 0.02f;

    static int SignChanges(Curve c)
    {
        int changes = 0;
        float last = 0;
        for (int i = 1; i < 200; i++)
        {
            float v = c.Evaluate(i / 200f);
            // Values close to zero are skipped without updating last, so small wobbles around rest
            // do not count. The samples 0.8, 0.02, -0.8 make one change, not two.
            if (MathF.Abs(v) < 0.05f) continue;
            if (last != 0 && MathF.Sign(v) != MathF.Sign(last)) changes++;
            last = v;
        }
        return changes;
    }

    [Fact]
    public void A_scheduler_loads_the_registered_shapes_unless_its_scene_sets_its_own()
    {
        using var rig = new TweenRig();
        // The registered library outlives GameStatics.ResetAll, as the last assertion shows, so
        // the test has to put the earlier one back itself, in finally, even when an assertion
        // fails.
        var before = VexoCurves.Shared;
        try
        {
            var authored = VexoCurveShapes.Create();
            VexoCurves.Register(authored);
            // Creating a scheduler is what loads the registered curves into the static properties,
            // with no explicit Refresh here.
            var scheduler = rig.World.CreateWith<VexoTween>("Second");
            Assert.Same(authored.bounce, VexoCurves.Bounce);
            Assert.Same(authored.breath, VexoCurves.Breath);

            var own = VexoCurves.CreateBuiltIn();
            scheduler.curves = own;
            // Setting the field is followed by Refresh, which publishes the scheduler's own curves
            // in place of the registered ones.
            scheduler.Refresh();
            Assert.Same(own.fit, VexoCurves.Fit);
            Assert.Same(own.jump, VexoCurves.Jump);

            // After the reset the static curves come from the registered library again, not from
            // the scheduler's own set.
            GameStatics.ResetAll();
            Assert.Same(authored.smooth2x, VexoCurves.Smooth2x);
        }
        finally { VexoCurves.Register(before); }
    }

    [Fact]
    public void Register_refuses_a_missing_library()
    {
        var e = Assert.Throws<ArgumentNullException>(() => VexoCurves.Register(null!));
        Assert.Equal("authored", e.ParamName);
    }
}
