using System.Text.Json;
using Duoform.Engine;
using Duoform.Game.scenes;

namespace Duoform.Game.Tests.replay;

/// <summary>Hand-written play files drive the real scenes through the same input path as a player.</summary>
public sealed class ScriptedLevelTests : GameTest
{
    public ScriptedLevelTests() => GameScenes.Register();

    private static string Script(string name) => Path.Combine(AppContext.BaseDirectory, "replay", name);

    [Fact]
    public void Script_ClearsLevelOne_AndTheSnapshotShowsTheCompletionPanel()
    {
        var play = InputRecording.Load(Script("level1-clear.play"));
        new ReplayPlayer(play).RunHeadless();

        using var snap = JsonDocument.Parse(SceneSnapshot.Capture());
        var root = snap.RootElement;
        var panels = root.GetProperty("ui").EnumerateArray()
            .ToDictionary(p => p.GetProperty("panel").GetString()!, p => p.GetProperty("active").GetBoolean());
        Assert.True(panels.GetValueOrDefault("Complete Panel"), "active panels: " + string.Join(", ", panels.Where(p => p.Value).Select(p => p.Key)) + "; shown: " + string.Join(" | ", root.GetProperty("ui").EnumerateArray().Where(p => p.GetProperty("active").GetBoolean()).SelectMany(p => p.GetProperty("texts").EnumerateArray().Select(t => t.GetString()))));
        Assert.False(panels.GetValueOrDefault("Fail Panel"));
        Assert.Equal(2, root.GetProperty("settings").GetProperty("CurrentScene").GetInt32());
        Assert.Equal(2, root.GetProperty("settings").GetProperty("HighestLevel").GetInt32());
        Assert.Empty(Logs.Errors);
    }
}
