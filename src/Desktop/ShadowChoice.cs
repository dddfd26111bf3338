using Duoform.Engine;

namespace Duoform.Desktop;

/// <summary>
/// Which shadow quality this frame uses. At the start: the command line's, else the stored one,
/// else the renderer's default. Later, a stored value that changes (a settings menu) wins at once.
/// A stored value that cannot be read is logged once and left as it is.
/// </summary>
internal sealed class ShadowChoice
{
    private readonly ShadowQuality? _flag;
    private readonly ShadowQuality _default;
    private string? _seen;
    private bool _started;

    public ShadowChoice(ShadowQuality? flag, ShadowQuality byDefault)
    {
        _flag = flag;
        _default = byDefault;
        Current = flag ?? byDefault;
    }

    public ShadowQuality Current { get; private set; }

    /// <summary>Reads the store (once per frame: a dictionary lookup, no allocation).</summary>
    public ShadowQuality Refresh()
    {
        string? stored = Settings.HasKey(ShadowSettings.Key) ? Settings.GetString(ShadowSettings.Key, "\0") : null;
        if (_started && string.Equals(stored, _seen, StringComparison.Ordinal)) return Current;
        bool first = !_started;
        _started = true;
        _seen = stored;
        if (stored is null)
        {
            if (first) Current = _flag ?? _default;
            return Current;
        }
        if (!ShadowSettings.TryParse(stored, out var q))
        {
            Log.Warning($"Stored {ShadowSettings.Key} \"{Printable(stored)}\" is not off, low or high; shadows stay {ShadowSettings.NameOf(first ? _flag ?? _default : Current)}.");
            if (first) Current = _flag ?? _default;
            return Current;
        }
        Current = first && _flag is { } f ? f : q;
        return Current;
    }

    private static string Printable(string s) =>
        s == "\0" ? "(not text)" : s.Length > 40 ? s[..40] + "…" : s;
}
