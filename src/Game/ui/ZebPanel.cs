using Duoform.Engine;

namespace Duoform.Game.ui;

/// <summary>The interface of a simpler kind of message panel. What it would do is not settled; every operation does nothing.</summary>
public class ZebPanel : Component
{
    public virtual void initMessageWithParameters(string headingText, string contentText, Action? tweenInComplete = null,
        Action? tweenOutComplete = null, Action<bool>? returnAction = null) { }

    public virtual void okButtonPressed() { }

    public virtual void crossButtonPressed() { }
}
