/*
 * Fills a park lot, writing into the meshes of the site's chunk, the collider object and, through
 * Tree and Bench, the layout's list of props. Park is the way in: it lays the grass, then either
 * plants the outer wood or sets the hedges and hands over to one of four block layouts. Positions
 * are taken from the lot's centre (Cx, Cz) and its edges (Bx0 to Bx1, Bz0 to Bz1). Shapes that a
 * whole set of meshes must hold are written in a loop over Chunk.Solids or Chunk.Floors, with
 * their collider added once outside it.
 */
using System.Numerics;
using Duoform.Engine;

namespace Duoform.Game.scenes;

public static partial class CityBuilder
{
    private static readonly Color32 Hedge = new(54, 104, 48, 255);
    private static readonly Color32 PondWater = new(60, 120, 150, 255);
    private static readonly Color32 Stone = new(170, 168, 160, 255);

    /// <summary>
    /// The park: four blocks of lawn behind low hedges — the fountain square, the pond, a grove
    /// and the sports ground — and a wood beyond the playable area.
    /// </summary>
    private static void Park(Site s)
    {
        // The grass comes before the Ring test because the wood needs ground as well as the inner
        // blocks.
        Slab(s, Grass);
        if (s.Ring)
        {
            Wood(s);
            return;
        }
        Hedges(s);
        // Ix 1 to 2 and Iz 3 to 4 map to 0 to 3: the lot at Ix 2, Iz 4 gives 1 + 1 * 2 = 3, the
        // grove. Kind 2 has no case of its own and reaches the sports ground through the default,
        // as would a lot outside that range.
        int kind = (s.Ix - 1) + (s.Iz - 3) * 2; // 0: south-west block ... 3: north-east
        switch (kind)
        {
            case 1: FountainSquare(s); break;
            case 0: Pond(s); break;
            case 3: Grove(s); break;
            default: SportsGround(s); break;
        }
    }

    /// <summary>Hedges along the lot's edges, open in the middle of each side where the paths come in.</summary>
    private static void Hedges(Site s)
    {
        // The gap is measured from the centre line to each side, so an opening is 5 wide and
        // leaves 1 of lawn on both sides of a path 3 wide.
        const float h = 0.9f, t = 0.7f, gap = 2.5f;
        float y = KerbHeight;
        void Run(Vector2 min, Vector2 max)
        {
            // The hedge is drawn once in each solid mesh, but its collider stays outside the loop
            // so that it exists only once.
            foreach (var b in s.Chunk.Solids) Solid(b, min, max, y, y + h, Hedge, Scale(Hedge, 1.15f));
            StaticBlock(s.Colliders, "Hedge", min, max, y, y + h);
        }
        float cx = s.Cx, cz = s.Cz;
        // The four runs along X take the corners. The four along Z start and end one thickness (t)
        // further in, so no two hedges overlap there.
        Run(new Vector2(s.Bx0, s.Bz0), new Vector2(cx - gap, s.Bz0 + t));
        Run(new Vector2(cx + gap, s.Bz0), new Vector2(s.Bx1, s.Bz0 + t));
        Run(new Vector2(s.Bx0, s.Bz1 - t), new Vector2(cx - gap, s.Bz1));
        Run(new Vector2(cx + gap, s.Bz1 - t), new Vector2(s.Bx1, s.Bz1));
        Run(new Vector2(s.Bx0, s.Bz0 + t), new Vector2(s.Bx0 + t, cz - gap));
        Run(new Vector2(s.Bx0, cz + gap), new Vector2(s.Bx0 + t, s.Bz1 - t));
        Run(new Vector2(s.Bx1 - t, s.Bz0 + t), new Vector2(s.Bx1, cz - gap));
        Run(new Vector2(s.Bx1 - t, cz + gap), new Vector2(s.Bx1, s.Bz1 - t));
    }

    private static void CrossPaths(Site s)
    {
        float y = KerbHeight + 0.01f;
        foreach (var b in s.Chunk.Floors)
        {
            FlatRect(b, new Vector2(s.Cx - 1.5f, s.Bz0), new Vector2(s.Cx + 1.5f, s.Bz1), y, PathGravel);
            // The second strip lies 2 mm above the first, since both cover the middle of the lot
            // and would flicker there at equal height.
            FlatRect(b, new Vector2(s.Bx0, s.Cz - 1.5f), new Vector2(s.Bx1, s.Cz + 1.5f), y + 0.002f, PathGravel);
        }
    }

