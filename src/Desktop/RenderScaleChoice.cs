using System.Globalization;
using Duoform.Engine;

namespace Duoform.Desktop;

/// <summary>
/// Whether this frame's render scale is fixed, and at what. At the start: the command line's,
/// else the stored <see cref="RenderScaleSettings.Key"/>, else automatic. Later, a stored value
/// that changes (a settings menu) wins at once. A stored value that cannot be read is logged once
/// and left as it is, and the scale stays what it was.
/// </summary>
internal sealed class RenderScaleChoice
{
    private readonly float? _flag;
    private float _seen = float.NaN;
    private bool _started, _seenStored;

    public RenderScaleChoice(float? flag)
    {
        _flag = flag;
        Fixed = flag;
    }

    /// <summary>The fixed scale, or null for automatic.</summary>
    public float? Fixed { get; private set; }

    /// <summary>Reads the store (once per frame: a dictionary lookup, no allocation).</summary>
    public float? Refresh()
    {
        bool stored = Settings.HasKey(RenderScaleSettings.Key);
        float value = stored ? Read() : float.NaN;
        if (_started && stored == _seenStored && (value == _seen || (float.IsNaN(value) && float.IsNaN(_seen)))) return Fixed;
        bool first = !_started;
        _started = true;
        _seenStored = stored;
        _seen = value;
        if (!stored)
        {
            if (first) Fixed = _flag;
            return Fixed;
        }
        if (!RenderScaleSettings.TryParse(value, out var scale))
        {
            string shown = float.IsNaN(value) ? "(not a number)" : value.ToString("0.###", CultureInfo.InvariantCulture);
            Log.Warning($"Stored {RenderScaleSettings.Key} {shown} is neither 0 (automatic) nor a scale from {RenderScaleSettings.Min.ToString(CultureInfo.InvariantCulture)} to 1; the 3D view stays {Describe(first ? _flag : Fixed)}.");
            if (first) Fixed = _flag;
            return Fixed;
        }
        Fixed = first && _flag is { } f ? f : scale;
        return Fixed;
    }

    /// <summary>A float as stored; an integer (a menu might store 0 or 1 so) reads as that number.</summary>
    private static float Read()
    {
        float f = Settings.GetFloat(RenderScaleSettings.Key, float.NaN);
        if (!float.IsNaN(f)) return f;
        int i = Settings.GetInt(RenderScaleSettings.Key, int.MinValue);
        return i == int.MinValue ? float.NaN : i;
    }

    private static string Describe(float? scale) =>
        scale is { } s ? "at " + s.ToString("0.##", CultureInfo.InvariantCulture) : "automatic";
}
