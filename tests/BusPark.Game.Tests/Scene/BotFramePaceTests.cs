using BusPark.Content.Scenes;
using BusPark.Game.Foundation;
using BusPark.Game.Level;

namespace BusPark.Game.Tests.Scene;

/// <summary>
/// The bot decides from the game's state only, so an uneven frame pace (a window on a busy machine) wins the level
/// it wins at the steady headless pace.
/// </summary>
[Collection("Statics")]
public sealed class BotFramePaceTests
{
    [Theory]
    [InlineData("016", 0)]    // steady 60 frames a second
    [InlineData("016", 1)]
    [InlineData("016", 2)]
    [InlineData("016", 3)]
    [InlineData("006", 4)]
    [InlineData("016", 5)]    // a fast display: 240 frames a second
    [InlineData("006", 5)]
    [InlineData("001-002", 5)]
    public void The_bot_wins_at_an_uneven_frame_pace_as_at_a_steady_one(string level, int seed)
    {
        using var rig = new GameplayRig(new GameplayOptions { StartLevelId = level, Bot = true }, 540, 960);
        var random = new Random(seed);
        int won = 0, failed = 0;
        EventManager.OnLevelCompleted += () => won++;
        EventManager.OnLevelFailed += () => failed++;
        for (int frame = 0; frame < 60_000 && won == 0 && failed == 0; frame++)
        {
            // From 240 frames a second down to 6, in bursts, as a loaded machine draws.
            float delta = seed == 0 ? 1f / 60f : seed == 5 ? 1f / 240f : random.Next(4) switch { 0 => 1f / 240f, 1 => 1f / 60f, 2 => 1f / 20f, _ => 1f / 6f };
            rig.Host.Step(delta);
        }
        Assert.Null(rig.Driver.Options.Offscreen);
        Assert.Equal((1, 0), (won, failed));
    }
}
