namespace Duoform.Game.frontend;

/// <summary>One named link of a terms text: the name used in the text and the page it opens.</summary>
public sealed class HyperLinkDetails
{
    public string hyperlinkName = "";
    public string hyperlinkURL = "";

    public HyperLinkDetails() { }

    public HyperLinkDetails(string name, string url)
    {
        hyperlinkName = name;
        hyperlinkURL = url;
    }
}
