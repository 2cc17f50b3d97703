/*
 * Builds small boards from layout text and asks GreedyBot which vehicle it would tap, or plays a
 * board out through the play command. Start parses the layout, has the blockers computed on a
 * session of its own, then builds the board in _session and steps it until taps are accepted;
 * Dispose releases that session.
 */
using BusPark.Content.Board;
using BusPark.Game.Entities;
using BusPark.Game.Level;
using BusPark.Tools;
using BusPark.Tools.Commands;

namespace BusPark.Game.Tests.Level;

/// <summary>The greedy bot's choices among mechanic vehicles, and its verdict on a board that can no longer move.</summary>
[Collection("Statics")]
public sealed class MechanicBotTests : IDisposable
{
    BoardSession? _session;

    public void Dispose() => _session?.Dispose();

    /// <summary>
    /// Vehicles are numbered in reading order and dots are skipped, so in the rows CG^ CB^ and CR^
    /// . the red car is V_3.
    /// </summary>
    LevelController Start(string layout)
    {
        var parsed = LevelLayoutText.Parse(layout, "_bot");
        Assert.Empty(parsed.Errors);
        using (var authoring = new BoardSession(1)) BoardChecks.ComputeBlockers(authoring, parsed.Template!);
        _session = new BoardSession(1);
        var level = _session.BuildAndStart(parsed.Template!);
        _session.Host.StepUntil(() => _session.AcceptsTaps && !GreedyBot.BoardIsBusy(level), 600, "the start");
        return level;
    }

    /// <summary>
    /// Red leads the queue, but V_3 stands behind V_1. With punch it can throw V_1 aside and is
    /// chosen. Once V_1 is frozen by V_2 it cannot be thrown, which leaves V_2.
    /// </summary>
    [Theory]
    [InlineData("punch V_3", "V_3")]
    [InlineData("", "V_1")]
    [InlineData("punch V_3\nfrozen V_1 V_2", "V_2")]
    public void A_blocked_bumper_is_a_candidate_when_it_can_throw_its_blocker(string mechanics, string expected)
    {
        var level = Start("size 1\nslots 3\nqueue RRRRGGGGBBBB\ngrid\nCG^ CB^\nCR^ .\n" + mechanics);
        Assert.Equal(expected, GreedyBot.Choose(level)?.EntityID);
    }

    /// <summary>
    /// V_1 matches the front of the queue, yet a bomb goes before it, and a count of 2 goes before
    /// a count of 3.
    /// </summary>
    [Theory]
    [InlineData("bomb V_3 3", "V_3")]
    [InlineData("bomb V_3 3\nbomb V_2 2", "V_2")]
    [InlineData("", "V_1")]
    public void Ticking_bombs_go_first_the_lowest_count_first(string mechanics, string expected)
    {
        var level = Start("size 1\nslots 3\nqueue RRRRGGGGBBBB\ngrid\nCR^ CG^ CB^\n" + mechanics);
        Assert.Equal(expected, GreedyBot.Choose(level)?.EntityID);
    }

    [Fact]
    public void A_vehicle_waiting_for_its_key_comes_last_and_its_key_vehicle_first()
    {
        var level = Start("size 1\nslots 3\nqueue RRRRBBBBGGGG\ngrid\nCR^ CB^ CG^\nkey V_1 V_3");
        Assert.Equal("V_2", GreedyBot.Choose(level)?.EntityID);
        Assert.Equal(GameStatus.Success, PlayCommand.PlayGreedy(_session!, level, 60f).Status);
    }

    /// <summary>
    /// The counter on V_1 needs 2, but V_2 is the only other vehicle, so it can never run down.
    /// </summary>
    [Fact]
    public void A_board_left_with_only_a_lock_no_move_can_open_is_called_dead()
    {
        var dir = Directory.CreateTempSubdirectory("bot-dead-").FullName;
        try
        {
            var parsed = LevelLayoutText.Parse("size 1\nslots 3\nqueue BBBBRRRR\ngrid\nCR^ CB^\ncounter V_1 2", "_dead");
            var path = Path.Combine(dir, "_dead.json");
            // The template goes through a file because the play command takes its level as a path.
            File.WriteAllText(path, LevelFile.Write(parsed.Template!));
            var output = new StringWriter();
            int code = CommandLine.Run(["play", "--level", path, "--bot", "greedy", "--seed", "1"], output, output);
            Assert.Equal(1, code);
            Assert.StartsWith("STUCK dead board", output.ToString());
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
