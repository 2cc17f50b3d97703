/*
 * Drives the real tower screen through its camera moves and, at each stop, projects the labels
 * into the window to see how they read. The test opens the tower in a headless world, then either
 * places the follow camera or starts one of its moves and steps time between looks. Look passes
 * each active, non-empty label to Reads, which skips those out of view and asserts on the rest.
 * The game's static state is reset before and after, because the tower depends on it.
 */
using System.Numerics;
using BusPark.Content.Screens;
using BusPark.Engine.Hosting;
using BusPark.Engine.Raylib;
using BusPark.Engine.Rendering;
using BusPark.Game.Events;
using BusPark.Game.Foundation;

namespace BusPark.Engine.Tests.Window;

/// <summary>
/// The sky race tower's floor numbers and finish prize read left to right and upright in the window from every place
/// its camera goes: the standard view of each floor, the first flight, the checkpoint close-up behind the tower (and
/// its swing round it) and the finish move.
/// </summary>
[Collection(Storage.EngineStaticState.Name)]
public sealed class TowerTextTests
{
    /// <summary>
    /// Used both for the host's screen and for the projection in Reads; the two must agree, or
    /// labels would be judged against another window.
    /// </summary>
    const int Width = 540, Height = 960;

    public enum Move { Standard, FirstFlight, CloseUp, Finish }

    [Theory]
    [InlineData(Move.Standard)]
    [InlineData(Move.FirstFlight)]
    [InlineData(Move.CloseUp)]
    [InlineData(Move.Finish)]
    public void Every_label_in_view_reads_the_right_way(Move move)
    {
        GameStatics.ResetAll();
        var host = HeadlessHost.Create(new HostOptions { FrameDelta = 1f / 60f, ScreenWidth = Width, ScreenHeight = Height });
        try
        {
            // The memory store is put in place before the tower is built, so preferences used from
            // here on stay out of storage on disk.
            PreferenceHelper.Store = new BusPark.Engine.Storage.MemoryKeyValueStore();
            var tower = SkyRaceScreens.BuildTower(host.World);
            host.Step();
            tower.Open(true, 0, move: false, firstTime: false);
            host.Step();
            var follow = tower._followCamera!;
            var camera = follow.Node.GetComponent<Camera>()!;
            int max = VexoLavaQuestManager.Config.GetMaxStep();
            var labels = new List<TextView>();
            host.World.FindAllOfType(labels);
            // Counts labels that were really checked. Without it, a camera looking at nothing
            // would pass.
            int seen = 0;
            void Look(string where)
            {
                // The list is gathered once, but activity and text are tested at each look, as
                // both can change while a move runs.
                foreach (var label in labels)
                    if (label.Node.ActiveInHierarchy && label.Text.Length > 0 && Reads(camera, label, where)) seen++;
            }

            switch (move)
            {
                case Move.Standard:
                    // Floor max is included, so the finish has its standard view checked too.
                    for (int floor = 0; floor <= max; floor++)
                    {
                        follow.Transform.LocalPosition = SkyriseFollowCamera.StandardView(floor, 110f);
                        follow.Transform.LocalEulerAngles = new Vector3(20f, 180f, 0f);
                        Look("standard view of floor " + floor);
                    }
                    break;
                case Move.FirstFlight:
                    follow.MoveTo(1, move: false, firstTime: true);
                    // The step sits in the loop's increment and so runs after each look. The first
                    // look is at 0 s, before the camera has moved, and the thirteenth is at 6 s.
                    for (int i = 0; i <= 12; i++, host.StepFor(0.5f)) Look("first flight at " + i * 0.5f + " s");
                    break;
                case Move.CloseUp:
                    // The shipped race's offers: the close-up visits each checkpoint floor below the finish.
                    foreach (var checkpoint in BusPark.Content.Sdk.RecordDefaults.Create().SkyRaceConfig!.Checkpoints)
                    {
                        if (checkpoint.Step >= max) continue;
                        // The camera is put back to the floor's standard view each time, since the
                        // previous close-up left it somewhere else. Eleven looks, 0.1 s apart,
                        // then follow the first second of the move.
                        follow.Transform.LocalPosition = SkyriseFollowCamera.StandardView(checkpoint.Step, 110f);
                        follow.Transform.LocalEulerAngles = new Vector3(20f, 180f, 0f);
                        follow.MoveToClosePosition(checkpoint.Step);
                        for (int i = 0; i <= 10; i++, host.StepFor(0.1f)) Look("close-up of floor " + checkpoint.Step + " at " + i * 0.1f + " s");
                    }
                    break;
                default:
                    follow.Transform.LocalPosition = SkyriseFollowCamera.StandardView(max, 110f);
                    follow.Transform.LocalEulerAngles = new Vector3(20f, 180f, 0f);
                    follow.StartLastMove(0f);
                    // Looks from 0 to 5 s, half a second apart, starting from the standard view of
                    // the top floor.
                    for (int i = 0; i <= 10; i++, host.StepFor(0.5f)) Look("finish move at " + i * 0.5f + " s");
                    break;
            }
            Assert.True(seen > 0, "no label was in view");
        }
        finally
        {
            // Runs after a failure too, so a half-finished move cannot leak into later tests. The
            // world is shut down first, while the statics it may use are still set.
            host.World.Shutdown();
            GameStatics.ResetAll();
        }
    }

    // A label ahead of the camera and inside the window: its next glyph lands to the right, its top above.
    static bool Reads(Camera camera, TextView label, string where)
    {
        var world = label.Transform.LocalToWorldMatrix;
        var eye = camera.Transform.Position;
        // A point behind the camera has no meaningful place in the window, so this is tested
        // before projecting.
        if (Vector3.Dot(world.Translation - eye, camera.Transform.Forward) <= 0f) return false;
        float across = TextFacing.ReadingSign(world, camera);
        Vector2 At(float x, float y) => RaylibSpace.ProjectToWindow(camera, Vector3.Transform(new Vector3(across * x, y, 0f), world), Width, Height);
        var origin = At(0f, 0f);
        // Only the label's origin must be inside the window. The two neighbouring points may fall
        // outside it, because just their direction from the origin is compared.
        if (origin.X < 0 || origin.X > Width || origin.Y < 0 || origin.Y > Height) return false;
        // There is no pixel margin here, since distant labels can be very small; the sign of the
        // difference is enough.
        Assert.True(At(1f, 0f).X > origin.X, $"\"{label.Text}\" reads backwards from the {where}");
        Assert.True(At(0f, 1f).Y < origin.Y, $"\"{label.Text}\" stands upside down from the {where}");
        return true;
    }
}
