using System.Runtime.InteropServices;
using Jitter2.Collision.Shapes;

namespace Duoform.Engine;

internal sealed partial class PhysicsWorld
{
    /// <summary>
    /// What a shape pair's last narrow-phase test found, and the move counts of its two bodies then.
    /// A pair that is found again with both counts unchanged would find the same: a resting contact
    /// keeps Jitter's cached points (which follow the bodies' poses), a trigger pair its overlap.
    /// Clutter that lies still on the street while kept awake costs a lookup instead of a test.
    /// </summary>
    private struct PairTest
    {
        public int MovesA, MovesB;
        public int Step;
        public bool Overlapping;
    }

    private readonly Dictionary<ulong, PairTest> _pairTests = new(1024);
    // Entries of pairs no longer met are dropped this often, once unseen for as long.
    private const int PairTestSweepSteps = 512;
    private int _nextPairTestSweep = PairTestSweepSteps;

    // Jitter's shape ids are handed out one by one from 1, so two fit one key.
    private static ulong PairTestKey(ulong a, ulong b) => a < b ? (a << 32) | (b & 0xFFFFFFFF) : (b << 32) | (a & 0xFFFFFFFF);

    /// <summary>
    /// Whether the pair must be tested now: false when its last test saw both bodies where they
    /// are (within a hair). In <paramref name="entry"/> the pair's record, brought up to date
    /// either way; a caller that tests stores the result in it.
    /// </summary>
    private ref PairTest Recall(RigidBodyShape a, RigidBodyShape b, PhysicsBody ba, PhysicsBody bb, out bool mustTest)
    {
        int ma = ba.MovesAt(_stepStamp), mb = bb.MovesAt(_stepStamp);
        if (b.ShapeId < a.ShapeId) (ma, mb) = (mb, ma);
        ref var e = ref CollectionsMarshal.GetValueRefOrAddDefault(_pairTests, PairTestKey(a.ShapeId, b.ShapeId), out bool known);
        e.Step = _stepStamp;
        mustTest = !known || e.MovesA != ma || e.MovesB != mb;
        e.MovesA = ma;
        e.MovesB = mb;
        return ref e;
    }

    /// <summary>A solid pair's contact ended in Jitter: whatever broke it, its next meeting is tested afresh.</summary>
    private void ForgetPairTest(ulong shapeA, ulong shapeB) => _pairTests.Remove(PairTestKey(shapeA, shapeB));

    private void SweepPairTests()
    {
        if (_stepStamp < _nextPairTestSweep) return;
        _nextPairTestSweep = _stepStamp + PairTestSweepSteps;
        int before = _stepStamp - PairTestSweepSteps;
        // Removing while enumerating is allowed on Dictionary and allocates nothing.
        foreach (var (key, e) in _pairTests)
            if (e.Step < before) _pairTests.Remove(key);
    }
}
