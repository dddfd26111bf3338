/*
 * Checks the messaging system that routes requests to panels by name: dropped requests, fallback
 * to another panel, duplicate names, reset, and survival across scene loads. Build makes a master
 * canvas with the system and the named panels, then runs a frame so that tests start with idle
 * panels. A request changes the panel's state at once, so several tests send two requests without
 * a frame between them and rely on the first having taken the panel.
 */
using Duoform.Engine;
using Duoform.Game.scenes;
using Duoform.Game.ui;
using static Duoform.Game.Tests.ui.PanelFixture;

namespace Duoform.Game.Tests.ui;

/// <summary>Requests by panel name: which panel takes a message, which requests are dropped, and the canvas's life across scenes.</summary>
public sealed class ZebMessagingSystemTests : GameTest
{
    private static ZebMessagingSystem Messages => ZebMessagingSystem.Instance!;

    /// <summary>A master canvas with the named panels, (name, kind), in hierarchy order; started.</summary>
    private static ZebMessagingSystem Build(params (string Name, ZEBUIMessageType Kind)[] panels)
    {
        var canvas = Canvas("Master");
        Runtime.Batch(() => canvas.GameObject.AddComponent<ZebMessagingSystem>());
        // Panels are added in the order given, which is the order the fallback test counts on. Top
        // serves as both the start and the end placement.
        foreach (var (name, kind) in panels)
            Panel<ZEBUIPanel>(canvas.Transform, name, p =>
            {
                p.messageType = kind;
                p.initialPlacement = PlacementLocation.Top;
                p.finalPlacement = PlacementLocation.Top;
            });
        Frames(1);
        return Messages;
    }

    /// <summary>
    /// Goes through the system's own lookup, so an unregistered name gives null here and fails in
    /// the calling test.
    /// </summary>
    private static ZEBUIPanel P(string name) => Messages.Panel(name)!;

