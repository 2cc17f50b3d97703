using BusPark.Bench;
using BusPark.Content.Board;
using BusPark.Game.Level;

namespace BusPark.Game.Tests.Level;

/// <summary>Every frame of the greedy bot's Huge game, taps, road entries, boarding and exits included.</summary>
[Collection("Statics")]
public sealed class HugeBotFrameAllocationTests
{
    /// <param name="keeper">With the timed-booster keeper, which hears the win and logs on that frame.</param>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_frame_of_a_pooled_huge_bot_game_allocates_nothing(bool keeper)
    {
        using var session = new BoardSession(1);
        if (keeper) session.World.CreateNode("Timed").AddComponent(new BusPark.Game.Boosters.VexoTimedBoosterManager());
        var template = HugeLevel.Create();

        // Warm-up games fill the pools and let the runtime settle its code: after two, a game's first frame still
        // allocates about 11 KB while once-a-game code is compiled again.
        for (int game = 0; game < 5; game++) Play(session, session.BuildAndStart(template), null);

        var level = session.BuildAndStart(template);
        // Room for every frame, so the record itself allocates nothing while the game runs.
        var bytes = new List<long>(MaxFrames);
        Play(session, level, bytes);

        Assert.Equal(GameStatus.Success, level.GameStatus);
        int worst = 0;
        for (int i = 1; i < bytes.Count; i++)
            if (bytes[i] > bytes[worst]) worst = i;
        Assert.True(bytes[worst] == 0, $"frame {worst} of {bytes.Count} allocated {bytes[worst]} B");
    }

    const int MaxFrames = 60 * 600;

    static void Play(BoardSession session, LevelController level, List<long>? bytes)
    {
        long before = bytes != null ? ThreadAllocations.Start() : 0;
        for (int frame = 0; frame < MaxFrames && level.GameStatus is not (GameStatus.Success or GameStatus.Failure); frame++)
        {
            var vehicle = session.AcceptsTaps && !GreedyBot.BoardIsBusy(level) ? GreedyBot.Choose(level) : null;
            if (vehicle != null) session.Tap(vehicle);
            else session.Host.Step();
            if (bytes == null) continue;
            long now = GC.GetAllocatedBytesForCurrentThread();
            bytes.Add(now - before);
            before = now;
        }
    }
}
