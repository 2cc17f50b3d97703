using System.Globalization;
using System.Numerics;
using BusPark.Content.Scenes;
using BusPark.Engine;
using BusPark.Engine.Rendering;
using BusPark.Engine.UI;
using BusPark.Game.Board;
using BusPark.Game.Foundation;
using BusPark.Game.Level;

namespace BusPark.Game.Tests.Scene;

/// <summary>The whole flow as a player gets it: every collection level, through the win screens, framed on screen.</summary>
[Collection("Statics")]
public sealed class FlowFramingTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1280, 800)]
    [InlineData(960, 540)]
    public void Every_level_starts_with_its_vehicles_queue_heads_and_slots_in_the_safe_area(int width, int height)
    {
        using var rig = new GameplayRig(new GameplayOptions { Bot = true, Boosters = true }, width, height, GameplayRig.StoreBoosters);
        var problems = new List<string>();
        var started = new List<string>();
        LevelController? checkedLevel = null, signLevel = null;
        var signChecked = new List<string>();
        int levelsWon = 0;
        Action onWon = () => levelsWon++;
        EventManager.OnLevelCompleted += onWon;
        try
        {
            // From level 15 the sky race shows its tower between levels, from level 20 the magnets pull vehicles at each start.
            for (int frame = 0; frame < 60 * 60 * 20 && LEVEL_COLLECTIONS.LoopCount < 1; frame++)
            {
                rig.Host.Step();
                Assert.Null(rig.Driver.Options.Offscreen);
                Assert.Equal(0, rig.Driver.Fails);
                var level = rig.Level;
                // The sign takes its place for the framing: once the camera has come to rest there.
                if (level != null && level == signLevel && AutoCameraController.Instance is { HasTarget: true, IsSettled: true })
                {
                    signLevel = null;
                    signChecked.Add(level.Name);
                    CheckSign(rig.Camera, level, problems);
                }
                // The first frame a player could tap: nothing has moved yet.
                if (level == null || level == checkedLevel || level.GameStatus != GameStatus.Running || VexoRaycast.IsBlocked
                    || InputManager.Instance is not { } input || input.InputDelayEnd >= rig.World.Time.Time) continue;
                checkedLevel = signLevel = level;
                started.Add(level.Name);
                Check(rig, level, problems);
            }
        }
        finally { EventManager.OnLevelCompleted -= onWon; }

        Assert.True(LEVEL_COLLECTIONS.LoopCount >= 1, "the last collection came round; won " + levelsWon);
        Assert.Contains("_002", started);
        Assert.Contains("_017", started);
        // _303 holds three vehicles: from level 20 the magnets can pull all three at its start, winning it before any tap.
        Assert.Contains("_301", started);
        Assert.Equal(started, signChecked);
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(40)));
    }

    // Where the framing brings the camera to rest, the safe area holds each vehicle's centre, each queue head and the
    // slot row, and the screen each vehicle's whole box.
    static void Check(GameplayRig rig, LevelController level, List<string> problems)
    {
        var camera = rig.Camera;
        var framing = AutoCameraController.Instance!;
        var t = camera.Transform;
        var resting = t.Position;
        if (framing.HasTarget) t.Position = framing.Target;
        try
        {
            float w = camera.PixelWidth, h = camera.PixelHeight;
            var z = GameplayScene.CameraSafeZone;
            // The zone counts from the top; screen points from the bottom.
            var safe = new Vector4(z.X * w, (1f - z.Y - z.W) * h, z.Z * w, z.W * h);
            var screen = new Vector4(0f, 0f, w, h);
            string size = string.Format(CultureInfo.InvariantCulture, "{0} at {1}x{2}", level.Name, w, h);
            foreach (var v in level.Vehicles)
            {
                // Pulled out by the magnets before the first tap: on a slot, or already filled and driving away.
                if (v.Status >= VehicleStatus.MovingToParkArea) continue;
                // Its place on the board, the point the framing reads.
                Expect(camera, v.Transform.Position, safe, problems, size + " vehicle " + v.EntityID + " centre");
                var ct = v.Collider.Transform;
                var half = v.Collider.Size * 0.5f;
                for (int c = 0; c < 8; c++)
                {
                    var local = v.Collider.Center + new Vector3((c & 1) == 0 ? -half.X : half.X, (c & 2) == 0 ? -half.Y : half.Y, (c & 4) == 0 ? -half.Z : half.Z);
                    Expect(camera, ct.Position + Vector3.Transform(local * ct.LossyScale, ct.Rotation), screen, problems, size + " vehicle " + v.EntityID + " corner " + c);
                }
            }
            foreach (var q in level.QueueManager!.QueueControllers)
                if (q.FirstQueuePosition is { } head) Expect(camera, head.Position, safe, problems, size + " queue " + q.Index + " head");
            foreach (var slot in level.ParkAreaManager!.ParkAreas)
                if (slot.Node.ActiveInHierarchy) Expect(camera, slot.Transform.Position, safe, problems, size + " slot " + slot.Priority);

            // Nothing a player reads the board by lies under the heads-up bar or the booster bar.
            var bars = Bars(rig.World);
            foreach (var v in level.Vehicles)
                if (v.Status < VehicleStatus.MovingToParkArea) Clear(camera, v.Transform.Position, bars, problems, size + " vehicle " + v.EntityID + " centre");
            foreach (var q in level.QueueManager!.QueueControllers)
                foreach (var p in q.GetVisiblePassengers())
                    if (p.Status == PassengerStatus.WaitingInQueue)
                        foreach (var y in new[] { 0f, 1.5f })
                            Clear(camera, p.Transform.Position + new Vector3(0f, y, 0f), bars, problems, size + " passenger " + p.EntityID + (y > 0f ? " head" : " feet"));
            foreach (var slot in level.ParkAreaManager!.ParkAreas)
                if (slot.Node.ActiveInHierarchy) Clear(camera, slot.Transform.Position, bars, problems, size + " slot " + slot.Priority);
        }
        finally { t.Position = resting; }
    }

    // The shown bars in screen pixels (y up): the level caption, the hard badges and stage dots under it, the booster band.
    static List<(string Name, RectF Rect)> Bars(World world)
    {
        var bars = new List<(string, RectF)>();
        var hud = world.FindRoot("HudUI")!;
        foreach (var name in new[] { "LevelCaption", "HardBadge", "SuperHardBadge" })
            if (hud.FindChild(name) is { ActiveInHierarchy: true } n) bars.Add((name, n.GetComponent<UIRect>()!.ScreenRect));
        foreach (var dot in world.FindFirstOfType<BusPark.Content.Screens.StageDotsElement>()!.StageIndicators)
            if (dot.ActiveInHierarchy) bars.Add(("stage " + dot.Name, dot.GetComponent<UIRect>()!.ScreenRect));
        bars.Add(("booster band", world.FindRoot("BoostersUI")!.FindChild(BusPark.Content.Screens.BoosterBar.BandName)!.GetComponent<UIRect>()!.ScreenRect));
        return bars;
    }

    static void Clear(Camera camera, Vector3 world, List<(string Name, RectF Rect)> bars, List<string> problems, string what)
    {
        var s = camera.WorldToScreenPoint(world);
        foreach (var (name, r) in bars)
            if (r.Contains(new Vector2(s.X, s.Y)))
                problems.Add(string.Format(CultureInfo.InvariantCulture, "{0} at ({1:0}, {2:0}) under the {3} at ({4:0}, {5:0})-({6:0}, {7:0})",
                    what, s.X, s.Y, name, r.X, r.Y, r.XMax, r.YMax));
    }

    // The passenger count's plate shows whole, and clear of every lane floor, rail, post and waiting passenger.
    static void CheckSign(Camera camera, LevelController level, List<string> problems)
    {
        string size = string.Format(CultureInfo.InvariantCulture, "{0} at {1}x{2}", level.Name, camera.PixelWidth, camera.PixelHeight);
        var plate = EnvironmentController.Instance!.VehicleSign!.Node.FindChild("Plate")!.GetComponent<MeshView>()!;
        var sign = ScreenBox(camera, plate.Transform, Vector3.Zero, plate.Size);
        if (sign.X < 0f || sign.Y < 0f || sign.Z > camera.PixelWidth || sign.W > camera.PixelHeight)
            problems.Add(string.Format(CultureInfo.InvariantCulture, "{0} sign ({1:0}, {2:0})-({3:0}, {4:0}) off screen",
                size, sign.X, sign.Y, sign.Z, sign.W));
        var lanes = new List<MeshView>();
        foreach (var part in new[] { "Barriers", "Lanes" }) level.QueueManager!.Node.FindChild(part)?.GetComponentsInChildren(lanes);
        var things = lanes.Select(m => (m.Node.Name, Box: ScreenBox(camera, m.Transform, Vector3.Zero, m.Size))).ToList();
        foreach (var q in level.QueueManager!.QueueControllers)
            foreach (var p in q.GetVisiblePassengers())
                things.Add(("passenger " + p.EntityID, ScreenBox(camera, p.Transform, new Vector3(0f, 0.75f, 0f), new Vector3(0.8f, 1.5f, 0.8f))));
        foreach (var (name, box) in things)
            if (sign.X < box.Z && sign.Z > box.X && sign.Y < box.W && sign.W > box.Y)
                problems.Add(string.Format(CultureInfo.InvariantCulture, "{0} sign ({1:0}, {2:0})-({3:0}, {4:0}) over {5}", size,
                    sign.X, sign.Y, sign.Z, sign.W, name));
    }

    // A box's corners on screen: (min x, min y, max x, max y).
    static Vector4 ScreenBox(Camera camera, Transform t, Vector3 center, Vector3 boxSize)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int c = 0; c < 8; c++)
        {
            var half = boxSize * 0.5f;
            var local = center + new Vector3((c & 1) == 0 ? -half.X : half.X, (c & 2) == 0 ? -half.Y : half.Y, (c & 4) == 0 ? -half.Z : half.Z);
            var s = camera.WorldToScreenPoint(t.TransformPoint(local));
            min = Vector2.Min(min, new Vector2(s.X, s.Y));
            max = Vector2.Max(max, new Vector2(s.X, s.Y));
        }
        return new Vector4(min.X, min.Y, max.X, max.Y);
    }

    static void Expect(Camera camera, Vector3 world, Vector4 rect, List<string> problems, string what)
    {
        var s = camera.WorldToScreenPoint(world);
        if (s.Z > 0f && s.X >= rect.X && s.X <= rect.X + rect.Z && s.Y >= rect.Y && s.Y <= rect.Y + rect.W) return;
        problems.Add(string.Format(CultureInfo.InvariantCulture, "{0} at ({1:0}, {2:0}) outside ({3:0}, {4:0}, {5:0}, {6:0})",
            what, s.X, s.Y, rect.X, rect.Y, rect.Z, rect.W));
    }
}
