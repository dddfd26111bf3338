using Duoform.Engine;
using Duoform.Game.core;
using Duoform.Game.player;
using Duoform.Platform.Characters;

namespace Duoform.Game.scenes;

/// <summary>The game's build list: the startup scene, "MainMenu" and the gameplay scene, in that order.</summary>
public static class GameScenes
{
    public const string Startup = "Startup";
    public const string MainMenu = "MainMenu";
    public const string Gameplay = "KeshAITestScene 1";

    /// <summary>Registers the three scenes at build indices 0, 1 and 2. Call once, before the first load.</summary>
    public static void Register()
    {
        if (SceneManager.Find(Startup) is not null) return;
        SceneManager.Register(Startup, s => { ApplySettings(); StartupScene.Build(s); });
        SceneManager.Register(MainMenu, s => { ApplySettings(); MainMenuScene.Build(s); });
        SceneManager.Register(Gameplay, s => { ApplySettings(); GameplayScene.Build(s); });
    }

    /// <summary>The player's volumes and controls, as stored, before a scene's objects wake.</summary>
    private static void ApplySettings()
    {
        GameSettings.ApplyVolumes();
        ControlBindings.Apply();
        // Watched from the first scene on, so the hints in play know a pad used in the menu.
        _ = InputDevices.Instance;
    }
}
