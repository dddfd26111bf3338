namespace Duoform.Engine;

/// <summary>The mixer group a source sounds through; each group has a volume of its own (<see cref="AudioListener.SetGroupVolume"/>).</summary>
public enum AudioGroup { Effects = 0, Music = 1, Ambience = 2 }
