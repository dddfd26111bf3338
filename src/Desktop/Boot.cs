using Duoform.Engine;
using Duoform.Game.scenes;

namespace Duoform.Desktop;

/// <summary>Registers the build list: the game's scenes, or the host's own demo scene when the game registers none.</summary>
internal static class Boot
{
    public static void RegisterScenes()
    {
        if (SceneManager.BuildList.Count > 0) return;
        try { GameScenes.Register(); }
        catch (Exception e) { Log.Error($"Registering the game's scenes failed: {e.GetType().Name}: {e.Message}"); }
        if (SceneManager.BuildList.Count == 0)
        {
            Log.Info("Build list: the host's demo scene (the game registers none in this build).");
            DemoScenes.Register();
        }
    }
}
