/*
 * Drives one message panel through show, wait and hide in simulated time and checks its texts, its
 * messageState and how often the answer callback runs. Make builds the panel and lets it start,
 * the fixture's Message sends a request, and Frames or Seconds then moves the clock before the
 * asserts read the state back. The timing cases bracket a limit, checking shortly before it and
 * shortly after, so a change to the panel's animation or turn-off lengths shows up here as a wrong
 * state.
 */
using System.Numerics;
using Duoform.Engine;
using Duoform.Game.ui;
using static Duoform.Game.Tests.ui.PanelFixture;

namespace Duoform.Game.Tests.ui;

/// <summary>A message panel's texts, answers and turn-off.</summary>
public sealed class ZEBUIPanelTests : GameTest
{
    /// <summary>
    /// The button names become children of the panel. One frame runs before the panel is handed
    /// over, so requests reach a panel that has already started.
    /// </summary>
    private static ZEBUIPanel Make(params string[] buttons)
    {
        var p = Panel<ZEBUIPanel>(Canvas().Transform, "Panel", x => { x.initialPlacement = PlacementLocation.Top; x.finalPlacement = PlacementLocation.Middle; },
            default, buttons);
        Frames(1);
        return p;
    }

    [Fact]
    public void Notice_WithHeadingOnlyAndTurnOff_ShowsTheHeading_KeepsTheContent_AndLeavesAfterTwoSeconds()
    {
        var p = Make("ok");
        int answers = 0;
        Message(p, heading: "Out Of stamina!", turnOff: 2, answer: _ => answers++);
        Frames(1);

        Assert.Equal("Out Of stamina!", Heading(p).Value);
        Assert.Equal("scene content", Content(p).Value);
        // With the frame above, this stops at about 1.92 s, short of the 2 s turn-off. The next
        // 0.2 s passes it, and 1.1 s more outlasts the hide.
        Seconds(1.9f);
        Assert.Equal(ZEBMessageState.showing, p.messageState);
        Seconds(0.2f);
        Assert.Equal(ZEBMessageState.animatingOut, p.messageState);
        Seconds(1.1f);

        Assert.Equal(ZEBMessageState.idle, p.messageState);
        // Running out of time is not an answer, so the callback stays silent although the panel
        // has an ok button.
        Assert.Equal(0, answers);
        Assert.Equal("Out Of stamina!", Heading(p).Value); // the last message's text stays while hidden
    }

    [Fact]
    public void Template_FillsEveryPlaceholder_EachFrame_UntilTheHideBegins()
    {
        var p = Make();
        int calls = 0;
        // The counter returns a new number on each call. The \1 in the pattern below therefore
        // shows that both placeholders got the same call's value, and the differing texts show a
        // refill between frames.
        Message(p, heading: "%= left, %= to go", content: "", value: () => (++calls).ToString());
        Frames(1);
        string first = Heading(p).Value;
        Frames(1);
        string second = Heading(p).Value;

        Assert.Matches(@"^(\d+) left, \1 to go$", first);
        Assert.NotEqual(first, second);
        Assert.Equal("", Content(p).Value); // an empty template clears its text

        // The hide drops the value function, so the last filled text stays frozen while the panel
        // leaves.
        p.hidePanel();
        string atHide = Heading(p).Value;
        Frames(10);
        Assert.Equal(atHide, Heading(p).Value);
        Assert.Null(p.replaceVarFunc);
    }

    [Theory]
    [InlineData("a%=b", "ab")]
    [InlineData("%=", "")]
    [InlineData("plain", "plain")]
    public void Template_WithoutAValueFunction_DropsThePlaceholder(string template, string shown)
    {
        // No value function is passed, so the placeholder becomes nothing: "a%=b" gives "ab". The
        // content was not part of the request and keeps its scene text.
        var p = Make();
        Message(p, heading: template);
        Frames(1);

        Assert.Equal(shown, Heading(p).Value);
        Assert.Equal(shown, p.headingString);
        Assert.Equal("scene content", Content(p).Value);
    }