    [Fact]
    public void ShowPanel_ForAnUnknownName_DoesNothing()
    {
        Build(("Mid", ZEBUIMessageType.onScreenMessage));

        // Differs from "Mid" in case alone and still counts as unknown. Unknown names are ignored
        // without a logged error, and the fallback call reports false.
        Messages.showPanel("mid", null, "x", null);
        Messages.hidePanel("Nope");
        Frames(2);

        Assert.False(Messages.showPanelWithFallBack("Nope", null, "x", null));
        Assert.Equal(ZEBMessageState.idle, P("Mid").messageState);
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void ShowPanel_TwiceInOneFrame_StartsTheFirst_AndDropsTheSecond()
    {
        Build(("Ask", ZEBUIMessageType.panelMessage));
        var answers = new List<string>();

        // This request takes the panel out of idle straight away, so the one after it in the same
        // frame is dropped along with its callback. The single answer below therefore carries the
        // first label.
        Messages.showPanel("Ask", null, "first", null, -1, ShowAnimationType.none, yes => answers.Add("first " + yes));
        Messages.showPanel("Ask", null, "second", null, -1, ShowAnimationType.none, yes => answers.Add("second " + yes));
        Seconds(1.1f);
        P("Ask").okButtonPressed();
        Seconds(1.1f);

        Assert.Equal("first", Heading(P("Ask")).Value);
        Assert.Equal(new[] { "first True" }, answers);
    }

    // Registration order: EdgeA, Mid, EdgeB, EdgeC.
    [Theory]
    [InlineData("EdgeA", "", "EdgeA")]
    [InlineData("EdgeA", "EdgeA", "EdgeB")]
    [InlineData("EdgeC", "EdgeC", "EdgeA")]
    [InlineData("EdgeA", "EdgeA EdgeB", "EdgeC")]
    [InlineData("EdgeA", "EdgeA EdgeB EdgeC", null)]
    [InlineData("Mid", "Mid", null)]
    public void Fallback_TakesTheFirstIdlePanelOfTheSameKind(string asked, string busy, string? expected)
    {
        Build(("EdgeA", ZEBUIMessageType.edgeMessage), ("Mid", ZEBUIMessageType.onScreenMessage),
              ("EdgeB", ZEBUIMessageType.edgeMessage), ("EdgeC", ZEBUIMessageType.edgeMessage));
        // Occupies the listed panels. For "EdgeA" with A and B busy, the search passes over Mid,
        // whose kind differs, and lands on EdgeC. For "EdgeC" busy it starts from the front and
        // finds EdgeA.
        foreach (var name in busy.Split(' ', StringSplitOptions.RemoveEmptyEntries)) Messages.showPanel(name, null, "busy", null);
        // Kept so that a refused request can be shown to have left the panel states as they were.
        var before = Messages.PanelNames.Select(n => P(n).messageState).ToArray();

        bool started = Messages.showPanelWithFallBack(asked, null, "fallback", null);
        Frames(1);

        Assert.Equal(expected is not null, started);
        var shown = Messages.PanelNames.Where(n => Heading(P(n)).Value == "fallback").ToArray();
        Assert.Equal(expected is null ? Array.Empty<string>() : new[] { expected }, shown);
        if (expected is null) Assert.Equal(before, Messages.PanelNames.Select(n => P(n).messageState).ToArray());
    }

    [Fact]
    public void DuplicateName_LeavesOutOnlyThatPanel()
    {
        var canvas = Canvas("Master");
        Runtime.Batch(() => canvas.GameObject.AddComponent<ZebMessagingSystem>());
        var first = Panel<ZEBUIPanel>(canvas.Transform, "A");
        Panel<ZEBUIPanel>(canvas.Transform, "B");
        // Comes second under the name "A", so the name stays with the first panel and this one
        // gets no requests. C is added after it to show that registration carries on past the
        // clash.
        var twin = Panel<ZEBUIPanel>(canvas.Transform, "A");
        Panel<ZEBUIPanel>(canvas.Transform, "C");
        Frames(1);

        Assert.Equal(new[] { "A", "B", "C" }, Messages.PanelNames);
        Assert.Same(first, Messages.Panel("A"));
        var error = Assert.Single(Logs.Errors);
        Assert.Contains("\"A\"", error);
        Messages.showPanel("A", null, "x", null);
        Messages.showPanel("C", null, "x", null);
        Assert.Equal(ZEBMessageState.idle, twin.messageState);
        Assert.Equal(ZEBMessageState.animatingIn, P("C").messageState);
    }

    [Fact]
    public void HidePanel_OnAnIdlePanel_PlaysTheHide_RefusingMessagesUntilItEnds()
    {
        Build(("Mid", ZEBUIMessageType.onScreenMessage));
        int outs = 0;

        // Hiding an idle panel still plays the whole animation. At 0.5 s it is running and refuses
        // a message, and at 1.1 s it is over and the callback has run once.
        Messages.hidePanel("Mid", () => outs++);
        Seconds(0.5f);
        Assert.Equal(ZEBMessageState.animatingOut, P("Mid").messageState);
        Messages.showPanel("Mid", null, "refused", null);
        Seconds(0.6f);

        Assert.Equal(1, outs);
        Assert.Equal(ZEBMessageState.idle, P("Mid").messageState);
        Assert.NotEqual("refused", Heading(P("Mid")).Value);
    }

    [Fact]
    public void ForceReset_DuringShows_FreesEveryPanelAtOnce_AndTheyStayIdle()
    {
        Build(("A", ZEBUIMessageType.edgeMessage), ("B", ZEBUIMessageType.edgeMessage));
        int answers = 0;
        // The 1 s turn-off and the shake are both pending when the reset comes at 0.4 s. The 2 s
        // wait after the reset would expose either one still acting on the panel.
        Messages.showPanel("A", null, "a", null, 1, ShowAnimationType.shake, _ => answers++);
        Messages.showPanel("B", null, "b", null);
        Seconds(0.4f);

        Messages.forceResetAllPanels();
        Assert.All(new[] { P("A"), P("B") }, p => Assert.Equal(ZEBMessageState.idle, p.messageState));
        Seconds(2f);
        Assert.All(new[] { P("A"), P("B") }, p => Assert.Equal(ZEBMessageState.idle, p.messageState));
        Assert.All(new[] { P("A"), P("B") }, p => Assert.False(p.GameObject.ActiveSelf));
        Messages.showPanel("A", null, "again", null);

        // A reset panel takes a new message right away, although it was switched off.
        Assert.Equal(ZEBMessageState.animatingIn, P("A").messageState);
        Assert.Equal(0, answers);
    }

    [Fact]
    public void MasterCanvas_IsTheSameInEveryScene_AfterTheFirstThatHeldIt()
    {
        // Both scenes build a full rig, so loading the second brings a second system while the
        // first is still alive. One of them must remain, and it must be the first.
        SceneManager.Register("First", _ => MessagingRig.Build());
        SceneManager.Register("Second", _ => { MessagingRig.Build(); new GameObject("Marker"); });
        SceneManager.LoadSceneNow("First");
        Frames(1);
        var messages = Messages;
        var mid = messages.Panel("OnScreenMessageMid")!;
        messages.showPanel("OnScreenMessageMid", null, "across the load", null, 3);
        Seconds(0.2f);

        SceneManager.LoadSceneNow("Second");
        // This is 1.2 s after the request, inside its 3 s turn-off, so the message must have lived
        // through the load. The later 2.5 s brings it to 3.7 s, after the hide.
        Seconds(1f);

        Assert.Same(messages, ZebMessagingSystem.Instance);
        Assert.Same(mid, Messages.Panel("OnScreenMessageMid"));
        var all = new List<ZebMessagingSystem>();
        // Inactive objects are included, so a second system that was merely switched off would be
        // counted too.
        EngineObject.FindObjectsOfType(all, includeInactive: true);
        Assert.Single(all);
        Assert.Equal(ZEBMessageState.showing, mid.messageState);
        Assert.Equal("across the load", Heading(mid).Value);
        Seconds(2.5f);
        Assert.Equal(ZEBMessageState.idle, mid.messageState);
        Assert.Empty(Logs.Errors);
    }
}
