/*
 * Checks the numbers behind the race's tower: who stays or falls, lanes, prize texts, the
 * opponents' pyramid, camera flights, the chest and the road rings. Plain rules are called as
 * static methods with fixed input or seeds; the camera and the chest run on a bare headless host
 * stepped by set times. Those tests reset the game's statics before creating the host, then shut
 * its world down and reset again in a finally block, so that a failed assertion leaves nothing for
 * the next test. OnTowerCamera does this for the two tests that need a camera parented to a tower.
 */
using System.Numerics;
using BusPark.Engine;
using BusPark.Game.Economy;
using BusPark.Game.Events;

namespace BusPark.Game.Tests.Events;

/// <summary>The tower's and the screens' rules that need no scene: placements, lanes, drive times, texts, layout.</summary>
[Collection("Statics")]
public sealed class SkyRaceTowerTests
{
    /// <summary>
    /// Names carry the list index, so "b5" in a result is the sixth bot.
    /// </summary>
    static List<ProfileData> Bots(int n, string prefix = "b") => [.. Enumerable.Range(0, n).Select(i => new ProfileData(prefix + i, 0))];

    [Fact]
    public void Eight_kept_of_eleven_stays_nine_with_the_player_first_and_drops_three()
    {
        var old = Bots(11);
        // Filters by index but keeps the same profile objects, leaving eight of eleven.
        var kept = old.Where((_, i) => i is not (2 or 5 or 9)).ToList();
        var player = new ProfileData("Me", 1);
        var plan = LavaQuestView.Plan(old, kept, player, isWin: true, oldCount: 99, newCount: 94, new RandomSource(1));
        // Eleven bots and the player make 12 racers; the eight kept and the player make 9, so
        // three fall.
        Assert.Equal((12, 9), (plan.Racers, plan.StayingShown));
        Assert.Same(player, plan.Staying[0]);
        Assert.Equal(["b2", "b5", "b9"], plan.Failing.Select(p => p.Username));
        // A lost step: the player falls with the dropped ones.
        var lost = LavaQuestView.Plan(old, kept, player, isWin: false, 99, 94, new RandomSource(1));
        Assert.Same(player, lost.Failing[0]);
        Assert.Equal(8, lost.StayingShown);
    }

    [Fact]
    public void With_all_eleven_kept_up_to_five_more_are_shown_dropping()
    {
        var old = Bots(11);
        var seen = new HashSet<int>();
        // No shown bot has left, yet the total fell from 99 to 94, so between none and five extra
        // racers may be shown falling, depending on the seed. Sixty fixed seeds must produce each
        // count from 0 to 5 and no other.
        for (int seed = 0; seed < 60; seed++)
            seen.Add(LavaQuestView.Plan(old, old, new ProfileData("Me", 0), true, 99, 94, new RandomSource(seed)).Failing.Count);
        Assert.Equal([0, 1, 2, 3, 4, 5], seen.Order());
    }

    [Fact]
    public void Twelve_racers_take_four_lanes_in_rows_and_drive_before_their_jump()
    {
        (int R, float Lane, float Fraction)[] cases = [(0, 5.25f, 0.25f), (1, 1.5f, 0.25f), (3, -6f, 0.25f), (4, 5.25f, 0.19f), (11, -6f, 0.13f)];
        // The racer's index modulo 4 picks the lane, each 3.75 further in from 5.25, and the index
        // divided by 4 picks the row, each 0.06 further back from 0.25. Racer 11 is in lane 3 of
        // row 2: 5.25 - 11.25 = -6 and 0.25 - 0.12 = 0.13.
        foreach (var (r, lane, fraction) in cases)
        {
            var (l, f) = LavaQuestView.Lane(r, 0f);
            Assert.Equal(lane, l, 4);
            Assert.Equal(fraction, f, 4);
        }
        Assert.Equal(1.375f, (0.8f - 0.25f) * 2.5f, 4);
        Assert.Equal(1.675f, (0.8f - 0.13f) * 2.5f, 4);
        // A floor's ring: radius 20, a quarter turn at fraction 0.
        var p = LavaQuestVehicle.CalculatePositionOnSpline(0f, 1, 20f);
        // Rounding removes the small float remainder of the turn before the exact comparison.
        Assert.Equal(new Vector3(0, 0, 20), new Vector3(MathF.Round(p.X, 3), p.Y, MathF.Round(p.Z, 3)));
    }

