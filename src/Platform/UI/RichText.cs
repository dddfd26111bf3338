using System.Numerics;
using Duoform.Engine;

namespace Duoform.Platform.UI;

/// <summary>
/// Text with named links, wrapped to its rect: <c>Read our &lt;link="privacy"&gt;Privacy Policy&lt;/link&gt;.</c>
/// Each line is laid out in runs (plain text or one link's words) drawn as text objects below
/// this one; a link's runs are underlined, take clicks, and raise <see cref="OnLinkClick"/> with
/// the link's name. The layout is made again when the markup, the style or the rect's size
/// changes. A tag that is not a well-formed link shows as the text it is.
/// </summary>
public sealed class RichText : Component
{
    public string markup = "";
    public int fontSize = 24;
    public Color color = Color.White;
    public Color linkColor = new(0.45f, 0.72f, 1f);
    /// <summary>Line height as a multiple of the font size.</summary>
    public float lineHeight = 1.3f;

    /// <summary>Raised with a link's name when one of its runs is clicked.</summary>
    public readonly GameEvent<string> OnLinkClick = new();

    [NonSerialized] private string? _laidOut;
    [NonSerialized] private Vector2 _laidOutFor;
    [NonSerialized] private int _laidOutSize;
    [NonSerialized] private GameObject? _runs;
    [NonSerialized] private readonly List<string> _linkNames = new();

    /// <summary>The names of the links in the text, in order, once laid out.</summary>
    public IReadOnlyList<string> LinkNames => _linkNames;

    /// <summary>The object holding the laid-out runs (made on first layout).</summary>
    public GameObject? Runs => _runs;

    protected override void Start() => Refresh();

    protected override void LateUpdate() => Refresh();

    /// <summary>Lays the text out again if anything it depends on changed.</summary>
    public void Refresh()
    {
        var rect = GetComponent<RectTransform>();
        var size = rect?.Size ?? Vector2.Zero;
        if (ReferenceEquals(_laidOut, markup) && _laidOutFor == size && _laidOutSize == fontSize && Alive(_runs)) return;
        _laidOut = markup;
        _laidOutFor = size;
        _laidOutSize = fontSize;
        Layout(size);
    }

    /// <summary>A run of a link was clicked.</summary>
    internal void LinkClicked(string name)
    {
        Log.Info($"Link \"{name}\" clicked.");
        OnLinkClick.Invoke(name);
    }

    // Glued: no white space before it (a word right after a link's end), so it follows without a gap.
    private readonly record struct Word(string Text, string? Link, bool BreakBefore, bool Glued);

    private void Layout(Vector2 box)
    {
        if (Alive(_runs)) DestroyImmediate(_runs);
        _runs = new GameObject("Runs", Transform);
        _runs.AddComponent<RectTransform>().Stretch();
        _linkNames.Clear();

        var words = Parse(markup ?? "", _linkNames);
        float size = Math.Max(1, fontSize);
        float lineH = size * lineHeight;
        // Between two words: the space glyph and the glyph spacing on either side of it.
        float space = GameFontMetrics.Advance(' ', size, false) + GameFontMetrics.Spacing(size) * 2f;
        float width = box.X > 0f ? box.X : float.PositiveInfinity;
        float x = 0f, y = 0f;
        int runCount = 0;
        var run = new System.Text.StringBuilder();
        string? runLink = null;
        float runX = 0f;
        bool lineEmpty = true;

        void Flush()
        {
            if (run.Length == 0) return;
            AddRun(run.ToString(), runLink, runX, y, size, lineH, ++runCount);
            run.Clear();
        }

        void NewLine()
        {
            Flush();
            x = 0f;
            y += lineH;
            lineEmpty = true;
        }

        foreach (var w in words)
        {
            if (w.BreakBefore) NewLine();
            if (w.Text.Length == 0) continue;
            float ww = GameFontMetrics.Width(w.Text, size);
            float gap = w.Glued ? 0f : space;
            if (!lineEmpty && !w.Glued && x + gap + ww > width) NewLine();
            if (lineEmpty)
            {
                runX = 0f;
                runLink = w.Link;
                run.Append(w.Text);
                x = ww;
                lineEmpty = false;
            }
            else if (w.Link == runLink)
            {
                if (!w.Glued) run.Append(' ');
                run.Append(w.Text);
                x += gap + ww;
            }
            else
            {
                Flush();
                x += gap;
                runX = x;
                runLink = w.Link;
                run.Append(w.Text);
                x += ww;
            }
        }
        Flush();
    }

