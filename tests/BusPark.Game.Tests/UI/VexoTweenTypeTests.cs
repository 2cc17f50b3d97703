/*
 * Checks what each kind of tween writes to its target: positions, scales, rotations, plain values,
 * colours and group alpha, along with child tweens and the copying of settings. The tests build a
 * tween through an extension or a static call, step a TweenRig to a frame where progress is a
 * simple fraction, and compare the target with a value worked out by hand. An end given as a point
 * is fixed, while one given as a transform, material or image is read again on each step. Frames
 * last 1/16 s, so four steps are half of a 0.5 s run.
 */
using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Rendering;
using BusPark.Engine.Tweening;
using BusPark.Game.Foundation;
using BusPark.Game.UI;

namespace BusPark.Game.Tests.UI;

/// <summary>
/// Shares its collection with the scheduler tests so that xUnit doesn't run the two classes at
/// once; both depend on the static scheduler instance and on the serial counter that
/// GameStatics.ResetAll clears.
/// </summary>
[Collection("Statics")]
public class VexoTweenTypeTests
{
    /// <summary>
    /// Allows for rounding in interpolated positions. A distance that is not a number also fails,
    /// since no comparison with it is true.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(false, 0.25f)]
    [InlineData(true, 0f)]
    [InlineData(true, 0.25f)]
    public void A_move_to_a_point_starts_where_the_target_stood_when_built(bool local, float startDelay)
    {
        using var rig = new TweenRig();
        var parent = rig.NewTransform("parent");
        parent.Position = new Vector3(100, 0, 0);
        var t = rig.NewTransform();
        t.SetParent(parent, worldPositionStays: false);
        t.LocalPosition = new Vector3(1, 0, 0);
        var built = local ? t.LocalPosition : t.Position;
        // The end lies eight units above the start, so one step of a 0.5 s run moves exactly one
        // unit. With a delay the first step writes the held start instead, which also undoes the
        // move to (50, 50, 50).
        var end = built + new Vector3(0, 8, 0);
        if (local) t.TweenLocalPosition(end, 0.5f, startDelay);
        else t.TweenPosition(end, 0.5f, startDelay);
        t.LocalPosition = new Vector3(50, 50, 50); // moved before the first step

        rig.Step();
        var first = local ? t.LocalPosition : t.Position;
        Near(startDelay > 0 ? built : built + new Vector3(0, 1, 0), first);
        rig.Step(20);
        Near(end, local ? t.LocalPosition : t.Position);
    }

