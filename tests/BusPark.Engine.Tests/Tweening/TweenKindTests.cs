/*
 * Checks each kind of tween by its motion: paths, punches, shakes, jumps, rotations, axis moves,
 * colours, fades and plain values. A test starts one or more tweens on a fresh TweenFixture, steps
 * the world to a chosen time and compares the target with a value computed by hand, mostly under a
 * linear ease so that progress equals elapsed time over duration. Punch and shake have no simple
 * value to compare at a given time, so those tests sample frame after frame until the tween is
 * inactive and check the limits and the end.
 */
using System.Numerics;
using BusPark.Engine.Rendering;
using BusPark.Engine.Tweening;
using static BusPark.Engine.Tests.Tweening.TweenFixture;

namespace BusPark.Engine.Tests.Tweening;

public class TweenKindTests
{
    [Theory]
    [InlineData(PathType.Linear, 5.5f)]
    [InlineData(PathType.CatmullRom, 5.5f)]
    [InlineData(PathType.CatmullRom, 100f)]
    public void Speed_based_path_lasts_its_length_over_the_speed(PathType type, float speed)
    {
        var f = new TweenFixture();
        var n = f.Node(position: Vector3.Zero);
        var points = new[] { Vector3.Zero, new Vector3(3, 0, 4), new Vector3(3, 2, 10) }; // first point is the start
        var geometry = new PathGeometry();
        // Gives the expected length independently of the tween. For the linear case it is 5 + √40,
        // about 11.32, so at 5.5 units a second the move takes about 2.06 s.
        geometry.Rebuild(Vector3.Zero, points, type);
        // With SetSpeedBased the third argument is read as units per second instead of seconds.
        var t = f.Tweens.Path(n, points, speed, type).SetSpeedBased().SetEase(Ease.Linear).OnComplete(f.NoteTime("end"));
        // The duration follows from the path length once the tween has started, so one frame must
        // pass before it is read. Even at speed 100 the path takes over 0.11 s, so the tween is
        // still running.
        f.Step(1f / 64f);
        Assert.Equal(geometry.Length / speed, t.Duration, 1e-4f);
        f.Run(geometry.Length / speed + 0.1f, 1f / 64f);
        // Skips the four characters "end@". Completion is noticed at a frame's end, hence the
        // tolerance of one frame.
        Near(geometry.Length / speed, float.Parse(f.Log[0][4..], System.Globalization.CultureInfo.InvariantCulture), 1f / 64f);
        Near(points[^1], n.Transform.Position, 1e-4f);
    }

    [Fact]
    public void Path_moves_at_constant_speed_along_the_curve()
    {
        var f = new TweenFixture();
        var n = f.Node(position: Vector3.Zero);
        // The start is left out of the waypoints here, yet the leg from it counts: 5 units to the
        // first point and 6 to the second.
        f.Tweens.Path(n, new[] { new Vector3(3, 0, 4), new Vector3(3, 0, 10) }, 1f, PathType.Linear).SetEase(Ease.Linear);
        f.Run(0.5f, 0.25f);
        Near(new Vector3(3, 0, 4.5f), n.Transform.Position); // 5.5 of 11 units
    }

    [Theory]
    [InlineData(0.01f)]
    [InlineData(0.1f)]
    public void Look_ahead_turns_only_the_heading(float lookAhead)
    {
        var f = new TweenFixture();
        var n = f.Node(position: Vector3.Zero);
        n.Transform.Rotation = MathX.Euler(10, 0, 5);
        // East, then north, climbing: the tilt about X and Z must stay.
        var points = new[] { new Vector3(10, 2, 0), new Vector3(10, 4, 10) };
        f.Tweens.Path(n, points, 2f, PathType.Linear, lookAhead).SetEase(Ease.Linear);
        f.Run(0.5f, 0.125f);
        var e = n.Transform.EulerAngles;
        Near(10f, e.X, 0.01f);
        Near(5f, e.Z, 0.01f);
        Near(90f, e.Y, 0.5f);
        f.Run(1.0f, 0.125f);
        e = n.Transform.EulerAngles;
        Near(10f, e.X, 0.01f);
        Near(5f, e.Z, 0.01f);
        // North is heading 0, which rounding can turn into just under 360, so both sides of the
        // wrap count.
        Assert.True(e.Y < 1f || e.Y > 359f, $"heading {e.Y}");
        // At the very end the look point is the position itself: the last heading stays.
        f.Run(0.75f, 0.125f);
        Assert.True(n.Transform.EulerAngles.Y < 1f || n.Transform.EulerAngles.Y > 359f);
    }