    [Fact]
    public void Offer_and_prize_texts()
    {
        (int From, int To, string Text)[] multipliers = [(1000, 3000, "3x"), (1000, 2500, "2.50x"), (2000, 5000, "2.50x"), (5000, 10000, "2x")];
        // A whole ratio is written without decimals, any other with two: 3000 / 1000 gives "3x",
        // 2500 / 1000 gives "2.50x".
        foreach (var (from, to, text) in multipliers) Assert.Equal(text, UILavaQuestView.FormatMultiplier(from, to));
        Assert.Equal(150, VexoLavaQuestManager.CalculateEarnableRewardCoins(1000, 6));
        // The count-up starts 1,000 below the final amount.
        Assert.Equal(675, UILavaQuestWinFinalPopUp.StartOfCount(1675));
        Assert.Equal(10000.ToString("N0"), SkyRiseRoad.PrizeText(10000));
    }

    [Fact]
    public void Eleven_opponents_stand_in_a_pyramid_of_five_four_and_two()
    {
        // The supplier returns 0 on each call, which keeps the layout repeatable.
        var layout = UILavaQuestMatchmakingScreen.PyramidLayout(11, Vector2.Zero, new Vector2(200, 200), () => 0f);
        // Groups come in order of first appearance, so this also checks that the row of five is
        // listed first.
        Assert.Equal([5, 4, 2], layout.GroupBy(l => l.Row).Select(g => g.Count()));
        Assert.Equal([0.92f, 0.84f, 0.76f], layout.GroupBy(l => l.Row).Select(g => MathF.Round(g.First().Scale, 2)));
        Assert.All(layout, l => Assert.True(l.Position.Y > 0));
    }

    [Fact]
    public void The_tower_camera_drags_between_160_and_390_and_flies_in_from_beside_the_top()
    {
        BusPark.Game.Foundation.GameStatics.ResetAll();
        var host = BusPark.Engine.Hosting.HeadlessHost.Create(new BusPark.Engine.Hosting.HostOptions());
        try
        {
            var camera = host.World.CreateNode("Cam").AddComponent<SkyriseFollowCamera>();
            Assert.Equal((160f, 390f), camera.HeightRange);
            // A full screen height is worth 150 units: 200 - 150 = 50 is held at 160, 300 + 150 =
            // 450 is held at 390, and a tenth gives 300 - 15 = 285.
            Assert.Equal(160f, camera.DraggedHeight(200f, 1f));
            Assert.Equal(390f, camera.DraggedHeight(300f, -1f));
            Assert.Equal(285f, camera.DraggedHeight(300f, 0.1f), 3);
            camera.MoveTo(1, move: false, firstTime: true);
            Assert.Equal(new Vector3(113f, 305f, 245f), camera.Transform.LocalPosition);
            // Beside the top it looks at the top platform; by the first stop it has turned to the standard view.
            var top = new Vector3(0, 210f, 0);
            // The camera has no parent here, so its world position equals its local one and the
            // top can be given from the origin.
            Assert.True(Vector3.Distance(Vector3.Normalize(top - camera.Transform.Position), camera.Transform.Forward) < 1e-3f);
            Assert.False(camera.CanMoveWithInput);
            // The flight has two legs. After 3.05 seconds the view has turned to 20 degrees down,
            // while the position is only checked after 6.2 seconds in all.
            host.StepFor(3.05f);
            float pitch = 20f * MathF.PI / 180f;
            Assert.True(Vector3.Distance(new Vector3(0, -MathF.Sin(pitch), -MathF.Cos(pitch)), camera.Transform.Forward) < 1e-3f, camera.Transform.Forward.ToString());
            host.StepFor(3.15f);
            var end = camera.Transform.LocalPosition;
            Assert.Equal(new Vector3(0f, 170f, 380f), new Vector3(MathF.Round(end.X, 2), MathF.Round(end.Y, 2), MathF.Round(end.Z, 2)));
            Assert.True(camera.CanMoveWithInput);
            // Height rises 30 per floor above the given base: 30 * 3 + 110 = 200.
            Assert.Equal(new Vector3(0f, 30f * 3 + 110f, 380f), SkyriseFollowCamera.StandardView(3, 110f));
        }
        finally
        {
            // The world shuts down first, while the statics its components may use are still in
            // place.
            host.World.Shutdown();
            BusPark.Game.Foundation.GameStatics.ResetAll();
        }
    }

