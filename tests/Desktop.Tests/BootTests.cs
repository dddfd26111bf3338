/*
 * Checks that Boot.RegisterScenes returns false, logs one error and leaves the build list empty
 * when the callback throws or registers nothing.
 */
using Duoform.Engine;

namespace Duoform.Desktop.Tests;

public sealed class BootTests : IDisposable
{
    /// <summary>
    /// The build list is static and xUnit makes a new instance per case, so it is cleared both
    /// before and after.
    /// </summary>
    public BootTests() => SceneManager.ClearBuildList();

    public void Dispose() => SceneManager.ClearBuildList();

    public static TheoryData<string, Action> FailedRegistrations => new()
    {
        { "Registering the game's scenes threw InvalidOperationException: no city", () => throw new InvalidOperationException("no city") },
        { "The game registered no scenes", () => { } },
    };

    [Theory]
    [MemberData(nameof(FailedRegistrations))]
    public void FailedRegistration_IsOneErrorAndNoBuildList(string error, Action register)
    {
        using var log = Log.Capture();

        Assert.False(Boot.RegisterScenes(register));

        Assert.Empty(SceneManager.BuildList);
        var line = Assert.Single(log.Errors);
        Assert.StartsWith(error, line, StringComparison.Ordinal);
    }
}
