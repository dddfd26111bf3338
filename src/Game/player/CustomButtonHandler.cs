using Duoform.Engine;
using Duoform.Platform;

namespace Duoform.Game.player;

/// <summary>
/// Lets an ordinary UI button press and release the touch controls' virtual button named
/// <see cref="btnName"/>: bind <see cref="setButtonDown"/> to its press and <see cref="setButtonUp"/> to its release.
/// </summary>
public sealed class CustomButtonHandler : Component
{
    public string btnName = "";

    [NonSerialized] private bool _warned;

    public void setButtonDown()
    {
        var b = Find();
        if (b is not null) b.SetActivated();
    }

    /// <summary>The release runs on a following frame, so a tap shorter than a frame still counts as a press.</summary>
    public void setButtonUp()
    {
        // Hidden while held (a form change): the button beside it let go as it was switched off,
        // and is no longer listed, so there is nothing to release and nothing missing.
        if (GetComponent<VirtualButton>() is { IsActivated: false } own && own.buttonName == btnName) return;
        var b = Find();
        if (b is not null) b.Invoke(nameof(VirtualButton.onUp), 0f);
    }

    private VirtualButton? Find()
    {
        var b = string.IsNullOrEmpty(btnName) ? null : TouchControls.GetButton(btnName);
        if (b is null && !_warned)
        {
            _warned = true;
            Log.Warning($"CustomButtonHandler on '{Name}': no virtual button named \"{btnName}\".");
        }
        return b;
    }
}
