using System.Numerics;

namespace Duoform.Game.world;

/// <summary>
/// The city's street grid as names and centre lines: the streets run east-west (constant Z), the
/// avenues north-south (constant X). Level files name their crossings by these names.
/// </summary>
public static class CityGrid
{
    /// <summary>Street centre lines, the same along X and along Z; the outer two make the loop round the playable area.</summary>
    public static readonly float[] Lines = { -80f, -40f, 0f, 40f, 80f };

    /// <summary>East-west streets, south to north (index i lies at Z = <see cref="Lines"/>[i]).</summary>
    public static readonly string[] Streets = { "Quay Street", "Emerald Street", "Main Street", "Market Street", "North Street" };

    /// <summary>North-south avenues, west to east (index i lies at X = <see cref="Lines"/>[i]).</summary>
    public static readonly string[] Avenues = { "Western Avenue", "Linden Avenue", "Central Avenue", "Tower Avenue", "Harbour Avenue" };

    /// <summary>The playable area ends this far from the centre along X and Z.</summary>
    public const float Edge = 88f;

    /// <summary>
    /// The centre of the crossing named "Street &amp; Avenue" (either order, any case), or null when
    /// the two names are not one street and one avenue of the grid.
    /// </summary>
    public static Vector3? Crossing(string? name)
    {
        if (name is null) return null;
        var parts = name.Split('&', StringSplitOptions.TrimEntries);
        if (parts.Length != 2) return null;
        int s = IndexOf(Streets, parts[0]), a = IndexOf(Avenues, parts[1]);
        if (s < 0 || a < 0) { s = IndexOf(Streets, parts[1]); a = IndexOf(Avenues, parts[0]); }
        return s < 0 || a < 0 ? null : new Vector3(Lines[a], 0f, Lines[s]);
    }

    /// <summary>The crossing's name as level files write it, "Street &amp; Avenue".</summary>
    public static string CrossingName(Vector3 centre)
    {
        int s = Array.IndexOf(Lines, centre.Z), a = Array.IndexOf(Lines, centre.X);
        return s < 0 || a < 0 ? $"({centre.X}, {centre.Z})" : $"{Streets[s]} & {Avenues[a]}";
    }

    public static bool Inside(Vector3 p) => MathF.Abs(p.X) <= Edge && MathF.Abs(p.Z) <= Edge;

    private static int IndexOf(string[] names, string name)
    {
        for (int i = 0; i < names.Length; i++) if (string.Equals(names[i], name, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }
}
