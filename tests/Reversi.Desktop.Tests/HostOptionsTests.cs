namespace Reversi.Desktop.Tests;

public sealed class HostOptionsTests
{
    [Fact]
    public void Reads_every_option_in_both_spellings()
    {
        var o = HostOptions.Parse(["--data-dir", "/tmp/d", "--seed=-5", "--window", "600X1000", "--frames", "3", "--screenshot=a.png", "--scene", "smoke"]);
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal(-5, o.Seed);
        Assert.Equal((600, 1000), (o.WindowWidth, o.WindowHeight));
        Assert.Equal(3, o.Frames);
        Assert.Equal("a.png", o.Screenshot);
        Assert.Equal("smoke", o.SceneName);
        Assert.False(o.Help);

        var d = HostOptions.Parse([]);
        Assert.Equal((540, 960, "game"), (d.WindowWidth, d.WindowHeight, d.SceneName));
        Assert.Null(d.Frames);
        Assert.True(HostOptions.Parse(["-h"]).Help);
    }

    [Theory]
    [InlineData("--frames", "0", "at least 1")]
    [InlineData("--frames", "many", "whole number")]
    [InlineData("--window", "540", "WIDTHxHEIGHT")]
    [InlineData("--window", "10x10", "WIDTHxHEIGHT")]
    [InlineData("--scene", "nowhere", "unknown scene")]
    [InlineData("--colour", "red", "unknown option")]
    [InlineData("--seed", null, "needs a value")]
    public void Rejects_bad_input_with_a_message(string name, string? value, string message)
    {
        string[] args = value is null ? [name] : [name, value];
        var e = Assert.Throws<OptionException>(() => HostOptions.Parse(args));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Help_lists_every_option()
    {
        var usage = HostOptions.Usage();
        foreach (var name in new[] { "--data-dir", "--seed", "--window", "--frames", "--screenshot", "--scene", "--help", "match", "engine" })
            Assert.Contains(name, usage);
    }
}
