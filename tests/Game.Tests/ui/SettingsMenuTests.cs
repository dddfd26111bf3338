/*
 * Operates the settings panel by clicking its named buttons and pressing keys, then checks the
 * stored values, the labels shown and the effect on sound and input. The static Settings store
 * links the parts: tests write to it before a scene loads, the panel changes it, and Restart
 * flushes it to a file and reads it back. Most steps go through Click, which runs a frame so the
 * result can be read at once. Tests that need play store a level number and load gameplay, while
 * the others start from the main menu. Dispose puts the store back in memory before the folder is
 * removed.
 */
using System.Numerics;
using Duoform.Engine;
using Duoform.Game.audio;
using Duoform.Game.core;
using Duoform.Game.frontend;
using Duoform.Game.level;
using Duoform.Game.player;
using Duoform.Game.scenes;
using Duoform.Game.ui;
using Duoform.Platform;
using Duoform.Platform.Characters;

namespace Duoform.Game.Tests.ui;

public sealed class SettingsMenuTests : GameTest
{
    /// <summary>
    /// A fresh name per test instance keeps runs apart. The folder is created just by the restart
    /// test; for the others, Dispose's delete throws DirectoryNotFoundException, which is an
    /// IOException and is swallowed there.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "duoform-settings-" + Guid.NewGuid().ToString("N"));

    public SettingsMenuTests()
    {
        GameScenes.Register();
        Settings.SetInt(StoredKeys.TermsShown, 1);
    }