    private static void FountainSquare(Site s)
    {
        float y = KerbHeight + 0.01f, cx = s.Cx, cz = s.Cz;
        CrossPaths(s);
        // At 4 mm this square covers both path strips, which lie at 0 and 2 mm.
        foreach (var f in s.Chunk.Floors) FlatRect(f, new Vector2(cx - 6f, cz - 6f), new Vector2(cx + 6f, cz + 6f), y + 0.004f, PathGravel);
        foreach (var b in s.Chunk.Solids)
        {
            Prism(b, new Vector3(cx, y, cz), 3f, 0.6f, 16, Stone);
            // The water is a full drum inside the stone one. Its top at 0.62 rises 2 cm over the
            // stone's 0.6, so it shows, and the smaller radius leaves a rim 0.4 wide.
            Prism(b, new Vector3(cx, y, cz), 2.6f, 0.62f, 16, new Color32(70, 140, 200, 255));
            Prism(b, new Vector3(cx, y, cz), 0.45f, 1.8f, 8, Stone);
            Prism(b, new Vector3(cx, y + 1.8f, cz), 1.1f, 0.2f, 12, Stone);
        }
        StaticBox(s.Colliders, "Fountain", new Vector3(cx, y + 0.6f, cz), new Vector3(5.6f, 1.2f, 5.6f));
        // Each diagonal gets two trees, at offsets (8, 8.5) and (10.5, 6). The inputs to Rand are
        // -4, -3, -2, -1, 2, 3, 4 and 5, so no two trees share a draw for their size; Rand has to
        // accept negative numbers.
        foreach (var (tx, tz) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
            for (int k = 0; k < 2; k++)
                Tree(s, new Vector3(cx + tx * (8f + 2.5f * k), y, cz + tz * (8.5f - 2.5f * k)), 0.8f + 0.3f * s.Rand(k + (int)(tx * 3 + tz)));
        Bench(s, new Vector3(cx - 3f, y, cz - 7.5f), 90f);
        Bench(s, new Vector3(cx + 3f, y, cz + 7.5f), -90f);
        Bench(s, new Vector3(cx + 7.5f, y, cz - 3f), 0f);
        Bench(s, new Vector3(cx - 7.5f, y, cz + 3f), 180f);
    }

    private static void Pond(Site s)
    {
        float y = KerbHeight + 0.01f, cx = s.Cx, cz = s.Cz;
        foreach (var f in s.Chunk.Floors)
        {
            // Paths round the pond, the water in a stone rim (a low wall nobody walks through).
            FlatRect(f, new Vector2(s.Cx - 1.5f, s.Bz0), new Vector2(s.Cx + 1.5f, s.Bz0 + 4f), y, PathGravel);
            FlatRect(f, new Vector2(s.Bx0, s.Cz - 1.5f), new Vector2(s.Bx0 + 4f, s.Cz + 1.5f), y, PathGravel);
            FlatRect(f, new Vector2(s.Bx1 - 4f, s.Cz - 1.5f), new Vector2(s.Bx1, s.Cz + 1.5f), y, PathGravel);
            FlatRect(f, new Vector2(s.Cx - 1.5f, s.Bz1 - 4f), new Vector2(s.Cx + 1.5f, s.Bz1), y, PathGravel);
        }
        foreach (var b in s.Chunk.Solids)
        {
            Prism(b, new Vector3(cx, y, cz), 7.6f, 0.35f, 20, Stone);
            // As in the fountain, the water tops the stone by 2 cm and leaves a rim, here 0.5
            // wide.
            Prism(b, new Vector3(cx, y, cz), 7.1f, 0.37f, 20, PondWater);
            // A small island with a willow.
            Prism(b, new Vector3(cx + 2f, y, cz + 1.5f), 1.6f, 0.5f, 10, Grass);
        }
        // The box is 13.4 wide against a rim 15.2 across, so its sides lie within the stone while
        // its corners reach past the round edge.
        StaticBox(s.Colliders, "Pond", new Vector3(cx, y + 0.3f, cz), new Vector3(13.4f, 0.6f, 13.4f));
        // The tree stands on the island's top, 0.5 up. It needs no trunk collider because its foot
        // lies inside the pond's box.
        Tree(s, new Vector3(cx + 2f, y + 0.5f, cz + 1.5f), 0.9f, collider: false);
        foreach (var (dx, dz) in new[] { (-9.5f, -9.5f), (9.5f, -9.5f), (-9.5f, 9.5f), (9.5f, 9.5f) })
            Tree(s, new Vector3(cx + dx, y, cz + dz), 0.85f);
        Bench(s, new Vector3(cx - 9.5f, y, cz + 3.5f), 90f);
        Bench(s, new Vector3(cx + 4f, y, cz - 9.5f), 0f);
    }

    private static void Grove(Site s)
    {
        float y = KerbHeight + 0.01f;
        CrossPaths(s);
        // A loose grid of trees in the four lawns, shuffled by the hash.
        int k = 0;
        // Both offsets take the values -9, -4.5, 0, 4.5 and 9. The counter k steps in the loop
        // header, so skipped cells use up a number too, and each cell keeps its own draws.
        for (float dx = -9f; dx <= 9f; dx += 4.5f)
            for (float dz = -9f; dz <= 9f; dz += 4.5f, k++)
            {
                // This drops the row and the column at 0, where the paths run, and leaves 16 of 25
                // cells, four to a lawn.
                if (MathF.Abs(dx) < 3f || MathF.Abs(dz) < 3f) continue;
                // The starts 50, 90 and 130 lie further apart than the 25 cells, so shift and size
                // never reuse a draw. A finer grid of more than 40 cells would need wider spacing.
                float jx = (s.Rand(50 + k) - 0.5f) * 1.6f, jz = (s.Rand(90 + k) - 0.5f) * 1.6f;
                Tree(s, new Vector3(s.Cx + dx + jx, y, s.Cz + dz + jz), 0.75f + 0.45f * s.Rand(130 + k));
            }
        Bench(s, new Vector3(s.Cx - 2.6f, y, s.Cz + 6f), 90f);
        Bench(s, new Vector3(s.Cx + 2.6f, y, s.Cz - 6f), -90f);
    }

    private static void SportsGround(Site s)
    {
        var b = s.Chunk.Solid;
        float y = KerbHeight + 0.01f, cx = s.Cx, cz = s.Cz;
        CrossPaths(s);
        // A ball court in the north half, a bandstand in the south-west lawn.
        var court = new Color32(176, 84, 64, 255);
        // This is the bandstand's centre at ground level; platform, posts, roof and collider are
        // all placed from it.
        var p = new Vector3(cx - 6f, y, cz - 6f);
        foreach (var f in s.Chunk.Floors)
        {
            FlatRect(f, new Vector2(cx - 9f, cz + 2.5f), new Vector2(cx + 9f, cz + 10.5f), y + 0.006f, court);
            FlatRect(f, new Vector2(cx - 0.06f, cz + 2.5f), new Vector2(cx + 0.06f, cz + 10.5f), y + 0.008f, LaneWhite);
        }
        foreach (var sb in s.Chunk.Solids)
        {
            foreach (float gx in new[] { -8.6f, 8.6f })
                Solid(sb, new Vector2(cx + gx - 0.05f, cz + 5.9f), new Vector2(cx + gx + 0.05f, cz + 7.1f), y + 2.6f, y + 3.4f, LaneWhite);
            Prism(sb, p, 3f, 0.5f, 8, Stone);
            // The roof starts at 3.1, which is the platform's 0.5 plus the posts' 2.6. Change
            // these three together.
            Cone(sb, p + new Vector3(0f, 3.1f, 0f), 3.4f, 1.6f, 8, new Color32(40, 110, 90, 255));
        }
        // Poles go into the near mesh only and colliders must be added once, so this loop stays
        // outside the one that draws the backboards.
        foreach (float gx in new[] { -8.6f, 8.6f })
        {
            Prism(b, new Vector3(cx + gx, y, cz + 6.5f), 0.08f, 3f, 4, new Color32(220, 220, 220, 255));
            StaticBox(s.Colliders, "Hoop", new Vector3(cx + gx, y + 1.5f, cz + 6.5f), new Vector3(0.3f, 3f, 0.3f));
        }
        foreach (var (dx, dz) in new[] { (-2.2f, -2.2f), (2.2f, -2.2f), (2.2f, 2.2f), (-2.2f, 2.2f) })
            Prism(b, p + new Vector3(dx, 0.5f, dz), 0.14f, 2.6f, 6, LaneWhite);
        // Only the platform is solid, with its top at 0.5; the posts and the roof have no
        // collider.
        StaticBox(s.Colliders, "Bandstand", p + new Vector3(0f, 0.25f, 0f), new Vector3(5.2f, 0.5f, 5.2f));
        Tree(s, new Vector3(cx + 6f, y, cz - 6f), 1f);
        Tree(s, new Vector3(cx + 9f, y, cz - 9f), 0.8f);
    }

    /// <summary>Beyond the park's edge: a wood of firs, no colliders (nobody gets there).</summary>
    private static void Wood(Site s)
    {
        var b = s.Chunk.Solid;
        int k = 0;
        for (float x = s.Bx0 + 3f; x < s.Bx1 - 2f; x += 6f)
            for (float z = s.Bz0 + 3f; z < s.Bz1 - 2f; z += 6f, k++)
            {
                // The inputs k, k + 500 and k + 900 stay apart up to 400 trees in a lot; beyond
                // that, shifts and heights would begin to share draws.
                float jx = (s.Rand(k) - 0.5f) * 3f, jz = (s.Rand(k + 500) - 0.5f) * 3f, h = 8f + s.Rand(k + 900) * 7f;
                var foot = new Vector3(x + jx, KerbHeight, z + jz);
                // A fir of height 10 has a trunk up to 3 and a crown from 2.2 to 10. The overlap
                // hides the trunk's open top, so the cap can be left out.
                Prism(b, foot, 0.3f, h * 0.3f, 5, new Color32(96, 70, 48, 255), cap: false);
                Cone(b, foot + new Vector3(0f, h * 0.22f, 0f), h * 0.28f, h * 0.78f, 7, new Color32(40, 92, 52, 255));
                // The far fir uses the same foot and height with fewer sides, so the tree keeps
                // its place and size when the meshes change over.
                Prism(s.Chunk.FarSolid, foot, 0.3f, h * 0.3f, 3, new Color32(96, 70, 48, 255), cap: false);
                Cone(s.Chunk.FarSolid, foot + new Vector3(0f, h * 0.22f, 0f), h * 0.28f, h * 0.78f, 5, new Color32(40, 92, 52, 255));
            }
    }
}
