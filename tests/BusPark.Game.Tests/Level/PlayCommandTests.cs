using BusPark.Tools;

namespace BusPark.Game.Tests.Level;

[Collection("Statics")]
public sealed class PlayCommandTests
{
    static string LevelFile(string id) => Path.Combine(AppContext.BaseDirectory, "content", "Levels", "_" + id + ".json");

    [Theory]
    [InlineData("001")]
    [InlineData("002")]
    [InlineData("003")]
    [InlineData("004")]
    [InlineData("005")]
    public void The_greedy_bot_wins_the_sample_levels(string id)
    {
        var output = new StringWriter();
        int code = CommandLine.Run(["play", "--level", LevelFile(id), "--bot", "greedy", "--seed", "1"], output, new StringWriter());
        Assert.Equal(0, code);
        Assert.StartsWith("WIN ", output.ToString());
    }

    [Fact]
    public void Scripted_taps_print_the_journal_and_the_final_state()
    {
        var output = new StringWriter();
        int code = CommandLine.Run(["play", "--level", LevelFile("001"), "--tap", "V_2", "--frames", "200"], output, new StringWriter());
        var text = output.ToString();
        Assert.Equal(0, code);
        Assert.Contains("tap V_2", text);
        Assert.Contains("reached V_2 slot 0", text);
        Assert.Contains("exited V_2", text);
        Assert.Contains("status Running", text);
    }

    [Theory]
    [InlineData(new[] { "play" }, 2)]
    [InlineData(new[] { "play", "--level" }, 2)]
    [InlineData(new[] { "play", "--level", "x.json", "--bot", "clever" }, 2)]
    [InlineData(new[] { "play", "--level", "missing.json" }, 1)]
    [InlineData(new[] { "play", "--bot", "greedy", "--flow" }, 2)]
    [InlineData(new[] { "play", "--level", "x.json", "--bot", "greedy", "--flow" }, 2)]
    public void Bad_arguments_are_refused(string[] args, int code) =>
        Assert.Equal(code, CommandLine.Run(args, new StringWriter(), new StringWriter()));

    [Fact]
    public void The_flow_wins_every_collection_level_from_home_in_order_until_the_last_collection_loops()
    {
        var output = new StringWriter();
        int code = CommandLine.Run(["play", "--all", "--bot", "greedy", "--flow", "--seed", "1"], output, new StringWriter());
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var ids = BusPark.Tools.Commands.PlayCommand.CollectionLevelIds(new StringWriter())!;

        Assert.Equal(0, code);
        Assert.Equal(ids.Select(l => l.Collection + " _" + l.Id + " WIN"), lines[..^1].Select(l => l[..l.LastIndexOf(' ')]));
        Assert.Equal($"loop reached: {ids[^1].Collection} _{ids.First(l => l.Collection == ids[^1].Collection).Id} running; {ids.Count} level(s) won", lines[^1]);
    }
}
