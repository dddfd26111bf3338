/*
 * Feeds argument arrays to CommandLine.Parse and checks the Options it returns together with the
 * messages it hands back. Bad input does not throw: it adds a message, leaves that option at its
 * default, and parsing goes on with the next flag. Flags that decide when a run ends or what
 * snapshots it leaves also set Refused, which tells the caller not to start. The expected texts
 * are prefixes of the messages, so rewording a message's start breaks these tests.
 */
using Duoform.Engine;

namespace Duoform.Desktop.Tests;

public sealed class CommandLineTests
{
    [Fact]
    public void Parse_EveryFlag_IsRead()
    {
        var o = CommandLine.Parse(new[]
        {
            "--scene", "KeshAITestScene 1", "--level", "3", "--frames", "90", "--screenshot", "out/a.png",
            "--screenshot-every", "30", "shots", "--headless", "--settings", "s.json", "--seed", "-7",
            "--record", "r.txt", "--replay", "p.txt", "--snapshot", "snap.json", "--no-vsync", "--no-msaa", "--size", "800x600", "--fullscreen",
            "--render-scale", "0.5", "--snapshot-every", "60", "snaps", "--snapshot-at", "300,12,300", "--write-settings", "--shadows", "low",
            "--pass-times",
        }, out var messages);

        Assert.Empty(messages);
        Assert.Equal("KeshAITestScene 1", o.Scene);
        Assert.Equal(3, o.Level);
        Assert.Equal(90, o.Frames);
        Assert.Equal("out/a.png", o.Screenshot);
        Assert.Equal((30, "shots"), (o.ScreenshotEvery, o.ScreenshotDir));
        Assert.True(o.Headless);
        Assert.Equal("s.json", o.SettingsPath);
        // A value may start with a single dash, while a following flag such as --headless counts
        // as a missing value.
        Assert.Equal(-7, o.Seed);
        Assert.Equal(("r.txt", "p.txt", "snap.json"), (o.Record, o.Replay, o.Snapshot));
        Assert.True(o.NoVsync);
        Assert.True(o.NoMsaa);
        Assert.Equal((800, 600), (o.Width, o.Height));
        Assert.True(o.Fullscreen);
        Assert.Equal(0.5f, o.RenderScale);
        Assert.Equal((60, "snaps"), (o.SnapshotEvery, o.SnapshotDir));
        // The list was given as 300,12,300: it comes out sorted and without the duplicate.
        Assert.Equal(new[] { 12, 300 }, o.SnapshotAt);
        Assert.True(o.WriteSettings);
        Assert.Equal(ShadowQuality.Low, o.Shadows);
        Assert.True(o.PassTimes);
        Assert.False(o.Help);
        Assert.False(o.Refused);
    }

    [Fact]
    public void Parse_Nothing_GivesTheDefaults()
    {
        var o = CommandLine.Parse(Array.Empty<string>(), out var messages);
        Assert.Empty(messages);
        // Options compares by value, so this also covers members not listed below.
        Assert.Equal(new Options(), o);
        Assert.Equal((1280, 720), (o.Width, o.Height));
        Assert.False(o.Headless);
        Assert.Null(o.Frames);
    }

