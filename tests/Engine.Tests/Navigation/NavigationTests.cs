/*
 * Tests grid building, path search and agent movement on a small street scene. Block creates the
 * colliders and then builds a NavGrid from them; tests either question that grid directly or add
 * an agent, which finds its way without being handed the grid. The scene must therefore be
 * complete before Block returns, and agents are created after it unless they belong to the scene.
 * Agent tests advance time with Frames, Seconds or Runtime.Step and then read the position, path
 * status and logs. Path results are checked by corner positions, line of sight and total length,
 * and in one test against an independent shortest-path search.
 */
using Duoform.Tests;
using System.Numerics;

namespace Duoform.Engine.Tests;

/// <summary>A street block: 60 m of ground on the ground layer with a 10 m building in the middle.</summary>
public sealed class NavigationTests : EngineTest
{
    private const int GroundLayer = 9;
    private static readonly Vector3 West = new(-15f, 0f, 0f);
    private static readonly Vector3 East = new(15f, 0f, 0f);

    /// <summary>
    /// Creates the ground and the building, runs the caller's additions, and only then builds the
    /// grid, so what extra adds is taken into account. Cells are 1 m wide and start at -30 on X and
    /// Z, which gives 60 by 60. Callers that drop the result can still reach the grid through
    /// NavGrid.Current.
    /// </summary>
    private static NavGrid Block(Action? extra = null)
    {
        Runtime.Batch(() =>
        {
            var ground = new GameObject("Ground") { Layer = GroundLayer };
            // The box is 1 m thick, so a centre at -0.5 puts the walking surface at y = 0.
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 60f);
            // The building is not given the ground layer, so its roof is outside the mask passed
            // to Build.
            Static("Building", new Vector3(0f, 5f, 0f), new Vector3(10f, 10f, 10f));
            extra?.Invoke();
        });
        return NavGrid.Build(new Vector3(-30f, -5f, -30f), new Vector3(30f, 20f, 30f), 1f, 1 << GroundLayer);
    }

    /// <summary>
    /// Makes a box collider without a Rigidbody. The position is the centre, so a box standing on
    /// the ground needs y at half its height. The object is returned so that a test can add a body
    /// or turn the collider into a trigger.
    /// </summary>
    private static GameObject Static(string name, Vector3 position, Vector3 size)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    /// <summary>
    /// Puts an agent with a capsule at the given point, setting the position before the components
    /// are added. The default name matters: the trigger test expects "Enemy" in the recorded calls.
    /// </summary>
    private static NavMeshAgent Agent(Vector3 at, string name = "Enemy", float stopping = 0f)
    {
        NavMeshAgent a = null!;
        Runtime.Batch(() =>
        {
            var go = new GameObject(name);
            go.Transform.Position = at;
            go.AddComponent<CapsuleCollider>();
            a = go.AddComponent<NavMeshAgent>();
            a.StoppingDistance = stopping;
        });
        return a;
    }

    /// <summary>
    /// Adds up the distances between neighbouring corners; a list with no corners or just one gives
    /// 0.
    /// </summary>
    private static float PathLength(IReadOnlyList<Vector3> c)
    {
        float d = 0f;
        for (int i = 1; i < c.Count; i++) d += Vector3.Distance(c[i - 1], c[i]);
        return d;
    }

    [Fact]
    public void Grid_WalkableOnGround_NotUnderTheBuildingNorBeyondTheGround()
    {
        var grid = Block();
        Assert.True(grid.IsWalkable(West));
        Assert.False(grid.IsWalkable(Vector3.Zero));
        // Clearance: the agent's radius keeps the cells hugging the wall closed.
        Assert.False(grid.IsWalkable(new Vector3(5.2f, 0f, 0f)));
        // The wall's face is at x = 5. The point 5.2 falls in the cell from 5 to 6, whose centre
        // is only 0.5 m from the wall, while 6.5 falls in the next cell, with its centre 1.5 m
        // away.
        Assert.True(grid.IsWalkable(new Vector3(6.5f, 0f, 0f)));
        Assert.Equal(0f, grid.GroundHeight(West), 3);

        // Past the ground's edge there is nothing to walk on.
        var wide = NavGrid.Build(new Vector3(-40f, -5f, -40f), new Vector3(40f, 20f, 40f), 1f, 1 << GroundLayer);
        // x = 35 lies within this grid's 40 m bounds but beyond the 30 m edge of the ground, so
        // the refusal comes from missing ground and not from being out of range.
        Assert.False(wide.IsWalkable(new Vector3(35f, 0f, 0f)));
        Assert.Equal(80, wide.Width);
    }

    [Fact]
    public void Grid_MovingThingsTriggersAndLowKerbsDoNotBlock_AgentsStandingStillNeither()
    {
        var grid = Block(() =>
        {
            var crate = Static("Crate", new Vector3(-15f, 0.5f, 10f), Vector3.One);
            // The crate is 1 m high and stands on the ground; the Rigidbody is what makes it a
            // movable thing instead of an obstacle.
            crate.AddComponent<Rigidbody>();
            Static("Zone", new Vector3(-15f, 1f, -10f), new Vector3(3f, 2f, 3f)).GetComponent<BoxCollider>()!.IsTrigger = true;
            // The kerb's top is at 0.1 + 0.1 = 0.2 m, low enough to step over. The wall after it
            // has the same footprint but is 2 m high, so height alone makes the difference.
            Static("Kerb", new Vector3(-20f, 0.1f, 0f), new Vector3(1f, 0.2f, 20f));
            Static("Wall", new Vector3(20f, 1f, 0f), new Vector3(1f, 2f, 20f));
            var parked = new GameObject("Parked");
            parked.Transform.Position = new Vector3(15f, 1f, 15f);
            parked.AddComponent<CapsuleCollider>();
            parked.AddComponent<NavMeshAgent>();
        });
        Assert.True(grid.IsWalkable(new Vector3(-15f, 0f, 10f)));
        Assert.True(grid.IsWalkable(new Vector3(-15f, 0f, -10f)));
        Assert.True(grid.IsWalkable(new Vector3(-20f, 0f, 0f)));
        Assert.False(grid.IsWalkable(new Vector3(20f, 0f, 0f)));
        Assert.True(grid.IsWalkable(new Vector3(15f, 0f, 15f)));
    }

    [Fact]
    public void FindPath_GoesAroundTheBuilding_EverySegmentOverWalkableCells()
    {
        var grid = Block();
        var path = new List<Vector3>();
        Assert.True(grid.FindPath(West, East, path));
        Assert.Equal(West, path[0]);
        Assert.Equal(East, path[^1]);
        // The fewest corners for a detour are the start, one turn and the end.
        Assert.True(path.Count >= 3, "a straight line would cross the building");
        for (int i = 1; i < path.Count; i++) Assert.True(grid.LineOfSight(path[i - 1], path[i]), $"segment {i} is blocked: {string.Join(" ", path)}");
        float length = PathLength(path);
        // The straight distance is 30 m. Going by the corners of a 12 m box takes about 10.8 + 12
        // + 10.8 = 33.6 m, which leaves room for the cell raster on both sides.
        Assert.InRange(length, 30.5f, 36f); // round a 12 m clearance box, not the long way
    }

    [Fact]
    public void FindPath_ThroughABlockGrid_ManyRandomPairs_EverySegmentClearAndEndsExact()
    {
        var grid = Block(() =>
        {
            // Eight more blocks round the middle one: a town of 3 x 3 blocks with 8 m streets.
            for (int bx = -1; bx <= 1; bx++)
                for (int bz = -1; bz <= 1; bz++)
                    if (bx != 0 || bz != 0) Static("B", new Vector3(bx * 18f, 5f, bz * 18f), new Vector3(10f, 10f, 10f));
        });
        // A fixed seed keeps the pairs the same in each run, so a failure can be repeated.
        var random = new Random(5);
        // Draws points until one is walkable, staying within 28 m of the centre on both axes and
        // so 2 m inside the ground's edge. It would loop forever on a grid with no walkable cell
        // in that area.
        Vector3 Street()
        {
            while (true)
            {
                var p = new Vector3(random.NextSingle() * 56f - 28f, 0f, random.NextSingle() * 56f - 28f);
                if (grid.IsWalkable(p)) return p;
            }
        }
        var path = new List<Vector3>();
        for (int n = 0; n < 60; n++)
        {
            var from = Street();
            var to = Street();
            // One list serves all pairs, so FindPath has to replace its contents; leftovers from
            // the previous pair would break the checks of the first corner.
            Assert.True(grid.FindPath(from, to, path), $"no path {from} -> {to}");
            Assert.Equal(from, path[0]);
            Assert.Equal(to, path[^1]);
            for (int i = 1; i < path.Count; i++)
                Assert.True(grid.LineOfSight(path[i - 1], path[i]), $"{from} -> {to}: segment {i} blocked in {string.Join(" ", path)}");
            // Allows half as much again as the straight distance plus 8 m. For points 20 m apart
            // that is 38 m; the fixed part covers close pairs with a block between them.
            Assert.True(PathLength(path) < Vector3.Distance(from, to) * 1.5f + 8f, $"{from} -> {to} takes {PathLength(path)}");
        }
    }

    /// <summary>Plain Dijkstra over the cells (eight ways, no corner cutting): the shortest cell path's cost.</summary>
    private static float ShortestCellPath(NavGrid grid, (int X, int Z) from, (int X, int Z) to)
    {
        int w = grid.Width, h = grid.Depth;
        // Cells are stored row by row as z * w + x. With w = 60, index 125 is x = 5, z = 2.
        // Infinity marks a cell not reached yet.
        var dist = new float[w * h];
        Array.Fill(dist, float.PositiveInfinity);
        var queue = new PriorityQueue<int, float>();
        dist[from.Z * w + from.X] = 0f;
        queue.Enqueue(from.Z * w + from.X, 0f);
        while (queue.TryDequeue(out int c, out float d))
        {
            // A cell is queued again whenever a shorter way to it turns up, and the older entry
            // stays in the queue. Such an entry carries a larger distance than the one stored and
            // is skipped here.
            if (d > dist[c]) continue;
            int x = c % w, z = c / w;
            // Entries leave the queue in order of distance, so the first time the target comes out
            // its distance is final.
            if (x == to.X && z == to.Z) return d;
            for (int dz = -1; dz <= 1; dz++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    // Neighbours of a border cell can have coordinates such as -1 or w.
                    // IsCellWalkable has to answer false for them, since the index computed below
                    // would be wrong.
                    if (dx == 0 && dz == 0 || !grid.IsCellWalkable(x + dx, z + dz)) continue;
                    // A diagonal step needs both cells beside it open, otherwise it would cut the
                    // corner of an obstacle.
                    if (dx != 0 && dz != 0 && (!grid.IsCellWalkable(x + dx, z) || !grid.IsCellWalkable(x, z + dz))) continue;
                    float nd = d + (dx != 0 && dz != 0 ? 1.41421356f : 1f);
                    int ni = (z + dz) * w + x + dx;
                    if (nd < dist[ni]) { dist[ni] = nd; queue.Enqueue(ni, nd); }
                }
        }
        // The queue ran dry without meeting the target, so no way exists; the caller tests for
        // this with IsFinite.
        return float.PositiveInfinity;
    }

    [Fact]
    public void Search_OverScatteredPillars_FindsTheShortestCellPath()
    {
        var random = new Random(11);
        var grid = Block(() =>
        {
            for (int i = 0; i < 120; i++)
                Static("Pillar", new Vector3(random.Next(-28, 28) + 0.5f, 1f, random.Next(-28, 28) + 0.5f), new Vector3(random.Next(1, 4), 2f, random.Next(1, 4)));
        });
        var path = new List<Vector3>();
        int searched = 0;
        for (int n = 0; n < 80; n++)
        {
            // Points sit on cell centres from -28.5 to 28.5. That makes the length of the real
            // path comparable with a cost counted from centre to centre.
            var from = new Vector3(random.Next(-29, 29) + 0.5f, 0f, random.Next(-29, 29) + 0.5f);
            var to = new Vector3(random.Next(-29, 29) + 0.5f, 0f, random.Next(-29, 29) + 0.5f);
            if (!grid.IsWalkable(from) || !grid.IsWalkable(to)) continue;
            // Adding 30 shifts world coordinates to the grid's corner, and the cast drops the
            // half: -28.5 becomes 1.5 and then cell 1.
            float best = ShortestCellPath(grid, ((int)(from.X + 30f), (int)(from.Z + 30f)), ((int)(to.X + 30f), (int)(to.Z + 30f)));
            bool found = grid.FindPath(from, to, path);
            Assert.Equal(float.IsFinite(best), found);
            if (!found) continue;
            for (int i = 1; i < path.Count; i++) Assert.True(grid.LineOfSight(path[i - 1], path[i]), $"{from} -> {to}: segment {i} blocked");
            // Corners joined by clear straight lines can shorten a route over cells but must not
            // lengthen it; the small margin is for rounding.
            Assert.True(PathLength(path) <= best + 1e-3f, $"{from} -> {to}: {PathLength(path)} is longer than the cell path {best}");
            // A negative cost means the path was found without running the search, so there is
            // nothing to compare with the reference.
            if (grid.LastSearchCost < 0f) continue;
            searched++;
            Assert.InRange(grid.LastSearchCost, best - 0.01f, best + 0.01f);
        }
        // Without this check the test could pass with hardly any search cost compared, since pairs
        // are skipped for several reasons.
        Assert.True(searched > 20, $"only {searched} pairs needed a search");
    }

    [Fact]
    public void FindPath_InOpenGround_IsTheStraightLine()
    {
        var grid = Block();
        var path = new List<Vector3>();
        Assert.True(grid.FindPath(new Vector3(-20f, 0f, -20f), new Vector3(20f, 0f, -20f), path));
        // The line at z = -20 runs well clear of the building, which ends at z = -5, so no corner
        // may be left between start and end.
        Assert.Equal(2, path.Count);
    }

    [Fact]
    public void Agent_ReachesADestinationAroundTheBuilding_WithinStoppingDistance_NeverInsideIt()
    {
        Block();
        var agent = Agent(West, stopping: 1f);
        agent.SetDestination(East);
        Frames(1);
        Assert.True(agent.HasPath);
        Assert.Equal(NavMeshPathStatus.PathComplete, agent.PathStatus);
        Assert.InRange(agent.RemainingDistance, 30.5f, 36f);
        // The remaining distance is measured along the corners, not straight to the destination,
        // which would give 30 m here.
        Assert.Equal(PathLength(agent.PathCorners), agent.RemainingDistance, 2);
        for (int i = 0; i < 60 * 20; i++)
        {
            Runtime.Step(Frame);
            var p = agent.Transform.Position;
            // Tests the bare walls at 5 m, not the wider clearance, on each of the 1200 steps, so
            // a cut corner on the way is caught too.
            Assert.False(MathF.Abs(p.X) < 5f && MathF.Abs(p.Z) < 5f, $"inside the building at {p}");
        }
        float left = Vector3.Distance(agent.Transform.Position, East);
        // The stopping distance is 1 m. The lower limit shows that the agent did stop early
        // instead of walking on to the point.
        Assert.InRange(left, 0.5f, 1.05f);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.True(agent.RemainingDistance <= 1.01f);
    }

    [Fact]
    public void Agent_StopHoldsItsPlace_ResumeWalksOn()
    {
        Block();
        var agent = Agent(new Vector3(-20f, 0f, -20f));
        agent.SetDestination(new Vector3(20f, 0f, -20f));
        Seconds(1f);
        var held = agent.Transform.Position;
        Assert.True(held.X > -19f);
        agent.Stop();
        Seconds(1f);
        // Compared exactly, because a stopped agent must not creep at all.
        Assert.Equal(held, agent.Transform.Position);
        Assert.True(agent.HasPath);
        agent.Resume();
        Seconds(20f);
        // Stop kept the path, so Resume alone is enough to finish the walk without another
        // SetDestination.
        Assert.Equal(20f, agent.Transform.Position.X, 2);
    }

    [Fact]
    public void Agent_Warp_MovesAtOnceAndDropsThePath()
    {
        Block();
        var agent = Agent(West);
        agent.SetDestination(East);
        Seconds(0.5f);
        Assert.True(agent.Warp(new Vector3(-20f, 3f, 20f)));
        // The requested height of 3 m is replaced by the height of the ground at that spot.
        Assert.Equal(new Vector3(-20f, 0f, 20f), agent.Transform.Position);
        Assert.False(agent.HasPath);
        // More time passes to show that the old destination does not set the agent walking again.
        Seconds(0.5f);
        Assert.Equal(new Vector3(-20f, 0f, 20f), agent.Transform.Position);
        // Into the building: the nearest walkable point outside it.
        Assert.True(agent.Warp(new Vector3(4f, 0f, 0f)));
        // x = 4 is 1 m inside the building's east face at x = 5, so the nearest way out is on that
        // side.
        Assert.True(agent.Transform.Position.X > 5f, $"at {agent.Transform.Position}");
    }

    [Fact]
    public void Agent_BaseOffset_FloatsAboveTheGround_AlsoWhenSetLater()
    {
        Block();
        var drone = Agent(West, "Drone");
        Frames(2);
        Assert.Equal(0f, drone.Transform.Position.Y, 3);
        // The offset changes after the agent has already settled at y = 0. Its height must follow
        // without a warp, and destinations are still given at ground level.
        drone.BaseOffset = 10f;
        drone.SetDestination(new Vector3(-15f, 0f, 20f));
        Seconds(2f);
        Assert.Equal(10f, drone.Transform.Position.Y, 3);
        Seconds(10f);
        Assert.Equal(new Vector3(-15f, 10f, 20f), drone.Transform.Position);
    }

    [Fact]
    public void Agents_StartingOnTheSameSpot_PushApart()
    {
        Block();
        var a = Agent(West, "A");
        var b = Agent(West, "B");
        // The two start exactly 0 m apart, so their positions give no direction to push in; they
        // must separate all the same.
        Seconds(2f);
        float gap = Vector3.Distance(a.Transform.Position, b.Transform.Position);
        Assert.InRange(gap, 0.9f, 3f);
    }

    [Fact]
    public void Agent_UnreachableDestination_WalksToTheNearestReachablePoint()
    {
        // A walled yard east of the building: no way in.
        Block(() =>
        {
            // The side walls reach from z = -5.5 to 5.5 and overlap the north and south walls at
            // the corners, so the ring has no gap. The floor inside stays walkable.
            Static("N", new Vector3(20f, 1f, 5f), new Vector3(10f, 2f, 1f));
            Static("S", new Vector3(20f, 1f, -5f), new Vector3(10f, 2f, 1f));
            Static("E", new Vector3(25f, 1f, 0f), new Vector3(1f, 2f, 11f));
            Static("W", new Vector3(15f, 1f, 0f), new Vector3(1f, 2f, 11f));
        });
        var grid = NavGrid.Current!;
        var path = new List<Vector3>();
        var yard = new Vector3(20f, 0f, 0f);
        Assert.True(grid.IsWalkable(yard));
        Assert.False(grid.FindPath(West, yard, path));
        // FindPath gives all or nothing and leaves the list empty on failure, whereas
        // CalculatePath below falls back to a partial path.
        Assert.Empty(path);
        Assert.Equal(NavMeshPathStatus.PathPartial, grid.CalculatePath(West, yard, path));
        // The outer faces of the walls are 5.5 m from the yard's centre; clearance and cell size
        // add the rest.
        Assert.InRange(Vector3.Distance(path[^1], yard), 5f, 7.5f);

        var agent = Agent(West);
        agent.SetDestination(yard);
        Seconds(20f);
        Assert.Equal(NavMeshPathStatus.PathPartial, agent.PathStatus);
        Assert.InRange(Vector3.Distance(agent.Transform.Position, yard), 5f, 7.5f);
        Assert.DoesNotContain(Logs.Lines, l => l.Contains("Exception"));
    }

    [Fact]
    public void Agent_DestinationOffTheGrid_Plans_ToTheNearestEdge()
    {
        Block();
        var agent = Agent(West);
        agent.SetDestination(new Vector3(-15f, 0f, 500f));
        Seconds(15f);
        Assert.Equal(NavMeshPathStatus.PathPartial, agent.PathStatus);
        // The ground and the grid end at z = 30, so a destination at 500 should bring the agent
        // close to that edge.
        Assert.True(agent.Transform.Position.Z > 28f, $"at {agent.Transform.Position}");
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Agent_NotANumberDestination_IsIgnoredWithAWarning(float bad)
    {
        Block();
        var agent = Agent(West);
        Assert.False(agent.SetDestination(new Vector3(bad, 0f, 0f)));
        Seconds(0.5f);
        // The refused call must leave the agent exactly where it stood.
        Assert.Equal(West, agent.Transform.Position);
        Assert.Contains(Logs.Lines, l => l.Contains("not a point"));
    }

    [Fact]
    public void Agent_ChasingATargetThatMoves_FollowsIt()
    {
        Block();
        var agent = Agent(West, stopping: 1.5f);
        var target = new Vector3(-15f, 0f, 20f);
        for (int i = 0; i < 60 * 12; i++)
        {
            // The target strolls east along the north street; the agent is told its spot every frame.
            target += new Vector3(1.5f * Frame, 0f, 0f);
            agent.SetDestination(target);
            Runtime.Step(Frame);
        }
        // The target moves 1.5 m/s for 12 s, from x = -15 to 3. The limit is the 1.5 m stopping
        // distance plus 1 m of lag, so being given a new destination each frame must not hold the
        // agent up.
        Assert.InRange(Vector3.Distance(agent.Transform.Position, target), 0f, 2.5f);
    }

    [Fact]
    public void Agent_TransformMovedByCode_WalksOnFromThere()
    {
        Block();
        var agent = Agent(new Vector3(-20f, 0f, -20f));
        agent.SetDestination(new Vector3(-20f, 0f, 20f));
        Seconds(1f);
        // Moves the agent 40 m off its path without Warp. The destination is kept, so it has to
        // plan anew from here and still arrive at the first goal.
        agent.Transform.Position = new Vector3(20f, 0f, -20f);
        Seconds(0.5f);
        Assert.True(agent.Transform.Position.X > 19f, $"snapped back to {agent.Transform.Position}");
        Seconds(20f);
        Assert.Equal(new Vector3(-20f, 0f, 20f), agent.Transform.Position);
    }

    [Fact]
    public void Agent_ThroughATrigger_TheTriggerHearsEnterAndExitOnce()
    {
        ContactRecorder zone = null!;
        Block(() => zone = PhysicsScene.TriggerBox<ContactRecorder>(new Vector3(-15f, 1f, -15f), new Vector3(3f, 2f, 3f), "Zone"));
        var agent = Agent(new Vector3(-15f, 0f, -25f));
        // The zone covers z from -16.5 to -13.5, so walking from -25 to -5 takes the agent fully
        // in and fully out.
        agent.SetDestination(new Vector3(-15f, 0f, -5f));
        Seconds(10f);
        Assert.Equal(new[] { "TriggerEnter Enemy", "TriggerExit Enemy" }, zone.Calls);
    }
}