    [Theory]
    [InlineData("ok", true)]
    [InlineData("close", false)]
    [InlineData("OK", true)]
    [InlineData("Close", false)]
    public void Button_AnswersOnce_EvenWhenPressedAgainDuringTheHide(string button, bool expected)
    {
        var p = Make(button);
        var answers = new List<bool>();
        Message(p, heading: "Sure?", answer: answers.Add);
        // Lets the show finish before the first press. The second press lands 0.3 s into the hide
        // and must add nothing to the list.
        Seconds(1.1f);
        var b = p.Transform.Find(button)!.GameObject.GetComponent<Button>()!;

        b.Press();
        Seconds(0.3f);
        Assert.Equal(ZEBMessageState.animatingOut, p.messageState);
        b.Press();
        Seconds(1.5f);

        Assert.Equal(new[] { expected }, answers);
        Assert.Equal(ZEBMessageState.idle, p.messageState);
    }

    [Fact]
    public void Widgets_AreFoundByExactTextNames_AndButtonNamesInAnyCase()
    {
        ZEBUIPanel p = null!;
        Runtime.Batch(() =>
        {
            var go = new GameObject("Panel", Canvas().Transform);
            go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, Size);
            go.AddComponent<CanvasGroup>();
            // Text children match by exact case, so "Heading" is not taken as the heading and its
            // text survives the message below. The upper-case button names are still found.
            Text("Heading", go.Transform, "capital");
            Text("content", go.Transform, "");
            new GameObject("OK", go.Transform).AddComponent<Button>();
            new GameObject("CLOSE", go.Transform).AddComponent<Button>();
            p = go.AddComponent<ZEBUIPanel>();
        });
        Frames(1);

        Assert.Null(p.headingText);
        Assert.Equal("content", p.contentText!.Name);
        Assert.Equal("OK", p.okButton!.Name);
        Assert.Equal("CLOSE", p.closeButton!.Name);
        Message(p, heading: "never shown");
        Frames(2);
        Assert.Equal("capital", p.Transform.Find("Heading")!.GameObject.GetComponent<Text>()!.Value);
    }

    // −1 never turns off; 0 starts the hide on the next frame; 2 starts it 2 s after the request.
    [Theory]
    [InlineData(-1, 10f, ZEBMessageState.showing)]
    [InlineData(0, 0f, ZEBMessageState.animatingIn)]
    [InlineData(0, 0.02f, ZEBMessageState.animatingOut)]
    [InlineData(2, 1.95f, ZEBMessageState.showing)]
    [InlineData(2, 2.05f, ZEBMessageState.animatingOut)]
    public void TurnOff_StartsTheHide_AfterItsSeconds(int turnOff, float after, ZEBMessageState expected)
    {
        var p = Make();
        Message(p, heading: "x", turnOff: turnOff);
        // For a turn-off of 2, the 1.95 s and 2.05 s cases sit on either side of the limit. With 0
        // s elapsed the panel is still animating in, even when its turn-off is 0.
        Seconds(after);

        Assert.Equal(expected, p.messageState);
    }

    [Fact]
    public void NewMessage_OnABusyPanel_ReplacesThePendingTurnOff()
    {
        var p = Make();
        Message(p, heading: "first", turnOff: 2);
        Seconds(1f);
        Message(p, heading: "second", turnOff: 3);
        // The second request came at 1 s with 3 s to run, so it ends at 4 s. This check is at 3.5
        // s, well past the first one's 2 s, and the next is at 4.1 s.
        Seconds(2.5f);
        Assert.Equal(ZEBMessageState.showing, p.messageState);
        Assert.Equal("second", Heading(p).Value);
        Seconds(0.6f);
        Assert.Equal(ZEBMessageState.animatingOut, p.messageState);

        // A message without a turn-off is not cut short by an earlier one's.
        Seconds(1.5f);
        Message(p, heading: "third", turnOff: 2);
        Seconds(0.5f);
        Message(p, heading: "fourth");
        // Reaches 4.5 s after "third", whose turn-off was due at 2 s.
        Seconds(4f);
        Assert.Equal(ZEBMessageState.showing, p.messageState);
    }

    [Fact]
    public void Hide_ByRequest_NeverCallsTheAnswer()
    {
        var p = Make("ok");
        int answers = 0;
        Message(p, heading: "x", answer: _ => answers++);
        Seconds(0.5f);

        // Asks for the hide while the message is up. It clears callBack, so the later press on ok
        // has nobody to tell.
        p.hidePanel();
        Seconds(1.1f);
        p.okButton!.Press();

        Assert.Equal(0, answers);
        Assert.Null(p.callBack);
    }
}
