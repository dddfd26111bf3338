namespace Duoform.Engine;

/// <summary>How the sun's shadows are drawn: not at all (a soft blob under each body instead), or from a shadow map.</summary>
public enum ShadowQuality { Off, Low, High }