    private void AddRun(string text, string? link, float x, float y, float size, float lineH, int n)
    {
        float w = GameFontMetrics.Width(text, size);
        var go = new GameObject(link is null ? $"Text Run {n}" : $"Link {link}", _runs!.Transform);
        var t = go.AddComponent<Text>();
        // Anchored at the top-left corner; a little slack so the window's own measure never wraps it.
        t.RectTransform.Place(Vector2.Zero, new Vector2(x + w * 0.5f + 2f, y + lineH * 0.5f), new Vector2(w + 4f, lineH));
        t.Value = text;
        t.FontSize = (int)size;
        t.Wrap = false;
        t.Alignment = TextAnchor.MiddleLeft;
        t.Color = link is null ? color : linkColor;
        if (link is null) return;
        t.RaycastTarget = true;
        go.AddComponent<RichTextLink>().Bind(this, link);
        var line = new GameObject(go.Name + " Underline", go.Transform).AddComponent<Image>();
        float thick = MathF.Max(1.5f, size / 16f);
        line.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(-2f, size * 0.5f + thick * 0.5f), new Vector2(w, thick));
        line.Color = linkColor;
        line.RaycastTarget = false;
    }

    /// <summary>Splits the markup into words, each with the link it belongs to; a newline breaks the line.</summary>
    private static List<Word> Parse(string text, List<string> linkNames)
    {
        var words = new List<Word>();
        string? link = null;
        bool breakNext = false, spaced = true;
        var word = new System.Text.StringBuilder();

        void EndWord()
        {
            if (word.Length == 0) return;
            words.Add(new Word(word.ToString(), link, breakNext, Glued: !spaced && !breakNext && words.Count > 0));
            breakNext = false;
            spaced = false;
            word.Clear();
        }

        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '<' && TryTag(text, i, link is not null, out int end, out string? opens, out bool closes))
            {
                EndWord();
                if (opens is not null)
                {
                    link = opens;
                    if (!linkNames.Contains(opens)) linkNames.Add(opens);
                }
                else if (closes) link = null;
                i = end;
                continue;
            }
            if (c == '\n')
            {
                EndWord();
                if (breakNext) words.Add(new Word("", null, true, false));
                breakNext = true;
                spaced = true;
            }
            else if (c == ' ' || c == '\t' || c == '\r')
            {
                EndWord();
                spaced = true;
            }
            else word.Append(c);
            i++;
        }
        EndWord();
        return words;
    }

    /// <summary>A <c>&lt;link="name"&gt;</c> (or <c>&lt;link=name&gt;</c>) opening outside a link, or a <c>&lt;/link&gt;</c> inside one.</summary>
    private static bool TryTag(string s, int at, bool inLink, out int end, out string? opens, out bool closes)
    {
        opens = null;
        closes = false;
        end = s.IndexOf('>', at);
        if (end < 0) return false;
        var tag = s.AsSpan(at + 1, end - at - 1);
        end++;
        if (inLink) return closes = tag.SequenceEqual("/link");
        if (!tag.StartsWith("link=")) return false;
        var name = tag["link=".Length..].Trim();
        if (name.Length >= 2 && name[0] == '"' && name[^1] == '"') name = name[1..^1];
        if (name.Length == 0 || name.IndexOfAny('"', '<', '>') >= 0) return false;
        opens = name.ToString();
        return true;
    }
}
