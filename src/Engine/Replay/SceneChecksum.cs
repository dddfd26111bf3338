/*
 * Folds the running state into one 64-bit number, which ReplayPlayer.AfterFrame compares with the
 * recorded one. Compute threads a single hash through the Mix overloads, each taking the hash so
 * far and returning the next, so the order of the calls is part of the result: adding, dropping or
 * reordering a value makes checksums recorded before the change differ.
 */
namespace Duoform.Engine;

/// <summary>
/// A cheap fingerprint of the running game: every object's name, active flag and local pose in
/// hierarchy order, the stored settings, the frame count and the scaled clock (FNV-1a, 64 bit).
/// </summary>
public static class SceneChecksum
{
    private const ulong Offset = 14695981039346656037UL, Prime = 1099511628211UL;

    public static ulong Compute()
    {
        ulong h = Offset;
        foreach (var scene in Runtime.AllScenes())
        {
            h = Mix(h, scene.Name);
            foreach (var root in scene.RootsInternal) h = Mix(h, root);
        }
        foreach (var (k, v) in Settings.All())
        {
            h = Mix(h, k);
            h = Mix(h, Settings.Describe(v));
        }
        h = Mix(h, (uint)Time.FrameCount);
        h = Mix(h, BitConverter.DoubleToUInt64Bits(Time.ScaledTime));
        return h;
    }

    private static ulong Mix(ulong h, GameObject go)
    {
        // A dead object leaves the hash as it was, and its children are not visited.
        if (!go.IsAlive) return h;
        h = Mix(h, go.Name);
        h = Mix(h, go.ActiveSelf ? 1u : 0u);
        var t = go.Transform;
        var p = t.LocalPosition;
        var q = t.LocalRotation;
        // Floats go in by bit pattern, with no tolerance: the smallest drift changes the checksum,
        // and 0 and -0 count as different.
        h = Mix(h, BitConverter.SingleToUInt32Bits(p.X));
        h = Mix(h, BitConverter.SingleToUInt32Bits(p.Y));
        h = Mix(h, BitConverter.SingleToUInt32Bits(p.Z));
        h = Mix(h, BitConverter.SingleToUInt32Bits(q.X));
        h = Mix(h, BitConverter.SingleToUInt32Bits(q.Y));
        h = Mix(h, BitConverter.SingleToUInt32Bits(q.Z));
        h = Mix(h, BitConverter.SingleToUInt32Bits(q.W));
        foreach (var child in t.ChildrenInternal) h = Mix(h, child.GameObject);
        return h;
    }

    private static ulong Mix(ulong h, string s)
    {
        foreach (char c in s) { h ^= c; h *= Prime; }
        // Closes the string, so that "ab" then "c" does not mix the same sequence as "a" then
        // "bc".
        h ^= 0xFF; h *= Prime;
        return h;
    }

    private static ulong Mix(ulong h, uint v)
    {
        for (int i = 0; i < 4; i++) { h ^= (v >> (8 * i)) & 0xFF; h *= Prime; }
        return h;
    }

    private static ulong Mix(ulong h, ulong v) => Mix(Mix(h, (uint)v), (uint)(v >> 32));
}
