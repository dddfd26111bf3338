using System.Numerics;
using Duoform.Engine;
using Duoform.Game.frontend;
using Duoform.Game.level;

namespace Duoform.Game.scenes;

/// <summary>The "MainMenu" scene: the city seen from a slowly circling camera, the sound manager, and the level list.</summary>
internal static class MainMenuScene
{
    public static void Build(Scene scene)
    {
        CityBuilder.Daylight();
        CityBuilder.Build();
        SoundRig.Build();
        MessagingRig.Build();
        ConsentRig.Build(startup: false);
        var camera = new GameObject("Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        camera.FarClip = 500f;
        // Wide and high enough that one turn passes over every district.
        var orbit = camera.GameObject.AddComponent<MenuCameraOrbit>();
        orbit.radius = 118f;
        orbit.height = 76f;

        var canvas = UiKit.Canvas("MenuCanvas");
        var root = canvas.Transform;
        var menu = new GameObject("Level List Menu").AddComponent<LevelListMenu>();

        // The city turns behind a veil, so the cards stay easy to read.
        UiKit.Box("Backdrop", root, UiKit.Center, Vector2.Zero, new Vector2(1280, 720), new Color(0.05f, 0.08f, 0.14f, 0.55f), 0f)
            .RectTransform.Stretch();
        UiKit.Box("Stripe", root, UiKit.Top, new Vector2(0, 150), new Vector2(1280, 6), UiKit.Emerald, 0f);
        UiKit.Label("Title", root, "DUOFORM", 84, UiKit.Top, new Vector2(0, 80), new Vector2(900, 100), color: UiKit.Accent, bold: true);
        UiKit.Label("Subtitle", root, "Choose a level", 30, UiKit.Top, new Vector2(0, 190), new Vector2(900, 40));

        // Up to three cards a row, the rows stacked under the subtitle.
        int n = LevelCatalog.Count;
        int columns = Math.Min(n, LevelListMenu.Columns);
        int rows = (n + columns - 1) / columns;
        float width = 330f, height = 190f, gap = 24f;
        var origin = new Vector2(-(columns - 1) * (width + gap) * 0.5f, rows > 1 ? -40f : 20f);
        Vector2 Slot(int i) => origin + new Vector2(i % columns * (width + gap), i / columns * (height + gap));
        menu.selection = UiKit.Box("Selection", root, UiKit.Center, Slot(0), new Vector2(width + 14, height + 14), UiKit.Accent, 20f);
        menu.cards = new Button[n];
        menu.lockLabels = new Text[n];
        for (int i = 0; i < n; i++)
        {
            var level = LevelCatalog.Levels[i];
            int number = i + 1;
            var card = UiKit.Button($"Level {number} Button", root, "", UiKit.Center, Slot(i),
                new Vector2(width, height), UiKit.PanelDark, e => e.Bind(menu, nameof(LevelListMenu.PlayLevel), number));
            var t = card.Transform;
            UiKit.Label("Number", t, $"LEVEL {i + 1}", 22, UiKit.Top, new Vector2(0, 26), new Vector2(300, 28), color: UiKit.Emerald, bold: true);
            UiKit.Label("Name", t, level.Title, 30, UiKit.Top, new Vector2(0, 62), new Vector2(300, 38), bold: true);
            UiKit.Label("Brief", t, level.Brief, 20, UiKit.Top, new Vector2(0, 114), new Vector2(290, 60));
            menu.lockLabels[i] = UiKit.Label("Lock", t, "LOCKED", 24, UiKit.Top, new Vector2(0, 164), new Vector2(300, 30),
                color: UiKit.Danger, bold: true);
            menu.cards[i] = card;
        }

        UiKit.Button("Quit Button", root, "Quit", UiKit.Bottom, new Vector2(0, -70), new Vector2(220, 60), UiKit.ButtonGrey,
            menu, nameof(LevelListMenu.QuitGame));
        UiKit.Label("Hint", root, "Click a level, or pick with the arrow keys and press Enter, or press its number (pad: D-pad and A)", 20,
            UiKit.Bottom, new Vector2(0, -20), new Vector2(1200, 30), color: new Color(0.8f, 0.85f, 0.9f));
    }
}