    public override void Dispose()
    {
        // The store is static and may still point at the file in this folder, so it is switched to
        // memory before the folder is deleted.
        Settings.OpenInMemory();
        base.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private string SettingsFile => Path.Combine(_folder, "settings.json");

    /// <summary>
    /// Last panel found, kept because the lookup finds the panel just while it is open. The
    /// property below refreshes it on each read and falls back to it if it is still alive; after a
    /// scene change with the panel closed, the property gives null.
    /// </summary>
    private SettingsMenu? _panel;

    /// <summary>The settings panel of the loaded scene (found while it is open, kept while it is closed).</summary>
    private SettingsMenu Panel => _panel = UIEvents.Find<SettingsMenu>("Settings Panel") ?? (_panel is { IsAlive: true } p ? p : null!);

    private void OpenMenuSettings()
    {
        SceneManager.LoadSceneNow(GameScenes.MainMenu);
        Frames(1);
        // The first day's reward card, where it comes up, would take the back key.
        UIEvents.Click("Claim Button");
        Assert.True(UIEvents.Click("Settings Button"));
        Frames(1);
    }

    private static void Click(string name)
    {
        // The button's name is the assertion message, so a failed click in a long sequence shows
        // which button was missing.
        Assert.True(UIEvents.Click(name), name);
        Frames(1);
    }

    /// <summary>The store written to a file, the engine started again and the store read back, as a restart does.</summary>
    private void Restart()
    {
        // The flush has to come first, because the file is read back after the reset. Scenes are
        // registered again before anything loads one.
        Settings.Flush();
        Runtime.Reset();
        Settings.Open(SettingsFile);
        GameScenes.Register();
    }

    [Fact]
    public void ChoicesMadeInThePanel_AreStoredUnderTheirKeys_TakeEffectAtOnce_AndAreBackAfterARestart()
    {
        Directory.CreateDirectory(_folder);
        Settings.Open(SettingsFile);
        Settings.SetInt(StoredKeys.TermsShown, 1);
        OpenMenuSettings();
        // Volumes start at 100% and move in steps of 10%, so three clicks give 70%.
        for (int i = 0; i < 3; i++) Click("Music Down Button");
        Click("Effects Down Button");
        // Ten clicks would already reach zero; the two extra ones check that the volume stops
        // there and doesn't go negative.
        for (int i = 0; i < 12; i++) Click("Ambience Down Button");
        Click("Full Screen Button");
        Click("Vertical Sync Button");
        Click("Render Scale Up Button");
        Click("Render Scale Up Button");
        Click("Shadows Down Button");

        Assert.Equal(0.7f, AudioListener.GetGroupVolume(AudioGroup.Music), 3);
        Assert.Equal(0.9f, AudioListener.GetGroupVolume(AudioGroup.Effects), 3);
        Assert.Equal(0f, AudioListener.GetGroupVolume(AudioGroup.Ambience), 3);
        Assert.Equal("70%", Panel.musicValue!.Value);
        Assert.Equal("0%", Panel.ambienceValue!.Value);
        Assert.Equal(1, Settings.GetInt(DisplaySettings.FullScreenKey));
        Assert.Equal(0, Settings.GetInt(DisplaySettings.VSyncKey, -1));
        Assert.Equal(0.75f, Settings.GetFloat(RenderScaleSettings.Key), 3);
        Assert.Equal("high", Settings.GetString(ShadowSettings.Key));

        Restart();
        // Reading the store back doesn't change the sound by itself: the group is still at full
        // volume here, and the stored 0.7 is applied once the menu has been opened. This also
        // shows that the later value comes from the file and isn't left over from before the
        // restart.
        Assert.Equal(1f, AudioListener.GetGroupVolume(AudioGroup.Music));
        Settings.SetInt(StoredKeys.TermsShown, 1);
        OpenMenuSettings();
        Assert.Equal(0.7f, AudioListener.GetGroupVolume(AudioGroup.Music), 3);
        Assert.Equal(0f, AudioListener.GetGroupVolume(AudioGroup.Ambience), 3);
        Assert.Equal(("70%", "90%", "0%"), (Panel.musicValue!.Value, Panel.effectsValue!.Value, Panel.ambienceValue!.Value));
        Assert.Equal(("On", "Off", "75%", "High"), (Panel.fullScreenValue!.Value, Panel.vSyncValue!.Value, Panel.renderScaleValue!.Value, Panel.shadowsValue!.Value));
    }

    [Fact]
    public void TheMenuMusic_FollowsTheMusicVolume_AndTheCitySound_TheAmbienceVolume()
    {
        OpenMenuSettings();
        // One audio source plays both sounds. CityBgSound moves it from the music group to the
        // ambience group, so the volume it obeys changes with it. One music click and two ambience
        // clicks leave 0.9 and 0.8, which tells the groups apart.
        var music = SoundManager.Instance!.bgAmbientCity!;
        Assert.Equal(AudioGroup.Music, music.Group);
        Click("Music Down Button");
        Click("Ambience Down Button");
        Click("Ambience Down Button");
        SoundManager.Instance.CityBgSound(SoundManager.Instance.citybg);
        Assert.Equal(AudioGroup.Ambience, music.Group);
        Assert.Equal(0.8f, AudioListener.GetGroupVolume(music.Group), 3);
    }

    [Theory]
    [InlineData(GameSettings.MusicVolume, "float", "3")]
    [InlineData(GameSettings.MusicVolume, "string", "loud")]
    [InlineData(DisplaySettings.FullScreenKey, "int", "7")]
    [InlineData(DisplaySettings.VSyncKey, "string", "on")]
    [InlineData("KeyJump", "string", "Banana")]
    [InlineData("KeyJump", "string", "Escape")]
    [InlineData("KeyJump", "int", "4")]
    [InlineData("PadJump", "string", "Nope")]
    public void AStoredValueThatCannotBeUsed_IsLoggedOnce_PlaysTheDefault_AndStaysStored(string key, string kind, string value)
    {
        // Writes the value with the type named in the row, so the rows cover a wrong type, an
        // unknown name, a number out of range and a reserved key. The invariant culture keeps
        // parsing independent of the machine's language.
        switch (kind)
        {
            case "float": Settings.SetFloat(key, float.Parse(value, System.Globalization.CultureInfo.InvariantCulture)); break;
            case "int": Settings.SetInt(key, int.Parse(value, System.Globalization.CultureInfo.InvariantCulture)); break;
            default: Settings.SetString(key, value); break;
        }
        // Taken before the menu reads the setting, so the later comparison shows that falling back
        // to the default doesn't overwrite what was stored.
        var before = Settings.All().Single(p => p.Key == key).Value;
        OpenMenuSettings();
        // Switching tabs, closing and reopening makes the panel show its values repeatedly; a
        // warning issued on each read would appear more than once in the log.
        Click("Controls Tab Button");
        Click("Sound And Display Tab Button");
        Click("Settings Back Button");
        Click("Settings Button");

        Assert.Single(Logs.Lines, l => l.Contains("Stored " + key, StringComparison.Ordinal));
        Assert.Equal(before, Settings.All().Single(p => p.Key == key).Value);
        Assert.Equal(1f, AudioListener.GetGroupVolume(AudioGroup.Music));
        Assert.Equal("100%", Panel.musicValue!.Value);
        Assert.Equal("Off", Panel.fullScreenValue!.Value);
        Assert.Equal("Automatic", Panel.renderScaleValue!.Value);
        // The same defaults are expected in every row, whichever key was spoiled, so a bad value
        // must not disturb the other settings checked here.
        Assert.Equal("Space", Panel.keyTexts[Index("Jump")]!.Value);
        Assert.Equal("A (south)", Panel.padTexts[Index("Jump")]!.Value);
        Input.Next.Keys[(int)Key.Space] = true;
        Frames(1);
        Assert.True(Input.GetButton("Jump"));
    }

    /// <summary>
    /// Position of an action in ControlBindings.Actions, which the panel's keyTexts and padTexts
    /// follow. An unknown id gives -1, and indexing with that throws.
    /// </summary>
    private static int Index(string id) => ControlBindings.Actions.ToList().FindIndex(a => a.Id == id);

    [Fact]
    public void BindingAKey_WaitsForTheNextKey_SkipsReservedOnes_AndEscapeOrTheTimeLeavesItAsItWas()
    {
        OpenMenuSettings();
        var focus = UIEvents.Find<MenuFocus>("Menu Focus")!;
        Click("Controls Tab Button");
        Click("Key Jump Button");
        Assert.True(Panel.Capturing);
        Assert.Equal("Press a key", Panel.keyTexts[Index("Jump")]!.Value);
        var focused = focus.Focused;
        // The window's keys are not for binding; an arrow is, and the focus does not move with it.
        PressOnce(Key.F1);
        Assert.True(Panel.Capturing);
        PressOnce(Key.Down);
        Assert.False(Panel.Capturing);
        Assert.Same(focused, focus.Focused);
        Assert.Equal("Down", Settings.GetString("KeyJump"));
        Assert.Equal("Down", Panel.keyTexts[Index("Jump")]!.Value);

        // While a key is awaited, Escape ends the wait and goes no further: the panel stays open
        // and the earlier binding stays stored.
        Click("Key Jump Button");
        PressOnce(Key.Escape);
        Assert.False(Panel.Capturing);
        Assert.True(Panel.IsOpen);
        Assert.Equal("Down", Settings.GetString("KeyJump"));

        Click("Pad Jump Button");
        // Waits slightly longer than the panel's own limit, so capture ends by time. Nothing is
        // stored for the pad, as HasKey confirms.
        Seconds(Panel.captureSeconds + 0.2f);
        Assert.False(Panel.Capturing);
        Assert.False(Settings.HasKey("PadJump"));

        // The pad's B is the menus' back button, and here the button being bound.
        Click("Pad Jump Button");
        PressOnce(GamepadButton.East);
        Assert.True(Panel.IsOpen);
        Assert.Equal("East", Settings.GetString("PadJump"));

        Click("Reset Controls Button");
        // Resetting removes the stored entries and doesn't write the defaults in their place; the
        // label then shows the default, Space.
        Assert.False(Settings.HasKey("KeyJump"));
        Assert.False(Settings.HasKey("PadJump"));
        Assert.Equal("Space", Panel.keyTexts[Index("Jump")]!.Value);
        // With no capture running, Escape closes the settings. The exit panel must stay shut, so
        // one press may not act on both the settings and the menu behind them.
        PressOnce(Key.Escape);
        Assert.False(Panel.IsOpen);
        Assert.False(UIEvents.Find<MainUIHandler>("Main UI Handler")!.exitPanel!.ActiveSelf);
    }

    [Fact]
    public void AReboundKey_PlaysTheAction_AndTheOldKeyNoLonger()
    {
        // The bindings are stored before gameplay loads, so this covers reading them from the
        // store, not a change made during play.
        Settings.SetString("KeyMoveForward", "I");
        Settings.SetString("KeyJump", "N");
        Settings.SetInt(StoredKeys.CurrentScene, 1);
        SceneManager.LoadSceneNow(GameScenes.Gameplay);
        Seconds(1.5f);
        var hero = ThirdPersonController.Current!;

        // Returns how far the hero moved for one held key. The 0.6 seconds after release let the
        // hero come to rest, so leftover motion doesn't count towards the next key.
        Vector3 Walk(Key key)
        {
            var from = hero.Transform.Position;
            Input.Next.Keys[(int)key] = true;
            Seconds(0.8f);
            Input.Next.Keys[(int)key] = false;
            Seconds(0.6f);
            return hero.Transform.Position - from;
        }
        Assert.True(Walk(Key.W).Length() < 0.05f, "W still walks");
        Assert.True(Walk(Key.I).Length() > 1f, "I does not walk");

        // Returns the highest point above the start. The height is sampled after each of 30 frames
        // because the hero comes down again and the end position would hide the jump. The final
        // 1.5 seconds leave time to land before the next call.
        float Rise(Key key)
        {
            float y0 = hero.Transform.Position.Y, top = y0;
            Input.Next.Keys[(int)key] = true;
            Frames(2);
            Input.Next.Keys[(int)key] = false;
            for (int i = 0; i < 30; i++) { Frames(1); top = MathF.Max(top, hero.Transform.Position.Y); }
            Seconds(1.5f);
            return top - y0;
        }
        Assert.True(Rise(Key.Space) < 0.05f, "Space still jumps");
        Assert.True(Rise(Key.N) > 0.3f, "N does not jump");
    }

    [Fact]
    public void FromThePausePanel_TheSettingsOpen_AndTheBackKeyReturnsToThePausePanel_ThenResumes()
    {
        Settings.SetInt(StoredKeys.CurrentScene, 1);
        SceneManager.LoadSceneNow(GameScenes.Gameplay);
        Seconds(1.2f);
        PressOnce(Key.Escape);
        var ui = UIManager.instance!;
        Assert.True(ui.pause!.ActiveSelf);
        Click("Settings Button");
        Assert.True(Panel.IsOpen);
        Click("Music Down Button");
        Assert.Equal(0.9f, AudioListener.GetGroupVolume(AudioGroup.Music), 3);

        // The back key undoes one layer per press: the first closes the settings and leaves the
        // pause panel up, the second closes the pause panel and returns to play.
        PressOnce(Key.Escape);
        Assert.False(Panel.IsOpen);
        Assert.True(ui.pause.ActiveSelf);
        PressOnce(Key.Escape);
        Assert.False(ui.pause.ActiveSelf);
        Assert.True(ui.gamePlay!.ActiveSelf);
    }
}