    [Theory]
    [InlineData(0.2f, 10, 1f)]
    [InlineData(0.5f, 10, 1f)]
    [InlineData(1f, 7, 0.5f)]
    [InlineData(0.3f, 1, 0f)]
    public void Punch_returns_to_the_start_and_never_passes_start_plus_punch(float duration, int vibrato, float elasticity)
    {
        var f = new TweenFixture();
        var n = f.Node();
        n.Transform.LocalScale = new Vector3(1.25f);
        var punch = new Vector3(0.1f, 0.2f, 0.1f);
        var t = f.Tweens.PunchScale(n, punch, duration, vibrato, elasticity);
        // Seeded with the extremes so that the first sample replaces them.
        var max = new Vector3(float.MinValue);
        var min = new Vector3(float.MaxValue);
        while (t.IsActive)
        {
            // Frames this short sample close enough to the first peak for the 90 % check below.
            f.Step(1f / 240f);
            max = Vector3.Max(max, n.Transform.LocalScale);
            min = Vector3.Min(min, n.Transform.LocalScale);
        }
        var start = new Vector3(1.25f);
        Near(start, n.Transform.LocalScale, 1e-6f);
        // On Y the scale may reach 1.25 + 0.2 = 1.45 and must get past 1.43, so a punch that
        // barely moves fails too.
        Assert.True(max.X <= start.X + punch.X + 1e-5f && max.Y <= start.Y + punch.Y + 1e-5f, $"max {max}");
        Assert.True(max.Y > start.Y + punch.Y * 0.9f, $"first peak {max}");
        // Elasticity limits the swing to the other side: at 0.5 Y may fall to 1.15, and at 0 it
        // may not go below the start.
        Assert.True(min.Y >= start.Y - punch.Y * elasticity - 1e-5f, $"min {min}");
    }

    [Theory]
    [InlineData(0.1f, 3f, 3, false)]
    [InlineData(0.15f, 5f, 15, false)]
    [InlineData(0.5f, 20f, 10, true)]
    public void Horn_shake_turns_only_about_y_and_ends_where_it_started(float duration, float strength, int vibrato, bool fadeOut)
    {
        var f = new TweenFixture();
        var body = f.Node();
        var rest = MathX.Euler(0, 180, 0);
        body.Transform.LocalRotation = rest;
        var t = f.Tweens.ShakeRotation(body, duration, new Vector3(0, strength, 0), vibrato, 10f, fadeOut: fadeOut);
        float widest = 0f;
        while (t.IsActive)
        {
            // The shortest shake lasts 0.1 s, which still gives about 48 samples.
            f.Step(1f / 480f);
            var e = body.Transform.LocalEulerAngles;
            // A tiny negative Z angle reads as nearly 360, so both ends of the range count as no
            // tilt.
            Assert.True(MathF.Abs(e.X) < 1e-3f && (e.Z < 1e-3f || e.Z > 359.999f), $"tilted {e}");
            widest = MathF.Max(widest, MathX.Angle(rest, body.Transform.LocalRotation));
        }
        Assert.True(MathX.Angle(rest, body.Transform.LocalRotation) < 1e-3f);
        // The lower bound proves that the body did shake. For strength 20 the widest angle must
        // lie between 6 and 20 degrees.
        Assert.InRange(widest, strength * 0.3f, strength + 1e-3f);
    }

    [Fact]
    public void Position_shake_with_snapping_stays_on_whole_units()
    {
        var f = new TweenFixture();
        // The start is on whole units, so adding whole offsets keeps the position whole. The zero
        // strength on Y must leave it at 2.
        var n = f.Node(position: new Vector3(1, 2, 3));
        var t = f.Tweens.ShakePosition(n, 0.3f, new Vector3(4, 0, 4), 6, 90f, snapping: true).SetEase(Ease.Linear);
        while (t.IsActive)
        {
            f.Step(0.05f); // key times: every offset is whole
            var p = n.Transform.Position;
            Near(MathF.Round(p.X), p.X, 1e-4f);
            Near(2f, p.Y, 1e-6f);
        }
        Near(new Vector3(1, 2, 3), n.Transform.Position, 1e-6f);
    }

