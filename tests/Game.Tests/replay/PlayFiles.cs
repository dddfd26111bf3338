using Duoform.Engine;

namespace Duoform.Game.Tests.replay;

/// <summary>The play files copied beside the tests, played frame by frame.</summary>
internal static class PlayFiles
{
    public static ReplayPlayer Start(string name)
    {
        var player = new ReplayPlayer(InputRecording.Load(Path.Combine(AppContext.BaseDirectory, "replay", name)));
        player.Begin();
        return player;
    }

    public static void Step(ReplayPlayer player)
    {
        Runtime.Step(player.NextFrame());
        player.AfterFrame();
    }
}
