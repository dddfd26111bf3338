using System.Numerics;
using Duoform.Engine;

namespace Duoform.Game.ui;

/// <summary>A <see cref="ZebPanel"/> with a heading, a content text and a rect to slide. Declared only: nothing uses it and it does nothing.</summary>
public sealed class ZebUserCommPanel : ZebPanel
{
    public Text? heading;
    public Text? content;
    public RectTransform? myRect;
#pragma warning disable CS0169 // where the panel would wait outside the screen and rest inside it; nothing sets them yet
    [NonSerialized] private Vector3 outSidePosition;
    [NonSerialized] private Vector3 insidePosition;
#pragma warning restore CS0169

    public void setupOutSideInsidePositions() { }

    public override void initMessageWithParameters(string headingText, string contentText, Action? tweenInComplete = null,
        Action? tweenOutComplete = null, Action<bool>? returnAction = null) { }
}