    [Theory]
    [InlineData(0.25f, 2.5f)]
    [InlineData(0.5f, 5f)]
    [InlineData(0.75f, 7.5f)]
    [InlineData(1f, 10f)]
    public void Jump_travels_with_the_ease_and_hops_by_the_power(float time, float x)
    {
        var f = new TweenFixture();
        var n = f.Node(position: Vector3.Zero);
        f.Tweens.Jump(n, new Vector3(10, 4, 0), 15f, 1, 1f).SetEase(Ease.Linear);
        // Frames of 1/16 s reach each of the four times exactly.
        f.Run(time, 0.125f / 2);
        // The base height follows the travel (4 × time); the hop rises with OutQuad to the middle and falls with InQuad.
        float hop = time <= 0.5f ? 1f - (1f - 2 * time) * (1f - 2 * time) : 1f - (2 * time - 1) * (2 * time - 1);
        Near(new Vector3(x, 4f * time + 15f * hop, 0), n.Transform.Position, 1e-3f);
    }

    [Fact]
    public void Local_jump_works_in_the_parent_frame()
    {
        var f = new TweenFixture();
        var parent = f.Node("seat parent", new Vector3(100, 0, 0));
        // A yaw of 90 degrees turns the parent's Z onto world X, so 2 units along local Z end at
        // world X 102. A jump that mixed up the two frames would miss one of the asserts below.
        parent.Transform.Rotation = MathX.Euler(0, 90, 0);
        var child = f.World.CreateNode("passenger", parent);
        child.Transform.LocalPosition = Vector3.Zero;
        f.Tweens.LocalJump(child, new Vector3(0, 0, 2), 1.8f, 2, 0.3f);
        f.Run(0.3f, 0.05f);
        Near(new Vector3(0, 0, 2), child.Transform.LocalPosition);
        Near(new Vector3(102, 0, 0), child.Transform.Position);
    }

    [Theory]
    [InlineData(RotateMode.Shortest, 0, 350, 0, 0.5f, 355f)]     // -10 degrees the short way
    [InlineData(RotateMode.Beyond360, 0, 360, 0, 0.5f, 180f)]   // a full turn
    [InlineData(RotateMode.AddLocal, 0, 360, 0, 0.25f, 270f)]   // half of + 360 on top of the 90 it has
    [InlineData(RotateMode.AddLocal, 0, 10, 0, 0.5f, 95f)]
    public void Rotate_by_euler_mode(RotateMode mode, float x, float y, float z, float time, float yaw)
    {
        var f = new TweenFixture();
        var n = f.Node();
        if (mode == RotateMode.AddLocal) n.Transform.Rotation = MathX.Euler(0, 90, 0);
        // The 360 degree AddLocal case runs for 0.5 s and the others for 1 s, so every case is
        // checked half way: 90 + 180 = 270, and 90 + 5 = 95.
        f.Tweens.Rotate(n, new Vector3(x, y, z), mode == RotateMode.AddLocal && y == 360 ? 0.5f : 1f, mode).SetEase(Ease.Linear);
        f.Run(time, 0.125f);
        Near(yaw, n.Transform.EulerAngles.Y, 0.05f);
    }

    [Theory]
    [InlineData(50f, 0f)]
    [InlineData(37f, 12f)]
    public void A_turn_to_the_rotation_held_keeps_it_exactly_every_frame(float pitch, float yaw)
    {
        var f = new TweenFixture();
        var n = f.Node();
        var q = MathX.Euler(pitch, yaw, 0f);
        n.Transform.LocalRotation = q;
        // Read back from the transform, so the comparison is with what it returns. The assert in
        // the loop has no tolerance: blending between equal rotations must not drift by a single
        // bit.
        var held = n.Transform.LocalRotation;
        f.Tweens.LocalRotate(n, q, 1f).SetEase(Ease.Linear);
        for (int i = 0; i < 100; i++)
        {
            f.Step(0.01f);
            Assert.Equal(held, n.Transform.LocalRotation);
        }
    }

