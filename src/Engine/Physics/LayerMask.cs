namespace Duoform.Engine;

/// <summary>
/// Layer names and masks. Layers 0 "Default", 1 "TransparentFX", 2 "Ignore Raycast", 4 "Water" and
/// 5 "UI" are named from the start; <see cref="SetLayerName"/> names the others.
/// </summary>
public struct LayerMask
{
    private static string[] Names => PhysicsSettings.Instance.LayerNames;

    public int Value;

    public LayerMask(int value) { Value = value; }

    public static implicit operator int(LayerMask m) => m.Value;
    public static implicit operator LayerMask(int v) => new(v);

    /// <summary>The mask of the named layers; unknown names are skipped with a warning.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        if (layerNames is null) return 0;
        foreach (var n in layerNames)
        {
            int layer = NameToLayer(n);
            if (layer >= 0) mask |= 1 << layer;
            else Log.Warning($"LayerMask.GetMask: no layer named \"{n}\".");
        }
        return mask;
    }

    /// <summary>The layer of that name, or −1.</summary>
    public static int NameToLayer(string layerName)
    {
        if (string.IsNullOrEmpty(layerName)) return -1;
        var names = Names;
        for (int i = 0; i < 32; i++) if (names[i] == layerName) return i;
        return -1;
    }

    /// <summary>The name of a layer, or "" when it has none.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] : "";

    /// <summary>Names a layer (3 and 6..31 are free; the built-in names may be kept or replaced).</summary>
    public static void SetLayerName(int layer, string name)
    {
        if (layer is < 0 or > 31) { Log.Warning($"LayerMask.SetLayerName: layer {layer} is outside 0..31."); return; }
        Names[layer] = name ?? "";
    }
}
