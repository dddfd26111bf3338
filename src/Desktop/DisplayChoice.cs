using Duoform.Engine;
using R = Raylib_cs;
using static Raylib_cs.Raylib;

namespace Duoform.Desktop;

/// <summary>
/// Full screen and vertical sync as the settings store has them. The command line's choice holds
/// at the start; later, a stored value that changes (the settings menu) is applied at once. A
/// stored value that is not 0 or 1 is logged once and left as it is.
/// </summary>
internal sealed class DisplayChoice
{
    private readonly bool _flagFullscreen, _flagNoVsync;
    // What the store held last frame: the integer, or a mark for none / not an integer.
    private long _seenFull, _seenVsync;
    private bool _started;

    private readonly Action<bool> _setVSync;

    public DisplayChoice(bool flagFullscreen, bool flagNoVsync, Action<bool> setVSync)
    {
        _setVSync = setVSync;
        _flagFullscreen = flagFullscreen;
        _flagNoVsync = flagNoVsync;
    }

    /// <summary>Reads the store (once per frame: two lookups) and applies what changed.</summary>
    public void Refresh()
    {
        bool first = !_started;
        _started = true;
        if (Changed(DisplaySettings.FullScreenKey, ref _seenFull, first) is { } full && !(first && _flagFullscreen))
            SetFullScreen(full);
        if (Changed(DisplaySettings.VSyncKey, ref _seenVsync, first) is { } vsync && !(first && _flagNoVsync))
            _setVSync(vsync);
    }

    /// <summary>The stored choice when it differs from the one seen last frame, else null.</summary>
    private static bool? Changed(string key, ref long seen, bool first)
    {
        long now = !Settings.HasKey(key) ? long.MinValue : Settings.GetInt(key, int.MinValue);
        if (!first && now == seen) return null;
        seen = now;
        var v = DisplaySettings.ReadFlag(key, out bool bad);
        if (bad) Log.Warning($"Stored {key} {DisplaySettings.Describe(key)} is not 0 or 1; it is left as it is and the window stays as it is.");
        return v;
    }

    private static void SetFullScreen(bool on)
    {
        if (IsWindowState(R.ConfigFlags.BorderlessWindowMode) != on) ToggleBorderlessWindowed();
    }
}
