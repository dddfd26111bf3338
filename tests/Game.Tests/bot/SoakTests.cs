using Duoform.Engine;
using Duoform.Game.bot;
using Duoform.Game.scenes;
using Duoform.Platform.Characters;
using Xunit.Abstractions;

namespace Duoform.Game.Tests.bot;

/// <summary>A few minutes of careless play over every scene break nothing and keep nothing they should not.</summary>
public sealed class SoakTests : GameTest
{
    private readonly ITestOutputHelper _out;

    public SoakTests(ITestOutputHelper output)
    {
        _out = output;
        GameScenes.Register();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Monkey_OverEveryScene_TwoRounds_NoExceptionsNoErrors_AndNothingPilesUp(int seed)
    {
        Rng.SetSeed(seed);
        SceneManager.LoadSceneNow(GameScenes.Startup);
        // Two rounds of the startup screen, the menu and every level.
        using var soak = new SoakRun(seed, seconds: 2 * (2 + Game.level.LevelCatalog.Count) * 10f, stretchSeconds: 10f);
        // The game took the monkey's pad for the device in use, in the menus and on the hero, and its keys and mouse too.
        var menuDevices = new HashSet<InputDevice>();
        var heroDevices = new HashSet<InputDevice>();
        while (!soak.Done && !Runtime.QuitRequested)
        {
            soak.Step(Frame);
            Frames(1);
            soak.AfterFrame();
            menuDevices.Add(InputDevices.Last);
            if (ThirdPersonController.Current is { } hero && hero.IsAlive) heroDevices.Add(hero.inputDevice);
        }
        soak.Finish();
        string summary = soak.Summary(0);
        _out.WriteLine(summary);

        Assert.False(Runtime.QuitRequested, summary);
        Assert.Contains(InputDevice.Joystick, menuDevices);
        Assert.Contains(InputDevice.MouseKeyboard, menuDevices);
        Assert.Contains(InputDevice.Joystick, heroDevices);
        Assert.Contains(InputDevice.MouseKeyboard, heroDevices);
        Assert.Equal(0, soak.Exceptions);
        Assert.Equal(0, soak.Errors);
        // Every scene was visited twice.
        Assert.All(soak.Stretches.GroupBy(s => (s.Scene, s.Level)), g => Assert.Equal(2, g.Count()));
        // What outlives scene loads may not grow from one round to the next.
        int rounds = soak.Stretches.Count / 2;
        int keptAfterFirst = soak.Stretches[rounds - 1].KeptObjects, keptAtEnd = soak.Stretches[^1].KeptObjects;
        Assert.True(keptAtEnd <= keptAfterFirst + 5, $"objects kept across loads grew from {keptAfterFirst} to {keptAtEnd}\n{summary}");
        int peakFirst = soak.Stretches.Take(rounds).Max(s => s.LiveObjects);
        Assert.True(soak.Stretches.Skip(rounds).Max(s => s.LiveObjects) <= peakFirst * 1.2, summary);
    }
}
