/*
 * Checks the banner's timing after StartText: it types a statement, holds it for about 2.5 s,
 * hides, and completes the level roughly a second later if the call was flagged as a mission end.
 * The constructor loads a one-level scene and silences its own announcements, so the tests drive
 * the banner themselves. Most of them sample just before and just after a deadline, which makes
 * the order and length of the steps significant.
 */
using Duoform.Engine;
using Duoform.Game.core;
using static Duoform.Game.Tests.LevelFixture;

namespace Duoform.Game.Tests.level;

public sealed class ObjectiveManagerTests : GameTest
{
    public ObjectiveManagerTests()
    {
        var fixture = new LevelFixture { Levels = 1 };
        fixture.Register();
        Settings.SetInt(StoredKeys.CurrentScene, 1);
        fixture.Load();
        Frames(1);
        Lgm.CancelInvoke(); // keep the mission's own announcements out of these tests
    }

    [Fact]
    public void StartText_TypesOneCharacterPerFrame_HoldsThenHides()
    {
        Banner.StartText("Kill", "Heading", false);

        Assert.True(Banner.panel!.ActiveSelf);
        Assert.Equal("Heading", Banner.missionStatement!.Value);
        // The first character appears within the call itself, before any frame runs, so a
        // four-letter statement needs three more frames.
        Assert.Equal("K", Banner.txt!.Value);
        var typed = new List<string>();
        for (int i = 0; i < 3; i++) { Frames(1); typed.Add(Banner.txt.Value); }
        Assert.Equal(new[] { "Ki", "Kil", "Kill" }, typed);

        // The two steps bracket the 2.5 s hold: still visible at 2.45 s, hidden by 2.55 s.
        Seconds(2.45f);
        Assert.True(Banner.panel.ActiveSelf);
        Seconds(0.1f);

        Assert.False(Banner.panel.ActiveSelf);
        Assert.Equal("", Banner.txt.Value);
        Assert.Equal("", Banner.missionStatement.Value);
        // The third argument was false, so hiding must not lead to a completion even well after
        // the extra second.
        Seconds(2f);
        Assert.False(Lgm.isCompleted);
    }

    [Fact]
    public void StartText_StopsObjectiveSoundWhenItHides()
    {
        // The tone lasts 10 s, far longer than the banner, so its absence after 2.6 s means it was
        // stopped and did not simply run out.
        Sound.EffectsSounds(LevelFixture.Tone("long", 10f));
        Banner.StartText("", "H", false);
        Seconds(2.4f);
        Assert.Single(Sound.effects!.ActiveOneShots);

        Seconds(0.2f);

        Assert.Empty(Sound.effects.ActiveOneShots);
    }

    [Fact]
    public void StartText_EmptyStatement_ShowsOnlyHeadingForTheHold()
    {
        // With nothing to type the hold begins at once, and the same 2.5 s limit applies without
        // any typing frames before it.
        Banner.StartText("", "Only heading", false);
        Seconds(2.45f);
        Assert.Equal("Only heading", Banner.missionStatement!.Value);
        Assert.Equal("", Banner.txt!.Value);
        Assert.True(Banner.panel!.ActiveSelf);
        Seconds(0.1f);
        Assert.False(Banner.panel.ActiveSelf);
    }

    [Fact]
    public void StartText_MissionEnd_CompletesLevelAboutThreeAndAHalfSecondsAfterTyping()
    {
        Banner.StartText("Done", "End", true);
        Frames(3);
        Assert.Equal("Done", Banner.txt!.Value);

        // Measured from the end of typing: 2.5 s of hold plus about 1 s before completion gives
        // 3.5 s, bracketed here by 3.45 s and 3.55 s.
        Seconds(3.45f);
        Assert.False(Lgm.isCompleted);
        Seconds(0.1f);

        Assert.True(Lgm.isCompleted);
        Assert.Equal(new[] { "levelComplete" }, ShownPanels());
    }

    [Fact]
    public void StartText_PauseDuringHold_DelaysCompletionByThePause()
    {
        Banner.StartText("Done", "End", true);
        Seconds(1f);
        Lgm.OnPause();
        // Ten paused seconds would outlast the whole sequence if they counted. Played time is 1 s
        // before the pause and 2.4 s after it, so 3.4 s is still too early and 3.6 s is enough.
        Seconds(10f);
        Assert.True(Banner.panel!.ActiveSelf);
        Assert.False(Lgm.isCompleted);
        Lgm.OnResume();

        Seconds(2.4f);
        Assert.False(Lgm.isCompleted);
        Seconds(0.2f);

        Assert.True(Lgm.isCompleted);
    }

    [Fact]
    public void StartText_SecondWhileTyping_MixesStatementsAndOnlyEndOneCompletes()
    {
        Banner.StartText("aaaa", "first", true);
        Frames(1);
        Banner.StartText("bbbb", "second", false);

        Assert.Equal("second", Banner.missionStatement!.Value);
        Assert.Equal("b", Banner.txt!.Value);
        // The first routine has typed two characters and the second one, but the text was reset to
        // "b". Over the next frames the first adds its remaining two and the second its remaining
        // three: 1 + 2 + 3 = 6 letters.
        Frames(4);
        // Both routines kept typing the newer statement, each from its own position.
        Assert.Equal("bbbbbb", Banner.txt.Value);

        // The second call passed false, so this completion comes from the first routine, which
        // survives being overlapped.
        Assert.True(StepUntil(() => Lgm.isCompleted, 6f));
    }
}
