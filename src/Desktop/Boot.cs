using Duoform.Engine;
using Duoform.Game.scenes;

namespace Duoform.Desktop;

/// <summary>Registers the game's build list.</summary>
internal static class Boot
{
    /// <summary>Exit code of a run whose build list could not be made (the game's registration threw or registered nothing).</summary>
    public const int NoScenesExit = 4;

    /// <summary>Registers the game's scenes unless a build list is already there; false, after one error line, when there are none to start on.</summary>
    public static bool RegisterScenes() => RegisterScenes(GameScenes.Register);

    internal static bool RegisterScenes(Action register)
    {
        if (SceneManager.BuildList.Count > 0) return true;
        try { register(); }
        catch (Exception e)
        {
            Log.Report(null, "Registering the game's scenes", e);
            return false;
        }
        if (SceneManager.BuildList.Count > 0) return true;
        Log.Error("The game registered no scenes: there is nothing to start on.");
        return false;
    }
}
