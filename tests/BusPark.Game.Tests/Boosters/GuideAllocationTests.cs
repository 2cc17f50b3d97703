using BusPark.Content.Scenes;
using BusPark.Game.Boosters;
using BusPark.Game.Entities;
using BusPark.Game.Level;
using BusPark.Game.Tests.Scene;

namespace BusPark.Game.Tests.Boosters;

/// <summary>The frames of an open guide request and of a creative-mode flight allocate nothing once they run.</summary>
[Collection("Statics")]
public sealed class GuideAllocationTests
{
    static long Allocated(GameplayRig rig, int frames, Func<bool> stillSo)
    {
        long start = ThreadAllocations.Start();
        for (int i = 0; i < frames; i++)
        {
            rig.Host.Step();
            // The message only on failure: a text made every frame would count against the frames.
            if (!stillSo()) Assert.Fail("the state ended after " + i + " frame(s)");
        }
        return ThreadAllocations.Since(start);
    }

    [Fact]
    public void Frames_with_the_hand_pressing_and_the_spot_breathing_allocate_nothing()
    {
        using var rig = new GameplayRig(new GameplayOptions { StartLevelId = "001" }, 540, 960, store =>
        {
            store.SetString(LEVEL_COLLECTIONS.KEY_ACTIVE_COLLECTION, "Starter");
            store.SetInt(LevelManager._infiniteLevelNumberKey, 1);
        });
        rig.StepUntilPlaying();
        rig.Host.StepUntil(() => VexoGuide.IsRequestOpen, 600, "level 001's hand");
        // Press cycles first, so every tween and image the cycle uses has been made once, and past the cloud copy's
        // save of the level's start.
        rig.Host.StepFor(4f);
        int pressed = VexoGuide.Instance!.PressCount;
        Assert.Equal(0, Allocated(rig, 180, () => VexoGuide.IsRequestOpen));
        Assert.Equal(pressed + 3, VexoGuide.Instance!.PressCount);
    }

    [Fact]
    public void Frames_of_a_creative_flight_allocate_nothing_once_the_first_flight_has_run()
    {
        const string creative = "{\"CREATIVE_MODE_CONFIG\": {\"IsActive\": true, \"AllowBoosters\": true, \"Cursor\": {\"Disabled\": false, "
            + "\"ImageIndex\": 0, \"Size\": 1, \"Speed\": 0.2, \"Delay\": 0, \"IgnoreBuffer\": false}}}";
        using var rig = new GameplayRig(new GameplayOptions { StartLevelId = "002" }, 540, 960, store =>
        {
            store.SetString(LEVEL_COLLECTIONS.KEY_ACTIVE_COLLECTION, "Starter");
            store.SetInt(LevelManager._infiniteLevelNumberKey, 2);
        }, creative);
        var level = rig.StepUntilPlaying();
        var cursor = VexoFakeCursorController.Instance!;
        var free = level.Vehicles.Where(v => v.CanStartMovingForward(out _, VehicleEntityController.MovementType.Normal, false)
            && !v.IsBlocking(out _, true, false)).Take(2).ToArray();
        void TapVehicle(VehicleEntityController v)
        {
            Assert.True(GreedyBot.TryGetTapPoint(rig.Camera, v, out var at));
            rig.Tap(at);
        }
        TapVehicle(free[0]);
        rig.Host.StepUntil(() => !cursor.HasActiveInput, 60 * 10, "the first flight done");
        // The first vehicle parks and boards before the second flight, so only the hand moves.
        rig.Host.StepUntil(() => free[0].Status == VehicleStatus.WaitingOnParkArea && !GreedyBot.BoardIsBusy(level), 60 * 20, "the board calm");
        // Past the cloud copy's save of what that move changed.
        rig.Host.StepFor(4f);
        TapVehicle(free[1]);
        rig.Host.StepFrames(2);
        Assert.Equal(0, Allocated(rig, 20, () => cursor.HasActiveInput && !cursor.IsPressedShown));
    }
}
