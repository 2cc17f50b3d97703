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
    public void Bad_arguments_are_refused(string[] args, int code) =>
        Assert.Equal(code, CommandLine.Run(args, new StringWriter(), new StringWriter()));
}
