using System.Numerics;
using Duoform.Engine;
using Duoform.Game.frontend;
using Duoform.Game.ui;
using Duoform.Platform;

namespace Duoform.Game.scenes;

/// <summary>The "MainMenu" scene: the city seen from a slowly circling camera, the sound manager, and the menu's screens.</summary>
internal static class MainMenuScene
{
    public static void Build(Scene scene)
    {
        CityBuilder.Daylight();
        CityBuilder.Build();
        SoundRig.Build();
        MessagingRig.Build();
        // Before the menu's screens, whose handler asks for its ads as it wakes.
        AdsRig.Build();
        var camera = new GameObject("Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        camera.FarClip = 500f;
        // Wide and high enough that one turn passes over every district.
        var orbit = camera.GameObject.AddComponent<MenuCameraOrbit>();
        orbit.radius = 118f;
        orbit.height = 76f;

        var canvas = UiKit.Canvas("MenuCanvas");
        var root = canvas.Transform;
        // The city turns behind a veil, so the menu stays easy to read.
        UiKit.Box("Backdrop", root, UiKit.Center, Vector2.Zero, new Vector2(1280, 720), new Color(0.05f, 0.08f, 0.14f, 0.55f), 0f)
            .RectTransform.Stretch();
        var ui = MenuScreens.Build(root);
        // On the main screen, where the menu's focus reaches it.
        var consent = ConsentRig.Build(startup: false, privacyOn: ui.mainMenuPanel!.Transform);
        var reward = DailyRewardRig.Build();
        // The cards that come up over the screens take the keys and the pad while they are up.
        ui.menuFocus!.layers = new[] { ui.videoADhandler!.GameObject, reward.DailyRewardPanel!, consent.TermsPanel! }
            .Concat(ui.menuFocus.layers).ToArray();
    }
}