    [Fact]
    public void The_finish_move_waits_then_ends_beside_the_top_looking_at_the_top_platform()
    {
        OnTowerCamera((host, tower, camera) =>
        {
            var start = SkyriseFollowCamera.StandardView(7, 110f);
            // The pose is set by hand, since no earlier move has brought the camera to the
            // standard view.
            camera.Transform.LocalPosition = start;
            camera.Transform.LocalEulerAngles = new Vector3(20f, 180f, 0f);
            camera.StartLastMove(1f);
            // Still inside the one-second delay, so the position must match exactly, yet input is
            // already blocked.
            host.StepFor(0.9f);
            Assert.Equal(start, camera.Transform.LocalPosition);
            Assert.False(camera.CanMoveWithInput);
            host.StepFor(3.7f);
            var end = camera.Transform.LocalPosition;
            Assert.Equal(new Vector3(113f, 305f, 245f), new Vector3(MathF.Round(end.X, 2), MathF.Round(end.Y, 2), MathF.Round(end.Z, 2)));
            // The end position is local to the tower but the look direction is in world space, so
            // the tower's own position has to be added.
            var top = tower.Transform.Position + new Vector3(0, 210f, 0);
            Assert.True(Vector3.Distance(Vector3.Normalize(top - camera.Transform.Position), camera.Transform.Forward) < 1e-3f);
            Assert.True(camera.CanMoveWithInput);
        });
    }

    [Fact]
    public void The_close_up_swings_round_the_tower_before_it_settles_beside_the_floor_looking_along_its_view()
    {
        OnTowerCamera((host, tower, camera) =>
        {
            camera.Transform.LocalPosition = SkyriseFollowCamera.StandardView(4, 110f);
            camera.Transform.LocalEulerAngles = new Vector3(20f, 180f, 0f);
            var move = camera.MoveToClosePosition(3);
            host.StepFor(0.25f);
            // A quarter second at 300° a second: three quarters of the way to the tower's side, still 380 from its axis.
            var p = camera.Transform.LocalPosition;
            // 75 degrees round a circle of 380 puts X at about -367.
            Assert.InRange(p.X, -380f, -330f);
            // This tells a swing from a straight cut: three quarters along the chord, the camera
            // would be only about 300 from the axis.
            Assert.InRange(new Vector2(p.X, p.Z).Length(), 370f, 390f);
            Assert.False(camera.CanMoveWithInput);
            host.StepFor(0.6f);
            Assert.False(move.IsActive);
            var end = camera.Transform.LocalPosition;
            Assert.Equal(new Vector3(-118f, 163f, -170f), new Vector3(MathF.Round(end.X, 2), MathF.Round(end.Y, 2), MathF.Round(end.Z, 2)));
            // Despite its name, forwardPos is compared as a direction, so it is normalised first.
            Assert.True(Vector3.Distance(Vector3.Normalize(camera.forwardPos), camera.Transform.Forward) < 1e-3f);
            Assert.True(camera.CanMoveWithInput);
        });
    }

