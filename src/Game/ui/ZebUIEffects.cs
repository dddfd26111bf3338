using Duoform.Engine;

namespace Duoform.Game.ui;

/// <summary>Settings of an in and out effect for a UI object. What it would animate is not settled: it animates nothing, and nothing reads it.</summary>
public sealed class ZebUIEffects : Component
{
    public bool playOnEnable;
    public bool isAnimating;
    public Action? tweenEnded;
    public EffectType inTween;
    public EffectType outTween;

    public void runTween() { }
}
