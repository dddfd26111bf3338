/*
 * Passes a left click on a run of link text to its RichText, along with the run's name; Bind must
 * come first, since clicks without a living owner are ignored.
 */
using Duoform.Engine;

namespace Duoform.Platform.UI;

/// <summary>One clickable run of a <see cref="RichText"/> link.</summary>
public sealed class RichTextLink : Component, IPointerClickHandler
{
    public string linkName = "";
    [NonSerialized] private RichText? _owner;

    internal void Bind(RichText owner, string name)
    {
        _owner = owner;
        linkName = name;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button != MouseButton.Left || !Alive(_owner)) return;
        _owner!.LinkClicked(linkName);
    }
}
