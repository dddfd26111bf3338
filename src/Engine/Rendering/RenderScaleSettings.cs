namespace Duoform.Engine;

/// <summary>
/// The player's render scale, kept in the settings store under <see cref="Key"/> as a float: the
/// share of the window's resolution the 3D view is drawn at (the UI is always drawn at full
/// resolution). <see cref="Automatic"/> (0, also the value when none is stored) lets the window
/// choose, lowering and raising the scale with the frame time where the renderer is a software
/// one; <see cref="Min"/> to 1 fixes it. The window reads it every frame, so a menu that stores a
/// new value changes the picture at once.
/// </summary>
public static class RenderScaleSettings
{
    public const string Key = "RenderScale";

    /// <summary>The stored value that leaves the scale to the window.</summary>
    public const float Automatic = 0f;

    /// <summary>The lowest scale that can be fixed.</summary>
    public const float Min = 0.25f;

    /// <summary>
    /// Reads a stored value: true with null for automatic, true with the scale for a fixed one,
    /// false for a value that is neither (out of range, not a number).
    /// </summary>
    public static bool TryParse(float stored, out float? scale)
    {
        scale = null;
        if (stored == Automatic) return true;
        if (!float.IsFinite(stored) || stored < Min || stored > 1f) return false;
        scale = stored;
        return true;
    }

    /// <summary>Stores the player's choice: null for automatic, else a scale from <see cref="Min"/> to 1.</summary>
    public static void Store(float? scale) =>
        Settings.SetFloat(Key, scale is { } s ? Math.Clamp(s, Min, 1f) : Automatic);
}
