/*
 * Checks the hand that creative mode puts between a tap and its vehicle: the shape and duration of
 * its flights as plain functions, and its queue, sprites and clean-up in a running level. Creative
 * writes the remote config that switches the hand on, and Level002 starts the rig with it. A tap
 * then goes to VexoFakeCursorController, which flies to the vehicle before pressing it, so the
 * tests step frames until the status changes. The controller is a static Instance, hence the
 * shared Statics collection.
 */
using System.Numerics;
using BusPark.Content.Scenes;
using BusPark.Engine;
using BusPark.Game.Boosters;
using BusPark.Game.Entities;
using BusPark.Game.Level;
using BusPark.Game.Tests.Scene;

namespace BusPark.Game.Tests.Boosters;

/// <summary>Creative mode's hand: its path and flight times, and taps that wait for it, in the shipped scene.</summary>
[Collection("Statics")]
public sealed class FakeCursorTests
{
    /// <summary>
    /// The speed is written with the invariant culture, since a decimal comma such as 0,2 would
    /// break the JSON. Delay is 0 so that waits come from the flights alone.
    /// </summary>
    static string Creative(float speed = 1f, bool ignoreBuffer = false, int imageIndex = 0) =>
        "{\"CREATIVE_MODE_CONFIG\": {\"IsActive\": true, \"AllowBoosters\": true, \"Cursor\": {\"Disabled\": false, \"ImageIndex\": " + imageIndex
        + ", \"Size\": 1, \"Speed\": " + speed.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", \"Delay\": 0, \"IgnoreBuffer\": "
        + (ignoreBuffer ? "true" : "false") + "}}}";

    static GameplayRig Level002(string remote) =>
        new(new GameplayOptions { StartLevelId = "002" }, 540, 960, store =>
        {
            store.SetString(LEVEL_COLLECTIONS.KEY_ACTIVE_COLLECTION, "Starter");
            store.SetInt(LevelManager._infiniteLevelNumberKey, 2);
        }, remote);

    /// <summary>
    /// The first two vehicles, in the level's order, that pass both movement checks. Calling it
    /// twice gives the same pair as long as no vehicle has moved; with fewer than two the callers'
    /// index throws.
    /// </summary>
    static VehicleEntityController[] FreeTwo(LevelController level) =>
        level.Vehicles.Where(v => v.CanStartMovingForward(out _, VehicleEntityController.MovementType.Normal, false) && !v.IsBlocking(out _, true, false))
            .Take(2).ToArray();

    static void TapVehicle(GameplayRig rig, VehicleEntityController v)
    {
        Assert.True(GreedyBot.TryGetTapPoint(rig.Camera, v, out var at));
        rig.Tap(at);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(0f, 0f, 300f, 0f)]
    [InlineData(10f, 20f, 2000f, 900f)]
    public void The_path_has_thirty_points_with_exact_ends_and_a_bend_within_its_limit(float x0, float y0, float x1, float y1)
    {
        var start = new Vector3(x0, y0, 0);
        var end = new Vector3(x1, y1, 0);
        float len = Vector3.Distance(start, end);
        var points = new List<Vector3>();
        var random = new RandomSource(7);
        for (int run = 0; run < 50; run++)
        {
            // The same list is passed in again and again, so the count of 30 also shows that old
            // points are cleared out.
            VexoFakeCursorController.CursorPath(start, end, 30, points, random);
            Assert.Equal(30, points.Count);
            Assert.Equal(start, points[0]);
            Assert.Equal(end, points[^1]);
            // The curve's middle lies half the control point's offset off the straight line.
            var mid = points.Aggregate((a, b) => Vector3.Distance(a, (start + end) / 2) > Vector3.Distance(b, (start + end) / 2) ? a : b);
            foreach (var p in points)
            {
                // Distance from the straight line: the cross product over its length. From (0, 0)
                // to (300, 0) it comes to the point's absolute Y, and the limit is 105 / 2 = 52.5.
                // With no length there is nothing to divide by, so the distance to the start
                // stands in.
                float off = len > 0 ? MathF.Abs((p.X - x0) * (y1 - y0) - (p.Y - y0) * (x1 - x0)) / len : Vector3.Distance(p, start);
                Assert.True(off <= VexoFakeCursorController.MaxBend(len) * 0.5f + 0.01f, off + " > half of " + VexoFakeCursorController.MaxBend(len));
            }
            Assert.True(float.IsFinite(mid.X));
        }
        // The bend grows with the length up to 200, reached near 571; the request for one point
        // below is raised to three.
        Assert.Equal(Math.Min(0.35f * len, 200f), VexoFakeCursorController.MaxBend(len));
        VexoFakeCursorController.CursorPath(start, end, 1, points, random);
        Assert.Equal(3, points.Count);
    }