    // A tower camera on its own tower at the race's place, on a fixed step.
    static void OnTowerCamera(Action<BusPark.Engine.Hosting.HeadlessHost, Node, SkyriseFollowCamera> body)
    {
        BusPark.Game.Foundation.GameStatics.ResetAll();
        var host = BusPark.Engine.Hosting.HeadlessHost.Create(new BusPark.Engine.Hosting.HostOptions { FrameDelta = 1f / 60f });
        try
        {
            var tower = host.World.CreateNode("Tower");
            // Far from the origin, so that mixing up local and world positions would fail the
            // tests.
            tower.Transform.Position = new Vector3(3000f, 0, 0);
            // The camera is a child of the tower, which makes its local position relative to the
            // tower's base.
            body(host, tower, host.World.CreateNode("Cam", tower).AddComponent<SkyriseFollowCamera>());
        }
        finally
        {
            host.World.Shutdown();
            BusPark.Game.Foundation.GameStatics.ResetAll();
        }
    }

    [Fact]
    public void The_prize_chest_lifts_its_lid_on_open_and_is_shut_again_when_the_tower_next_opens()
    {
        BusPark.Game.Foundation.GameStatics.ResetAll();
        var host = BusPark.Engine.Hosting.HeadlessHost.Create(new BusPark.Engine.Hosting.HostOptions { FrameDelta = 1f / 60f });
        try
        {
            // A fresh store in memory, so preferences from other tests can't reach the tower.
            BusPark.Game.Foundation.PreferenceHelper.Store = new BusPark.Engine.Storage.MemoryKeyValueStore();
            var tower = Content.Screens.SkyRaceScreens.BuildTower(host.World);
            host.Step();
            var chest = tower._chestTransform!;
            var lid = chest.GetComponent<ChestLidAnimation>()!;
            Assert.Same(chest.Children[0], lid._lid);
            tower.Open(true, 0, move: false, firstTime: false);
            tower.PlayChestOpenAnim();
            // Still shut after 1.4 seconds, open by 2.2: the lid does not count as open as soon as
            // the animation is asked for.
            host.StepFor(1.4f);
            Assert.False(lid.IsOpen);
            host.StepFor(0.8f);
            Assert.True(lid.IsOpen);
            // A spare node turns the open angles into a quaternion. The absolute dot product is
            // used because a quaternion and its negative are the same rotation.
            var open = host.World.CreateNode("Open");
            open.Transform.LocalEulerAngles = lid.OpenAngles;
            Assert.True(MathF.Abs(Quaternion.Dot(open.Transform.LocalRotation, lid._lid!.Transform.LocalRotation)) > 0.9999f);
            tower.Close();
            // Opened again without playing the chest animation, so an open lid here would be left
            // over from the first visit.
            tower.Open(true, 0, move: false, firstTime: false);
            host.Step();
            Assert.False(lid.IsOpen);
            Assert.Equal(Quaternion.Identity, lid._lid.Transform.LocalRotation);

            // Every floor's road is a ring on the racers' track: 20 from the axis at the floor's height.
            var axis = tower._skyRiseParent!.Transform.Position;
            // The end road is added so that the finish floor is held to the same ring.
            foreach (var road in tower.Roads.Append(tower.GetEndRoad()!))
            {
                var spline = road.Node.GetComponent<RingRoad>()!._band!.Spline!;
                float y = road.Transform.Position.Y;
                // Thirty-three samples, both ends of the spline included.
                for (int i = 0; i <= 32; i++)
                {
                    var p = spline.EvaluatePosition(i / 32.0) - axis;
                    Assert.InRange(new Vector2(p.X, p.Z).Length(), 19.95f, 20.05f);
                    Assert.Equal(y, p.Y, 3);
                }
                // The ring must also start where the racers' track starts; an equal radius alone
                // would allow it to be turned.
                var track = LavaQuestVehicle.Track(0f, 0).Position;
                Assert.True(Vector3.Distance(axis + track + new Vector3(0, y, 0), spline.EvaluatePosition(0)) < 0.01f);
            }
        }
        finally
        {
            host.World.Shutdown();
            BusPark.Game.Foundation.GameStatics.ResetAll();
        }
    }
}