    /// <summary>
    /// The rows cover missing values, text that does not parse, and values that parse but are out
    /// of range. 99999999999 does not fit an int, NaN is a float yet lies in no range, and 100x100
    /// is well formed but too small. In "--screenshot-every x dir" the folder is consumed along
    /// with the bad interval; otherwise it would earn a second message as a stray word.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "Unknown option \"--bogus\"")]
    [InlineData("stray", "Unknown option \"stray\"")]
    [InlineData("--frames", "--frames needs a frame count")]
    [InlineData("--frames 0", "--frames 0: expected a frame count")]
    [InlineData("--frames ten", "--frames ten: expected a frame count")]
    [InlineData("--frames 99999999999", "--frames 99999999999: expected a frame count")]
    [InlineData("--level 0", "--level 0: expected a level number")]
    [InlineData("--level -2", "--level -2: expected a level number")]
    [InlineData("--seed 1.5", "--seed 1.5: expected a whole number")]
    [InlineData("--size 100x100", "--size 100x100: expected WIDTHxHEIGHT")]
    [InlineData("--size wide", "--size wide: expected WIDTHxHEIGHT")]
    [InlineData("--render-scale 0.2", "--render-scale 0.2: expected a scale from 0.25 to 1")]
    [InlineData("--render-scale 1.5", "--render-scale 1.5: expected a scale from 0.25 to 1")]
    [InlineData("--render-scale NaN", "--render-scale NaN: expected a scale")]
    [InlineData("--render-scale half", "--render-scale half: expected a scale")]
    [InlineData("--render-scale", "--render-scale needs a scale")]
    [InlineData("--shadows medium", "--shadows medium: expected off, low or high")]
    [InlineData("--shadows", "--shadows needs off, low or high")]
    [InlineData("--screenshot-every 10", "--screenshot-every needs a folder")]
    [InlineData("--screenshot-every x dir", "--screenshot-every x: expected a frame interval")]
    [InlineData("--scene --headless", "--scene needs a scene name")]
    [InlineData("--replay", "--replay needs a file path")]
    public void Parse_BadInput_GivesOneMessageAndKeepsTheDefault(string line, string message)
    {
        // Splitting on spaces knows no quotes, so a value in these rows cannot contain a space.
        var o = CommandLine.Parse(line.Split(' '), out var messages);

        var m = Assert.Single(messages);
        Assert.StartsWith(message, m);
        var defaults = new Options();
        Assert.Equal((defaults.Frames, defaults.Level, defaults.Seed, defaults.Width, defaults.Scene, defaults.ScreenshotDir, defaults.Replay),
            (o.Frames, o.Level, o.Seed, o.Width, o.Scene, o.ScreenshotDir, o.Replay));
        // Both are nullable, and null means the flag gave no usable value.
        Assert.Null(o.RenderScale);
        Assert.Null(o.Shadows);
    }

    // These decide how a run ends or what it leaves behind: a bad one stops the run before it starts.
    [Theory]
    [InlineData("--frames -1", "--frames -1: expected a frame count")]
    [InlineData("--frames 1.5", "--frames 1.5: expected a frame count")]
    [InlineData("--snapshot-every 0 dir", "--snapshot-every 0: expected a frame interval")]
    [InlineData("--snapshot-every 30", "--snapshot-every needs a folder")]
    [InlineData("--snapshot-at 10,x", "--snapshot-at 10,x: expected frame numbers")]
    [InlineData("--snapshot-at 0", "--snapshot-at 0: expected frame numbers")]
    [InlineData("--snapshot-at 10,,20", "--snapshot-at 10,,20: expected frame numbers")]
    [InlineData("--snapshot-at", "--snapshot-at needs frame numbers")]
    public void Parse_BadRunEndingValue_RefusesTheRunInOneMessage(string line, string message)
    {
        // One bad item spoils a whole --snapshot-at list: 10,,20 is refused for its empty middle,
        // and 0 because frame numbers start at 1.
        var o = CommandLine.Parse(line.Split(' '), out var messages);

        Assert.True(o.Refused);
        var m = Assert.Single(messages);
        Assert.StartsWith(message, m);
        Assert.EndsWith("the run does not start.", m);
        // Bad values for flags outside this group, even two at once, leave Refused false.
        Assert.False(CommandLine.Parse(new[] { "--seed", "x", "--size", "1x1" }, out _).Refused);
    }

    [Fact]
    public void Parse_AfterABadFlag_ReadsTheRest()
    {
        // --frames takes x as its value, so x is not reported again as an unknown option: the two
        // messages are for --frames and --bogus.
        var o = CommandLine.Parse(new[] { "--frames", "x", "--bogus", "--headless", "--seed", "4" }, out var messages);
        Assert.Equal(2, messages.Count);
        Assert.True(o.Headless);
        Assert.Equal(4, o.Seed);
        Assert.Null(o.Frames);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Parse_Help_IsAsked(string flag)
    {
        Assert.True(CommandLine.Parse(new[] { flag }, out _).Help);
    }

    [Fact]
    public void Usage_NamesEveryFlagAndHostKey()
    {
        // The space after --screenshot matters: without it the entry for --screenshot-every would
        // satisfy the check as well.
        foreach (var flag in new[] { "--scene", "--level", "--frames", "--screenshot ", "--screenshot-every", "--headless", "--settings",
                     "--seed", "--record", "--replay", "--snapshot", "--snapshot-every", "--snapshot-at", "--write-settings", "--render-scale", "--shadows", "--help", "F1", "F2", "F3", "F11", "F12", "Esc" })
            Assert.Contains(flag, CommandLine.Usage);
    }
}