    /// <summary>
    /// Length over speed, then the floor: 1400 / 700 gives 2 s, while 1 / 700 is about 0.0014 s and
    /// is raised to 0.25 s, as is a length of 0.
    /// </summary>
    [Theory]
    [InlineData(7f, 7f, 1f)]
    [InlineData(1f, 700f, 0.25f)]
    [InlineData(1400f, 700f, 2f)]
    [InlineData(0f, 700f, 0.25f)]
    public void A_flight_takes_length_over_speed_and_never_under_a_quarter_second(float length, float speed, float seconds) =>
        Assert.Equal(seconds, VexoFakeCursorController.FlightSeconds(length, speed), 4);

    /// <summary>
    /// A config speed of 1 means 700 pixels a second. With two sprites, index -3 ends at 0 and 9 at
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(0f, -3, 7f, 0)]
    [InlineData(-2f, 9, 7f, 1)]
    [InlineData(1f, 1, 700f, 1)]
    public void Speed_at_or_below_zero_is_7_pixels_a_second_and_the_image_index_is_clamped(float speed, int index, float pixels, int clamped)
    {
        using var rig = Level002(Creative(speed, imageIndex: index));
        var cursor = VexoFakeCursorController.Instance!;
        Assert.Equal(pixels, cursor.Speed, 3);
        Assert.Equal(clamped, cursor.ImageIndex);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Each_sprite_puts_its_own_pivot_on_the_cursor_point(int index)
    {
        using var rig = Level002(Creative(imageIndex: index));
        var cursor = VexoFakeCursorController.Instance!;
        var pair = cursor._sprites[index];
        // The shipped designs press at different spots of their released and pressed pictures.
        Assert.NotEqual(pair.Default!.NormalizedPivot, pair.Pressed!.NormalizedPivot);
        Assert.Equal(pair.Default.NormalizedPivot, cursor.Image!.Rect.Pivot);
        // Picture and pivot must change together; with the released pivot kept, the pressed
        // picture would sit beside the point it presses.
        cursor.ChangeSprite(true);
        Assert.Equal((pair.Pressed, pair.Pressed.NormalizedPivot), (cursor.Image.Sprite, cursor.Image.Rect.Pivot));
        cursor.ChangeSprite(false);
        Assert.Equal(pair.Default.NormalizedPivot, cursor.Image.Rect.Pivot);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Two_quick_taps_fly_one_after_the_other_or_the_second_replaces_the_first(bool ignoreBuffer)
    {
        using var rig = Level002(Creative(ignoreBuffer: ignoreBuffer));
        var level = rig.StepUntilPlaying();
        var cursor = VexoFakeCursorController.Instance!;
        var (a, b) = (FreeTwo(level)[0], FreeTwo(level)[1]);
        TapVehicle(rig, a);
        // The tap went to the hand: the vehicle waits for its flight.
        Assert.Equal(VehicleStatus.WaitingInDefaultPosition, a.Status);
        TapVehicle(rig, b);
        Assert.Equal(VehicleStatus.WaitingInDefaultPosition, b.Status);
        rig.Host.StepUntil(() => b.Status != VehicleStatus.WaitingInDefaultPosition, 60 * 5, "the second vehicle pressed");
        // With the buffer, a was flown to first and has left by the time b is pressed; without it
        // b took a's place and a still waits.
        Assert.Equal(ignoreBuffer, a.Status == VehicleStatus.WaitingInDefaultPosition);
        rig.Host.StepUntil(() => !cursor.HasActiveInput && cursor.Queued == 0, 60 * 5, "the hand idle");
        Assert.False(cursor.IsPressedShown);
    }

    [Fact]
    public void A_level_destroyed_mid_flight_drops_the_queue_and_the_flight_and_marks_nothing()
    {
        using var rig = Level002(Creative(speed: 0.2f));
        var level = rig.StepUntilPlaying();
        var cursor = VexoFakeCursorController.Instance!;
        var (a, b) = (FreeTwo(level)[0], FreeTwo(level)[1]);
        TapVehicle(rig, a);
        TapVehicle(rig, b);
        Assert.True(cursor.HasActiveInput);
        Assert.Equal(1, cursor.Queued);
        rig.Levels.DestroyLevel();
        // No frame is stepped after DestroyLevel, so the queue and the flight have to be dropped
        // within that call.
        Assert.False(cursor.HasActiveInput);
        Assert.Equal(0, cursor.Queued);
        // A pooled vehicle reused next never receives a stale press.
        cursor.AddInput(a);
        rig.Host.StepFrames(120);
        Assert.False(cursor.HasActiveInput);
    }

    [Fact]
    public void Without_creative_mode_there_is_no_hand_and_a_tap_acts_at_once()
    {
        using var rig = Level002("{}");
        var level = rig.StepUntilPlaying();
        Assert.Null(VexoFakeCursorController.Instance);
        var a = FreeTwo(level)[0];
        TapVehicle(rig, a);
        Assert.NotEqual(VehicleStatus.WaitingInDefaultPosition, a.Status);
    }
}
