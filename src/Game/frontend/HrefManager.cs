using Duoform.Engine;
using Duoform.Game.core;
using Duoform.Platform.UI;

namespace Duoform.Game.frontend;

/// <summary>
/// Opens the page of a clicked link of the rich text on its object: the first entry of
/// <see cref="hyperLinkDetails"/> with the link's name, through the safe link opener. It listens
/// only while its object is active.
/// </summary>
public sealed class HrefManager : Component
{
    public List<HyperLinkDetails> hyperLinkDetails = new();

    [NonSerialized] private RichText? _text;
    [NonSerialized] private Action<string>? _onClick;

    protected override void OnEnable()
    {
        _text = GetComponent<RichText>();
        if (_text is null)
        {
            Log.Warning($"HrefManager on '{Name}' has no rich text beside it; its links open nothing.");
            return;
        }
        _onClick ??= OnHrefClick;
        _text.OnLinkClick.AddListener(_onClick);
    }

    protected override void OnDisable()
    {
        if (_text is not null && _onClick is not null) _text.OnLinkClick.RemoveListener(_onClick);
        _text = null;
    }

    public void OnHrefClick(string hrefName)
    {
        Log.Info("Click on the " + hrefName);
        foreach (var link in hyperLinkDetails)
        {
            if (link is null || link.hyperlinkName != hrefName) continue;
            LinkOpener.Open(link.hyperlinkURL);
            return;
        }
    }
}