    [Fact]
    public void Look_along_a_direction_with_world_up()
    {
        var f = new TweenFixture();
        var n = f.Node();
        var t = f.Tweens.LookAlong(n, new Vector3(-1, 0, 0), 0.5f);
        f.Run(0.5f, 0.125f);
        Assert.False(t.IsActive);
        Near(new Vector3(-1, 0, 0), n.Transform.Forward, 1e-4f);
        Near(Vector3.UnitY, n.Transform.Up, 1e-4f);
    }

    [Fact]
    public void Local_axis_move_and_axis_scale_leave_the_other_axes()
    {
        var f = new TweenFixture();
        var n = f.Node();
        n.Transform.LocalPosition = new Vector3(1, 2, 3);
        n.Transform.LocalScale = new Vector3(1, 1, 0.1f);
        // Three tweens write to one node in the same frames. Each must change its own axis alone,
        // or it would undo the others. The node has no parent, so world X and local X agree.
        f.Tweens.LocalMoveAxis(n, Axis.Z, 5f, 0.5f);
        f.Tweens.ScaleAxis(n, Axis.Z, 1f, 0.5f);
        f.Tweens.MoveAxis(n, Axis.X, 3f, 0.5f);
        f.Run(0.5f, 0.125f);
        Near(new Vector3(3, 2, 5), n.Transform.LocalPosition);
        Near(Vector3.One, n.Transform.LocalScale);
    }

    /// <summary>
    /// A plain object that is neither node nor component. The tweens can reach its colour just
    /// through the getter and setter passed with it.
    /// </summary>
    sealed class Graphic
    {
        public Color Color = new(1, 0, 0, 1);
    }

    [Fact]
    public void Colour_and_fade_through_setters_read_the_start_when_they_play()
    {
        var f = new TweenFixture();
        var g = new Graphic();
        f.Tweens.To(g, static o => ((Graphic)o).Color, static (o, c) => ((Graphic)o).Color = c, new Color(0, 0, 1, 1), 2f)
            .SetEase(Ease.Linear);
        var faded = new Graphic();
        f.Tweens.Fade(faded, static o => ((Graphic)o).Color, static (o, c) => ((Graphic)o).Color = c, 0f, 1f)
            .SetEase(Ease.Linear).SetDelay(0.5f);
        faded.Color = new Color(0, 1, 0, 0.5f); // changed before the fade starts
        // At 1 s the first tween is half through its 2 s. The fade began at 0.5 s and is half
        // through its own second, so alpha goes from the changed 0.5 to 0.25, with the changed
        // green kept.
        f.Run(1f, 0.25f);
        Assert.Equal(new Color(0.5f, 0, 0.5f, 1), g.Color);
        Assert.Equal(new Color(0, 1, 0, 0.25f), faded.Color);
    }

    [Fact]
    public void Value_tween_speed_based_lasts_distance_over_speed()
    {
        var f = new TweenFixture();
        float v = 0f;
        var t = f.Tweens.Value(0f, 100f, 50f, x => v = x).SetSpeedBased().SetEase(Ease.Linear);
        // 100 units at 50 a second take 2 s, so this stops half way, while the tween is still
        // active.
        f.Run(1f, 0.25f);
        Assert.Equal(2f, t.Duration, 1e-5f);
        Near(50f, v);
    }

    [Fact]
    public void Material_colour_and_sprite_fade()
    {
        var f = new TweenFixture();
        var material = new Material("body", new Color(1, 1, 1, 1));
        var sprite = f.Node("alarm").AddComponent<SpriteView>();
        sprite.Color = new Color(1, 0, 0, 1);
        f.Tweens.Color(material, new Color(0, 0, 0, 1), 1f).SetEase(Ease.Linear);
        var fade = f.Tweens.Fade(sprite, 0f, 1f).SetEase(Ease.Linear);
        f.Run(0.5f, 0.25f);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), material.MainColor);
        Assert.Equal(new Color(1, 0, 0, 0.5f), sprite.Color);
        // A destroyed sprite drops its fade.
        f.World.Destroy(sprite);
        // Had the fade gone on, alpha would now be 0.25 instead of the 0.5 it held when the sprite
        // was destroyed.
        f.Step(0.25f);
        Assert.False(fade.IsActive);
        Assert.Equal(new Color(1, 0, 0, 0.5f), sprite.Color);
    }
}
