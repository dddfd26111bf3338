/*
 * Builds the settings panel in code and wires it to the SettingsMenu component it puts on that
 * panel. Build makes the modal card and the menu, then has GeneralPage and ControlsPage fill one
 * page each; both lay out their widgets and store the texts that show current values in the menu's
 * fields. Buttons reach the menu through method names taken with nameof, some with a number bound
 * as argument. The menu must exist before the pages, and the pages before the tabs' focus links.
 * No setting is read or written here, and value texts start out empty.
 */
using System.Numerics;
using Duoform.Engine;
using Duoform.Game.player;
using Duoform.Game.ui;
using Duoform.Platform;

namespace Duoform.Game.scenes;

/// <summary>The settings panel as the menu and the pause panel place it: a card with a sound-and-display page and a controls page.</summary>
internal static class SettingsRig
{
    /// <summary>
    /// The controls page sets the width: its right column ends at 290 + 192 + 85 = 567 from the
    /// middle, inside the half width of 590.
    /// </summary>
    private static readonly Vector2 CardSize = new(1180, 620);

    /// <summary>
    /// Returns the menu with its panel inactive, so the panel has to be activated before anything
    /// shows. The focus may be null and is passed on as it is.
    /// </summary>
    public static SettingsMenu Build(Transform parent, MenuFocus? focus)
    {
        var (panel, card, _) = UiKit.Modal("Settings", parent, new Vector2(0, 10), CardSize, UiKit.Accent, "SETTINGS");
        var menu = panel.AddComponent<SettingsMenu>();
        menu.menuFocus = focus;
        var tabSize = new Vector2(280, 48);
        var generalTab = UiKit.Button("Sound And Display Tab Button", card, "Sound & Display", UiKit.Top, new Vector2(-150, 112), tabSize, UiKit.ButtonBlue,
            menu, nameof(SettingsMenu.ShowGeneral), 24, UiKit.Click);
        var controlsTab = UiKit.Button("Controls Tab Button", card, "Controls", UiKit.Top, new Vector2(150, 112), tabSize, UiKit.ButtonBlue,
            menu, nameof(SettingsMenu.ShowControls), 24, UiKit.Click);

        menu.generalTab = generalTab.GetComponent<Image>();
        menu.controlsTab = controlsTab.GetComponent<Image>();
        (menu.tabOpen, menu.tabClosed) = (UiKit.ButtonBlue, UiKit.ButtonGrey);
        menu.generalPage = GeneralPage(card, menu);
        menu.controlsPage = ControlsPage(card, menu);
        // Down from the tabs goes to the first row of the page that is showing.
        var firsts = new[] { menu.generalPage, menu.controlsPage }.Select(page => page.GetComponentsInChildren<Button>(includeInactive: true)[0]).ToArray();
        // Both tabs get the first button of each page. The lookup includes inactive objects
        // because ControlsPage hands its page back switched off, and indexing the result needs at
        // least one button on each page.
        foreach (var tab in new[] { generalTab, controlsTab }) tab.GameObject.AddComponent<FocusLinks>().down = firsts;
        // Parented to the card and not to a page, so it stays when the pages are switched.
        UiKit.Button("Settings Back Button", card, "Back", UiKit.Bottom, new Vector2(420, -40), new Vector2(200, 56), UiKit.ButtonGrey,
            menu, nameof(SettingsMenu.Close), 26);
        panel.SetActive(false);
        return menu;
    }

    /// <summary>
    /// Rows appear in the order of these calls, since row++ hands each the next slot; a row
    /// inserted in between pushes the later ones down.
    /// </summary>
    private static GameObject GeneralPage(Transform card, SettingsMenu menu)
    {
        var page = UiKit.Group("Sound And Display Page", card);
        var p = page.Transform;
        int row = 0;
        menu.musicValue = Stepper(p, row++, "Music", "Music", menu, nameof(SettingsMenu.MusicStep));
        menu.effectsValue = Stepper(p, row++, "Effects", "Effects", menu, nameof(SettingsMenu.EffectsStep));
        menu.ambienceValue = Stepper(p, row++, "Ambience", "Ambience", menu, nameof(SettingsMenu.AmbienceStep));
        menu.fullScreenValue = Switch(p, row++, "Full Screen", "Full screen", menu, nameof(SettingsMenu.ToggleFullScreen));
        menu.vSyncValue = Switch(p, row++, "Vertical Sync", "Vertical sync", menu, nameof(SettingsMenu.ToggleVSync));
        menu.renderScaleValue = Stepper(p, row++, "Render Scale", "Render scale (3D view)", menu, nameof(SettingsMenu.RenderScaleStep));
        menu.shadowsValue = Stepper(p, row++, "Shadows", "Shadows", menu, nameof(SettingsMenu.ShadowsStep));
        return page;
    }

    /// <summary>
    /// Rows are 48 high at a pitch of 52, which leaves a gap of 4. Row 0 sits at 196, below the
    /// tabs at 112, and row 6 at 196 + 6 * 52 = 508.
    /// </summary>
    private static float RowY(int row) => 196f + row * 52f;

    private static void Caption(Transform p, string name, string caption, int row) =>
        UiKit.Label(name + " Caption", p, caption, 28, UiKit.Top, new Vector2(-230, RowY(row)), new Vector2(420, 48), TextAnchor.MiddleLeft);

