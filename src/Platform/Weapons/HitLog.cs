using System.Numerics;
using Duoform.Engine;

namespace Duoform.Platform.Weapons;

/// <summary>What a <see cref="HitRecord"/> tells of.</summary>
public enum HitKind : byte
{
    /// <summary>Damage to an agent.</summary>
    Agent,
    /// <summary>Damage sent as "ApplyDamage" to anything else (the player, a vehicle).</summary>
    Receiver,
    /// <summary>A blast went off.</summary>
    Blast,
}

/// <summary>One hit of the run, as <see cref="HitLog"/> keeps it.</summary>
public readonly record struct HitRecord(HitKind Kind, GameObject? Target, Transform? Source, Vector3 From, float Amount, bool Killed)
{
    /// <summary>Whether <paramref name="root"/> or something under it dealt the hit.</summary>
    public bool DealtBy(Transform root) => EngineObject.Alive(Source) && EngineObject.Alive(root) && Source!.IsChildOf(root);

    /// <summary>Whether the hit landed on <paramref name="root"/> or something under it.</summary>
    public bool Landed(Transform root) => EngineObject.Alive(Target) && EngineObject.Alive(root) && Target!.Transform.IsChildOf(root);
}

/// <summary>
/// The hits of the run as they happen, for feedback that comes after them (hurt flashes, hit
/// markers, camera shakes): the latest <see cref="Capacity"/> records in a ring, read by each
/// reader at its own pace through a cursor. Recording allocates nothing.
/// </summary>
public sealed class HitLog : IFrameSystem
{
    public const int Capacity = 64;

    private readonly HitRecord[] _ring = new HitRecord[Capacity];
    private long _count;

    public static HitLog Instance => Runtime.GetOrAddSystem<HitLog>();

    /// <summary>Records ever added this run: a new reader starts its cursor here to see only what comes next.</summary>
    public long Count => _count;

    internal static void Add(in HitRecord record)
    {
        var log = Instance;
        log._ring[log._count % Capacity] = record;
        log._count++;
    }

    /// <summary>The record after <paramref name="cursor"/>, moving the cursor on; false when there is none. A reader more than <see cref="Capacity"/> behind skips what was overwritten.</summary>
    public bool Next(ref long cursor, out HitRecord record)
    {
        if (cursor < _count - Capacity) cursor = _count - Capacity;
        if (cursor < 0) cursor = 0;
        if (cursor >= _count)
        {
            record = default;
            return false;
        }
        record = _ring[cursor % Capacity];
        cursor++;
        return true;
    }

    void IFrameSystem.Reset()
    {
        Array.Clear(_ring);
        _count = 0;
    }
}
