namespace Duoform.Game.ui;

/// <summary>The fades a <see cref="ZebUIEffects"/> names for its in and out tweens.</summary>
public enum EffectType
{
    fadeIn = 0,
    fadeOut = 1,
}
