using Duoform.Engine;

namespace Duoform.Desktop;

/// <summary>Registers the build list: the game's scenes when the game provides them, else the host's own demo scenes.</summary>
internal static class Boot
{
    public static void RegisterScenes()
    {
        if (SceneManager.BuildList.Count > 0) return;
        var type = Type.GetType("Duoform.Game.scenes.GameScenes, Duoform.Game");
        var register = type?.GetMethod("Register", Type.EmptyTypes);
        if (register is not null && register.IsStatic)
        {
            try { register.Invoke(null, null); }
            catch (Exception e) { Log.Error($"Registering the game's scenes failed: {(e.InnerException ?? e).Message}"); }
        }
        if (SceneManager.BuildList.Count == 0)
        {
            Log.Info("Build list: the host's demo scenes (the game registers none in this build).");
            DemoScenes.Register();
        }
    }
}
