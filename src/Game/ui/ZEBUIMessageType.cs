namespace Duoform.Game.ui;

/// <summary>The kind of a message panel: the messaging system may stand a free panel of the same kind in for a busy one.</summary>
public enum ZEBUIMessageType
{
    panelMessage = 0,
    edgeMessageWithButton = 1,
    edgeMessage = 2,
    onScreenMessage = 3,
    none = 4,
}
