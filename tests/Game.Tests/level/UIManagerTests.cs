/*
 * Checks that UIHandler turns a UI state into one visible panel and hides the others. The
 * constructor builds a UIManager with seven named stand-alone panels and keeps them in a
 * dictionary, which Shown reads to report the active ones by name. Because the constructor runs
 * for every test case, panel changes in one case do not leak into the next.
 */
using Duoform.Engine;
using Duoform.Game.level;

namespace Duoform.Game.Tests.level;

public sealed class UIManagerTests : GameTest
{
    /// <summary>
    /// Counts activations, which reveals a panel that was switched off and on again within one
    /// call. Its final active state alone would look the same.
    /// </summary>
    private sealed class EnableCounter : Component
    {
        public int enables;
        protected override void OnEnable() => enables++;
    }

    private readonly UIManager _ui;
    private readonly Dictionary<string, GameObject> _panels = new();

    public UIManagerTests()
    {
        UIManager ui = null!; // assigned inside the batch
        // The manager and its panel references are set up inside one batch. The local variable is
        // needed because a readonly field cannot be assigned from within a lambda.
        Runtime.Batch(() =>
        {
            ui = new GameObject("ui").AddComponent<UIManager>();
            // Registers each panel under the name it is created with, so the expected names in the
            // tests must match these strings exactly.
            GameObject P(string n) { var g = new GameObject(n); _panels[n] = g; return g; }
            ui.pause = P("pause");
            ui.gamePlay = P("gamePlay");
            ui.levelComplete = P("levelComplete");
            ui.levelFail = P("levelFail");
            ui.rewardedVideo = P("rewardedVideo");
            ui.levelCompleteVideoPane = P("levelCompleteVideoPane");
            ui.rateUsPanel = P("rateUsPanel");
        });
        _ui = ui;
    }

    private string[] Shown() => _panels.Values.Where(p => p.ActiveSelf).Select(p => p.Name).ToArray();

    /// <summary>
    /// Eight states map to seven panels, since resume and gamePlay share one. The state
    /// levelCompleteVideoPanel maps to a panel whose name lacks the final letter.
    /// </summary>
    [Theory]
    [InlineData(UIState.pause, "pause")]
    [InlineData(UIState.gamePlay, "gamePlay")]
    [InlineData(UIState.resume, "gamePlay")]
    [InlineData(UIState.levelComplete, "levelComplete")]
    [InlineData(UIState.levelFail, "levelFail")]
    [InlineData(UIState.rewardedVideo, "rewardedVideo")]
    [InlineData(UIState.levelCompleteVideoPanel, "levelCompleteVideoPane")]
    [InlineData(UIState.rateUS, "rateUsPanel")]
    public void UIHandler_ShowsOnlyThePanelOfTheState(UIState state, string panel)
    {
        _ui.UIHandler(state);
        Assert.Equal(new[] { panel }, Shown());
    }

    [Fact]
    public void UIHandler_UnknownState_LeavesScreenUnchanged()
    {
        _ui.UIHandler(UIState.pause);
        // The cast yields a value outside the named states. It must not hide anything, so the
        // pause panel from the previous call stays.
        _ui.UIHandler((UIState)42);
        Assert.Equal(new[] { "pause" }, Shown());
    }

    [Fact]
    public void UIHandler_SameStateAgain_RestartsThePanel()
    {
        var counter = _panels["levelFail"].AddComponent<EnableCounter>();
        _ui.UIHandler(UIState.levelFail);
        // The baseline is taken after the first switch, so activations from setup and from that
        // switch do not affect the expected increase of one.
        int before = counter.enables;

        _ui.UIHandler(UIState.levelFail);

        Assert.Equal(before + 1, counter.enables);
        Assert.Equal(new[] { "levelFail" }, Shown());
    }

    [Fact]
    public void UIHandler_MissingPanel_HidesTheRestWithoutError()
    {
        _ui.rewardedVideo = null;
        // The manager no longer holds this panel and cannot hide it, so it is also removed from
        // the dictionary; otherwise Shown could still report it.
        _panels.Remove("rewardedVideo");
        _ui.UIHandler(UIState.rewardedVideo);
        Assert.Empty(Shown());
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void Instance_IsTheLatestSwitcherCreated()
    {
        // The constructor has already created one manager, so this second one must take over the
        // static instance.
        var later = new GameObject("later").AddComponent<UIManager>();
        Assert.Same(later, UIManager.instance);
    }
}
