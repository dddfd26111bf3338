/*
 * Lays out marked-up text and checks the pieces it is cut into. Make builds a canvas with one
 * RichText on it and steps a frame, after which the text has child Text runs under its Runs
 * transform, one for each stretch of plain or link words on a line. The tests read those runs for
 * wording, position and clickability, and find links by the object names the layout gives them.
 */
using System.Numerics;
using Duoform.Engine;
using Duoform.Platform.UI;

namespace Duoform.Platform.Tests.UI;

public sealed class RichTextTests : PlatformTest
{
    /// <summary>
    /// Width is the room for a line and is what the wrapping test narrows. The frame at the end
    /// does the layout, so Runs can be read as soon as this returns.
    /// </summary>
    private static RichText Make(string markup, float width = 600f)
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var go = new GameObject("Terms Text", canvas.Transform);
        go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, 300));
        var text = go.AddComponent<RichText>();
        text.markup = markup;
        text.fontSize = 24;
        Frames(1);
        return text;
    }

    /// <summary>
    /// The runs come in hierarchy order, which the tests compare directly with the reading order.
    /// </summary>
    private static List<Text> Runs(RichText t) => t.Runs!.GetComponentsInChildren<Text>().ToList();

    [Fact]
    public void Links_AreUnderlinedRunsOfTheirWords_AndAClickRaisesTheLinksName()
    {
        var text = Make("Read our <link=\"privacy\">Privacy Policy</link> and <link=terms>Terms of Use</link>.");
        var clicked = new List<string>();
        text.OnLinkClick.AddListener(clicked.Add);

        Assert.Equal(new[] { "privacy", "terms" }, text.LinkNames);
        // The spaces around a link are in no run; they only show as gaps in the layout. The full
        // stop after the last link becomes a run of its own.
        Assert.Equal(new[] { "Read our", "Privacy Policy", "and", "Terms of Use", "." }, Runs(text).Select(r => r.Value));
        var privacy = GameObject.Find("Link privacy")!;
        Assert.NotNull(privacy.Transform.Find("Link privacy Underline"));
        Assert.True(privacy.GetComponent<Text>()!.RaycastTarget);
        Assert.False(Runs(text)[0].RaycastTarget);

        PointerClicks.Click("Link terms");
        PointerClicks.Click("Link privacy");
        // A plain run is clicked as well and must add nothing to the list.
        PointerClicks.Click("Text Run 1");
        Assert.Equal(new[] { "terms", "privacy" }, clicked);
    }

    [Fact]
    public void LongText_WrapsInsideItsWidth_WithRunsLeftToRightOnEachLine()
    {
        var text = Make("one two three four five six seven eight nine ten <link=x>eleven twelve thirteen</link> fourteen\nfifteen", width: 260f);

        var runs = Runs(text).Select(r => r.RectTransform).ToList();
        // Runs on one line share the same Y. Y grows down the text, so ascending order gives the
        // lines from top to bottom.
        var lines = runs.GroupBy(r => r.AnchoredPosition.Y).OrderBy(g => g.Key).ToList();
        Assert.True(lines.Count >= 4, $"{lines.Count} lines");
        foreach (var line in lines)
        {
            var ordered = line.OrderBy(r => r.AnchoredPosition.X).ToList();
            // Positions are run centres, so half the width is taken off or added to get an edge.
            // Neighbouring rectangles may overlap by up to 4.5 units, and the right edge checked
            // below is allowed 4.
            for (int i = 1; i < ordered.Count; i++)
                Assert.True(ordered[i].AnchoredPosition.X - ordered[i].Size.X / 2 >= ordered[i - 1].AnchoredPosition.X + ordered[i - 1].Size.X / 2 - 4.5f);
            var last = ordered[^1];
            Assert.True(last.AnchoredPosition.X + last.Size.X / 2 - 4f <= 260f + 0.01f, $"a run ends at {last.AnchoredPosition.X + last.Size.X / 2}");
        }
        // The newline starts "fifteen" on a line of its own.
        Assert.Equal("fifteen", lines[^1].Single().GetComponent<Text>()!.Value);
    }

    /// <summary>
    /// A link without a name and a tag other than link stay in the text as typed. A link that is
    /// never closed still loses its tag and runs to the end, giving the two runs "a" and "open"
    /// that the join puts a space between.
    /// </summary>
    [Theory]
    [InlineData("a <link=>b</link>", "a <link=>b</link>")]
    [InlineData("a <b>bold</b>", "a <b>bold</b>")]
    [InlineData("a <link=x>open", "a open")]
    public void TagsThatAreNoLink_ShowAsText(string markup, string shown)
    {
        var text = Make(markup);
        Assert.Equal(shown, string.Join(" ", Runs(text).Select(r => r.Value)));
    }

    [Fact]
    public void ChangedMarkup_IsLaidOutAgain()
    {
        var text = Make("first <link=a>A</link>");
        // Setting the field is enough; the next frame must notice the change and replace the old
        // runs and link names.
        text.markup = "second <link=b>B</link>";
        Frames(1);

        Assert.Equal(new[] { "b" }, text.LinkNames);
        Assert.Null(GameObject.Find("Link a"));
        Assert.NotNull(GameObject.Find("Link b"));
    }

    [Fact]
    public void Widths_FollowTheFontsAdvances()
    {
        Assert.Equal(0f, GameFontMetrics.Width("", 24));
        // The letters must have their own widths: with a fixed advance both strings would measure
        // the same.
        Assert.True(GameFontMetrics.Width("WWW", 24) > GameFontMetrics.Width("iii", 24) * 2f);
        Assert.True(GameFontMetrics.Width("Play", 24, bold: true) > GameFontMetrics.Width("Play", 24));
        Assert.Equal(2f * GameFontMetrics.Width("ab", 12), GameFontMetrics.Width("ab", 24), 3);
    }
}
