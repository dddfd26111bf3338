namespace Duoform.Engine;

/// <summary>An RGBA colour with byte channels, the storage format of texture pixels.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255);