    /// <summary>
    /// The goal moves before each step, so the eighth step reads it at z = 8 and lands there
    /// exactly. An end remembered at build time would leave the transform at z = 0.
    /// </summary>
    [Fact]
    public void A_move_to_a_transform_follows_it_and_ends_on_its_last_position()
    {
        using var rig = new TweenRig();
        var t = rig.NewTransform();
        var goal = rig.NewTransform("goal");
        goal.Position = new Vector3(8, 0, 0);
        t.TweenPosition(goal, 0.5f, 0f);
        for (int i = 0; i < 8; i++)
        {
            goal.Position += new Vector3(0, 0, 1);
            rig.Step();
        }
        Assert.Equal(goal.Position, t.Position);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_move_between_two_transforms_jumps_to_the_first_when_built(bool local)
    {
        using var rig = new TweenRig();
        var t = rig.NewTransform();
        var from = rig.NewTransform("from");
        var to = rig.NewTransform("to");
        from.Position = new Vector3(2, 0, 0);
        to.Position = new Vector3(2, 0, 8);
        if (local) t.TweenLocalPosition(from, to, 0.5f, 0f);
        else t.TweenPosition(from, to, 0.5f, 0f);
        // No step has been made yet, so the jump to the first transform must happen inside the
        // call that builds the tween.
        Assert.Equal(from.Position, t.Position);
        rig.Step(4);
        Near(new Vector3(2, 0, 4), t.Position);
        from.Position = new Vector3(6, 0, 0); // the start end is read again each step
        rig.Step();
        // Five of eight steps give 0.625 between the moved start (6, 0, 0) and the end (2, 0, 8),
        // which is (3.5, 0, 5). The position jumps because it is worked out afresh from both ends
        // and not added to the last one.
        Near(new Vector3(6, 0, 0) + (to.Position - new Vector3(6, 0, 0)) * 0.625f, t.Position);
        rig.Step(5);
        Assert.Equal(to.Position, t.Position);
    }

    [Fact]
    public void The_screen_space_move_starts_on_the_first_screen_point_in_the_call_that_builds_it()
    {
        using var rig = new TweenRig();
        var cam = rig.World.CreateWith<Camera>("cam");
        cam.Transform.Position = new Vector3(0, 0, -10);
        var pointer = rig.NewTransform("pointer");
        var from = rig.NewTransform("from");
        var to = rig.NewTransform("to");
        from.Position = new Vector3(-2, 1, 0);
        to.Position = new Vector3(3, -1, 0);

        // The 0.25 s delay would leave the pointer at its old place for four frames if the start
        // were written only by the run, so the position is checked before any step.
        pointer.TweenPositionScreenSpace(from, to, 0.5f, cam, 0.25f);
        Assert.Equal(cam.WorldToScreenPoint(from.Position), pointer.Position);
        rig.Step(20);
        Near(cam.WorldToScreenPoint(to.Position), pointer.Position, 1e-2f);
    }

    [Fact]
    public void An_overshooting_curve_carries_the_scale_past_its_end_and_the_last_step_lands_on_it()
    {
        using var rig = new TweenRig();
        var t = rig.NewTransform();
        t.LocalScale = Vector3.Zero;
        int fired = 0;
        // The 0.4 s run takes seven steps, the last one capped at progress 1, where the curve
        // gives 1 and the scale is exact. The callback threshold of 1 is met on that step only, so
        // it fires once.
        t.TweenLocalScale(Vector3.One, 0.4f, 0f).SetCurve(VexoCurves.Bounce).SetCallback(() => fired++, 1f);
        float peak = 0;
        for (int i = 0; i < 10; i++)
        {
            rig.Step();
            peak = MathF.Max(peak, t.LocalScale.X);
        }
        Assert.True(peak > 1.05f, $"peak {peak}");
        Assert.Equal(Vector3.One, t.LocalScale);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void Scale_to_a_transform_reads_its_scale_each_step()
    {
        using var rig = new TweenRig();
        var t = rig.NewTransform();
        var model = rig.NewTransform("model");
        model.LocalScale = new Vector3(2, 2, 2);
        t.TweenLocalScale(model, 0.25f, 0f);
        rig.Step(2);
        // Two of four steps towards 2 give 1.5 from a scale of 1. Changing the model afterwards
        // moves the end to 5, and the last step takes that value exactly.
        Near(new Vector3(1.5f, 1.5f, 1.5f), t.LocalScale);
        model.LocalScale = new Vector3(5, 5, 5);
        rig.Step(3);
        Assert.Equal(model.LocalScale, t.LocalScale);
    }

    [Fact]
    public void Rotations_turn_along_the_short_arc_to_a_fixed_rotation_or_a_transform()
    {
        using var rig = new TweenRig();
        var t = rig.NewTransform();
        var u = rig.NewTransform("u");
        var model = rig.NewTransform("model");
        // From no rotation to -60 degrees the short way passes -30 at half time; the long way
        // round would pass 150. Angles are compared instead of quaternions because q and -q stand
        // for the same rotation.
        model.Rotation = MathX.Euler(0, -60, 0);
        t.TweenRotation(MathX.Euler(0, 90, 0), 0.5f, 0f);
        u.TweenRotation(model, 0.5f, 0f);
        rig.Step(4);
        Assert.True(MathX.Angle(MathX.Euler(0, 45, 0), t.Rotation) < 0.05f);
        Assert.True(MathX.Angle(MathX.Euler(0, -30, 0), u.Rotation) < 0.05f);
        rig.Step(5);
        Assert.True(MathX.Angle(MathX.Euler(0, 90, 0), t.Rotation) < 0.01f);
        Assert.True(MathX.Angle(model.Rotation, u.Rotation) < 0.01f);
    }

    [Fact]
    public void Value_tweens_hand_the_unclamped_interpolation_to_their_callbacks()
    {
        using var rig = new TweenRig();
        // The middle key sits at 0.5, exactly where four steps bring progress, so the curve gives
        // 1.5 there whatever its shape between keys. Expected values follow from it: 2 + 2 * 1.5 =
        // 5 for the float and 60 * 1.5 = 90 degrees for the rotation.
        var overshoot = new Curve(new Keyframe(0, 0), new Keyframe(0.5f, 1.5f), new Keyframe(1, 1));
        float f = 0; Vector2 v2 = default; Vector3 v3 = default; Quaternion q = default; float alpha = -1;
        VexoTween.TweenFloat(2, 4, 0.5f, x => f = x).SetCurve(overshoot);
        VexoTween.TweenVector2(Vector2.Zero, new Vector2(2, -2), 0.5f, x => v2 = x).SetCurve(overshoot);
        VexoTween.TweenVector3(Vector3.One, new Vector3(3, 1, 1), 0.5f, x => v3 = x).SetCurve(overshoot);
        VexoTween.TweenQuaternion(Quaternion.Identity, MathX.Euler(0, 60, 0), 0.5f, x => q = x).SetCurve(overshoot);
        VexoTween.TweenAlpha(0.5f, x => alpha = x).SetCurve(overshoot);
        rig.Step(4);
        Assert.Equal(5f, f, 4);
        Assert.Equal(new Vector2(3, -3), v2);
        Assert.Equal(new Vector3(4, 1, 1), v3);
        Assert.True(MathX.Angle(MathX.Euler(0, 90, 0), q) < 0.05f);
        Assert.Equal(1.5f, alpha);
        rig.Step(5);
        Assert.Equal(4f, f);
        Assert.Equal(new Vector2(2, -2), v2);
        Assert.True(MathX.Angle(MathX.Euler(0, 60, 0), q) < 0.01f);
        Assert.Equal(1f, alpha);
    }

    /// <summary>
    /// A value tween has no target to take an id from, so it draws a serial number instead. The
    /// literal 1 and 2 hold only while no other value tween is built earlier in the test. Alpha
    /// tweens use the Float kind, so they must share one count with float tweens to stay distinct.
    /// </summary>
    [Fact]
    public void Value_tweens_take_serial_numbers_that_start_again_after_a_reset()
    {
        using var rig = new TweenRig();
        var first = new FloatTween(_ => { }, 0, 1);
        var second = new AlphaTween(null);
        Assert.Equal(1, first.GetTweenId().Id);
        Assert.Equal(2, second.GetTweenId().Id);
        Assert.Equal(RefType.Float, second.GetTweenId().Kind);
        GameStatics.ResetAll();
        Assert.Equal(1, new Vector3Tween(_ => { }, Vector3.Zero, Vector3.One).GetTweenId().Id);
    }

    [Fact]
    public void Stop_ends_the_children_down_the_tree_and_drops_them()
    {
        using var rig = new TweenRig();
        var parent = VexoTween.TweenAlpha(1f, null);
        var child = VexoTween.TweenAlpha(1f, null);
        var grandchild = VexoTween.TweenAlpha(1f, null);
        parent.SetChildTween(child);
        child.SetChildTween(grandchild);
        grandchild.SetChildTween(parent); // a loop in the tree must not recurse forever
        rig.Step();
        Assert.True(parent.isPlaying && child.isPlaying && grandchild.isPlaying);

        // Stop has to clear its own state or its child list before it goes down to the children.
        // Otherwise the grandchild's link back to the parent would make the calls go round without
        // end.
        parent.Stop();
        Assert.False(parent.isPlaying || child.isPlaying || grandchild.isPlaying);
        Assert.Empty(parent.childTweens);
        Assert.Empty(child.childTweens);
        // Just one step has been made, so the frame number compared here is 1.
        Assert.Equal(rig.Frame, child.sessionId);
    }

    [Fact]
    public void The_guide_pointer_chain_presses_at_each_loop_start_and_releases_through_a_child_timer()
    {
        using var rig = new TweenRig();
        var pointer = rig.NewTransform("pointer");
        var events = new List<string>();
        // Declared before it is assigned because the callback refers to it. The callback runs only
        // during rig.Step, by which time the whole chain has returned and the variable is set.
        VexoTweener? drag = null;
        drag = pointer.TweenPosition(new Vector3(4, 0, 0), 1f, 0.5f)
            .SetCurve(VexoCurves.Smooth2x)
            .SetLoops(-1, 0.5f, true)
            .SetCallback(() =>
            {
                events.Add("press " + rig.Frame);
                var release = VexoTween.TweenAlpha(1f, null);
                release.SetCallback(() => events.Add("release " + rig.Frame), 1f);
                // Attaching the timer as a child means that stopping the drag also stops a release
                // still to come. The timer is built in frame 9, takes its first step in frame 10
                // and reaches 1 on its sixteenth, in frame 25.
                drag!.SetChildTween(release);
            }, 0f);
        // The terms are start delay, run, loop delay, rescheduling frame, second start delay and
        // two frames of the second run, 43 in all. The start delay applies again on each loop,
        // which puts the second press in frame 42.
        rig.Step(8 + 16 + 8 + 1 + 8 + 2);
        // Press on the first run step (frame 9); the child timer ends on frame 25; the next loop presses on frame 42.
        Assert.Equal(["press 9", "release 25", "press 42"], events);
    }

    [Fact]
    public void ApplyProperties_copies_callback_threshold_curve_and_loops_only()
    {
        using var rig = new TweenRig();
        Action cb = () => { };
        // Each setting is given a value unlike that of a new tween, so a copied one can be told
        // from one left alone. Both delays and the repeat flag stay with the source.
        var source = new AlphaTween(null).SetCurve(VexoCurves.Breath).SetLoops(3, 0.5f, true).SetCallback(cb, 0.25f);
        source.startDelay = 0.75f;
        var target = new AlphaTween(null).ApplyProperties(source);
        Assert.Same(cb, target.callback);
        Assert.Equal(0.25f, target.callbackAlpha);
        Assert.Same(VexoCurves.Breath, target.curve);
        Assert.Equal(3, target.loops);
        Assert.Equal(0f, target.loopDelay);
        Assert.Equal(0f, target.startDelay);
        Assert.False(target._repeatCallback);
    }

    [Fact]
    public void Colours_run_per_channel_alpha_included_and_past_the_end_with_an_overshooting_curve()
    {
        using var rig = new TweenRig();
        var overshoot = new Curve(new Keyframe(0, 0), new Keyframe(0.5f, 1.5f), new Keyframe(1, 1));
        var material = new Material("m", new Color(0, 0, 0, 0));
        var model = new Material("model", new Color(1, 0.5f, 0, 1));
        var other = new Material("other", Color.White);
        var sprite = rig.World.CreateWith<SpriteView>("sprite");
        sprite.Color = new Color(1, 1, 1, 1);

        material.TweenColor(new Color(0.2f, 0.4f, 0.6f, 0.8f), 0.5f, 0f).SetCurve(overshoot);
        other.TweenColor(model, 0.5f, 0f);
        sprite.TweenColor(new Color(0, 0, 0, 0), 0.5f, 0f);
        rig.Step(4);
        // At a curve value of 1.5 the alpha of 0.8 becomes 1.2, so channels are not limited to 1
        // on the way. The digits of 0.90000004 are float rounding of 0.6 * 1.5, needed because the
        // colours are compared exactly.
        Assert.Equal(new Color(0.3f, 0.6f, 0.90000004f, 1.2f), material.MainColor);
        Assert.Equal(new Color(1, 0.75f, 0.5f, 1), other.MainColor);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), sprite.Color);

        model.MainColor = Color.Black; // re-read each step
        rig.Step(5);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.8f), material.MainColor);
        Assert.Equal(Color.Black, other.MainColor);
        Assert.Equal(new Color(0, 0, 0, 0), sprite.Color);
    }

    [Fact]
    public void Interface_image_colours_and_group_alpha_tween_and_take_over_per_target()
    {
        using var rig = new TweenRig();
        var image = rig.World.CreateWith<BusPark.Engine.UI.Image>("image");
        var model = rig.World.CreateWith<BusPark.Engine.UI.Image>("model");
        var group = rig.World.CreateWith<BusPark.Engine.UI.CanvasGroup>("group");
        image.Color = Color.Black;
        model.Color = Color.White;
        group.Alpha = 1f;

        var first = image.TweenColor(Color.Red, 0.5f, 0f);
        var fade = group.TweenAlpha(0f, 0.5f, 0f);
        rig.Step(4);
        Assert.Equal(new Color(0.5f, 0, 0, 1), image.Color);
        Assert.Equal(0.5f, group.Alpha, 5);

        // The first image tween still has four steps to go here. The nine further frames cover the
        // new eight-step run, and the fade on the group finishes undisturbed because its id
        // belongs to another target.
        var second = image.TweenColor(model, 0.5f, 0f); // same image: takes over
        rig.Step(9);
        Assert.False(first.isPlaying);
        Assert.Equal(Color.White, image.Color);
        Assert.Equal(0f, group.Alpha, 5);
        Assert.NotEqual(second.GetTweenId(), fade.GetTweenId());
    }

    /// <summary>
    /// The id comes from the material itself, so two tweens on one material have equal ids and the
    /// later one stops the earlier. The separate material has the same colour and duration but
    /// keeps its own entry.
    /// </summary>
    [Fact]
    public void A_material_colour_tween_takes_over_on_the_same_material_only()
    {
        using var rig = new TweenRig();
        var shared = new Material("shared");
        var separate = new Material("separate");
        var first = shared.TweenColor(Color.Red, 1f, 0f);
        var unrelated = separate.TweenColor(Color.Red, 1f, 0f);
        rig.Step(2);
        var second = shared.TweenColor(Color.Blue, 1f, 0f);
        rig.Step();
        Assert.False(first.isPlaying);
        Assert.True(second.isPlaying && unrelated.isPlaying);
        Assert.Equal(first.GetTweenId(), second.GetTweenId());
        Assert.NotEqual(first.GetTweenId(), unrelated.GetTweenId());
    }

    [Fact]
    public void A_destroyed_sprite_ends_its_colour_tween_quietly()
    {
        using var rig = new TweenRig();
        var sprite = rig.World.CreateWith<SpriteView>("sprite");
        var fade = sprite.TweenColor(Color.Clear, 0.5f, 0f);
        // Two of eight steps are done when the sprite goes, so the tween still has writes to come
        // and must notice the loss by itself, clear isPlaying and report no problem.
        rig.Step(2);
        sprite.Node.Destroy();
        rig.Step(10);
        Assert.False(fade.isPlaying);
        Assert.Empty(rig.Problems);
    }
}
