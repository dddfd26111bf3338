namespace Duoform.Platform;

/// <summary>Marker of the platform layer's assembly.</summary>
public static class PlatformInfo { }