    /// <summary>A row "caption  &lt; value &gt;": the arrows step the value down and up.</summary>
    private static Text Stepper(Transform p, int row, string name, string caption, SettingsMenu menu, string method)
    {
        Caption(p, name, caption, row);
        float y = RowY(row);
        var arrow = new Vector2(56, 48);
        // Both arrows call the same menu method and differ only in the bound argument, -1 here and
        // 1 for the up arrow.
        UiKit.Button(name + " Down Button", p, "<", UiKit.Top, new Vector2(90, y), arrow, UiKit.ButtonGrey, e => e.Bind(menu, method, -1), 30, UiKit.Click);
        UiKit.Box(name + " Value Back", p, UiKit.Top, new Vector2(230, y), new Vector2(200, 48), new Color(0f, 0f, 0f, 0.45f), 10f);
        var value = UiKit.Label(name + " Value", p, "", 26, UiKit.Top, new Vector2(230, y), new Vector2(200, 48), bold: true);
        UiKit.Button(name + " Up Button", p, ">", UiKit.Top, new Vector2(370, y), arrow, UiKit.ButtonGrey, e => e.Bind(menu, method, 1), 30, UiKit.Click);
        return value;
    }

    /// <summary>A row "caption  [On]": the button switches the choice.</summary>
    private static Text Switch(Transform p, int row, string name, string caption, SettingsMenu menu, string method)
    {
        Caption(p, name, caption, row);
        // The width matches a stepper row from arrow to arrow: centres at 90 and 370 with arrows
        // 56 wide span 62 to 398, which is 336 round the centre 230.
        var button = UiKit.Button(name + " Button", p, "", UiKit.Top, new Vector2(230, RowY(row)), new Vector2(336, 48), UiKit.ButtonBlue,
            menu, method, 26, UiKit.Click);
        // The button's own caption is left empty; this label on top of it carries the value and is
        // what the menu keeps.
        return UiKit.Label(name + " Value", button.Transform, "", 26, UiKit.Center, Vector2.Zero, new Vector2(336, 48), bold: true);
    }

    private static GameObject ControlsPage(Transform card, SettingsMenu menu)
    {
        var page = UiKit.Group("Controls Page", card);
        var p = page.Transform;
        var actions = ControlBindings.Actions;
        // Rounds up, so an odd count puts the extra action in the left column: 15 actions give 8
        // and 7.
        int perColumn = (actions.Count + 1) / 2;
        // Both arrays run parallel to ControlBindings.Actions. The index bound to a row's buttons
        // is also the index of its texts, so the order must stay the same.
        menu.keyTexts = new Text?[actions.Count];
        menu.padTexts = new Text?[actions.Count];
        const float rowH = 34f, top = 160f;
        for (int c = 0; c < 2; c++)
        {
            float cx = c == 0 ? -290f : 290f;
            UiKit.Label($"Keyboard Heading {c + 1}", p, "Keyboard", 20, UiKit.Top, new Vector2(cx + 25, top), new Vector2(150, 26), color: UiKit.Accent, bold: true);
            UiKit.Label($"Gamepad Heading {c + 1}", p, "Gamepad", 20, UiKit.Top, new Vector2(cx + 192, top), new Vector2(170, 26), color: UiKit.Accent, bold: true);
        }
        for (int i = 0; i < actions.Count; i++)
        {
            var a = actions[i];
            // Fills the left column from top to bottom, then the right: with 8 per column, action
            // 9 lands in column 1, row 1, at y = 160 + 34 + 34 = 228.
            int col = i / perColumn, row = i % perColumn;
            float cx = col == 0 ? -290f : 290f, y = top + 34f + row * rowH;
            UiKit.Label(a.Id + " Caption", p, a.Caption, 20, UiKit.Top, new Vector2(cx - 160, y), new Vector2(220, rowH - 4), TextAnchor.MiddleLeft);
            // The lambda captures the loop variable itself, which all passes of a for loop share,
            // so the bound index relies on the callback running before the loop moves on.
            var key = UiKit.Button($"Key {a.Id} Button", p, "", UiKit.Top, new Vector2(cx + 25, y), new Vector2(150, rowH - 6), UiKit.ButtonGrey,
                e => e.Bind(menu, nameof(SettingsMenu.BindKeyPressed), i), 18, UiKit.Click);
            menu.keyTexts[i] = UiKit.Label($"Key {a.Id} Text", key.Transform, "", 18, UiKit.Center, Vector2.Zero, new Vector2(146, rowH - 6), bold: true);
            // An action without a pad binding gets a plain label where the button would be. It is
            // still stored, so padTexts has an entry for every action.
            if (a.Pad is null)
            {
                menu.padTexts[i] = UiKit.Label($"Pad {a.Id} Text", p, "", 18, UiKit.Top, new Vector2(cx + 192, y), new Vector2(170, rowH - 6),
                    color: new Color(0.75f, 0.8f, 0.85f));
                continue;
            }
            var pad = UiKit.Button($"Pad {a.Id} Button", p, "", UiKit.Top, new Vector2(cx + 192, y), new Vector2(170, rowH - 6), UiKit.ButtonGrey,
                e => e.Bind(menu, nameof(SettingsMenu.BindPadPressed), i), 18, UiKit.Click);
            menu.padTexts[i] = UiKit.Label($"Pad {a.Id} Text", pad.Transform, "", 18, UiKit.Center, Vector2.Zero, new Vector2(166, rowH - 6), bold: true);
        }
        menu.controlsHint = UiKit.Label("Controls Hint", p, SettingsMenu.ControlsHelp, 18, UiKit.Bottom, new Vector2(0, -40), new Vector2(540, 56),
            color: new Color(0.85f, 0.9f, 0.95f));
        menu.controlsHint.Wrap = true;
        UiKit.Button("Reset Controls Button", p, "Reset to defaults", UiKit.Bottom, new Vector2(-420, -40), new Vector2(260, 56), UiKit.ButtonBlue,
            menu, nameof(SettingsMenu.ResetControls), 24, UiKit.Click);
        // Starts hidden, which leaves the general page as the one showing at first.
        page.SetActive(false);
        return page;
    }
}
