using System.Numerics;
using Duoform.Engine;
using Duoform.Game.world;

namespace Duoform.Game.scenes;

public static partial class CityBuilder
{
    private static readonly Color32 WaterBlue = new(38, 86, 112, 255);
    private static readonly Color32 QuayStone = new(118, 114, 106, 255);

    // ----- ground and water -----

    private static void BuildGround(GameObject root, Materials mats, GameObject colliders)
    {
        var b = new MeshBuilder();
        const float far = 400f;
        float cut = -RoadHalfWidth;
        // Asphalt at street level everywhere on land; blocks and the park sit on top of it.
        FlatRect(b, new Vector2(-far, -Quay), new Vector2(Quay, far), 0f, Asphalt);
        FlatRect(b, new Vector2(-far, -far), new Vector2(cut, -Quay), 0f, Asphalt);
        // The quay walls drop from the kerb to the water.
        QuayWall(b, new Vector3(Quay, 0, -Quay), new Vector3(Quay, 0, far), Vector3.UnitX);
        QuayWall(b, new Vector3(cut, 0, -Quay), new Vector3(Quay, 0, -Quay), -Vector3.UnitZ);
        QuayWall(b, new Vector3(cut, 0, -far), new Vector3(cut, 0, -Quay), Vector3.UnitX);
        // Everything stands on the ground and the water: drawn after the rest, so what covers them hides them before they are shaded.
        Renderer(root, "Ground", b.ToMesh("Ground"), mats.Solid).DrawOrder = 1;

        var w = new MeshBuilder();
        FlatRect(w, new Vector2(Quay, -far), new Vector2(far, far), WaterLevel, WaterBlue);
        FlatRect(w, new Vector2(cut, -far), new Vector2(Quay, -Quay), WaterLevel, WaterBlue);
        Renderer(root, "Harbour Water", w.ToMesh("Harbour Water"), new Material("Water", Color.White) { Smoothness = 0.9f }).DrawOrder = 1;

        var ground = StaticBox(colliders, "Ground Collider", new Vector3(0f, GroundBottom * 0.5f, 0f), new Vector3(2 * far, -GroundBottom, 2 * far));
        ground.Layer = GroundLayer;
    }

    /// <summary>
    /// Where the ground's collider ends below the street. The raised slabs (blocks, quays) reach down
    /// as far: a thin slab pushes a body that sank past its middle out through its underside, and a
    /// box dropped onto the sidewalk from a stack would end up wedged between slab and street.
    /// </summary>
    private const float GroundBottom = -1f;

    private static void QuayWall(MeshBuilder b, Vector3 a, Vector3 c, Vector3 normal) =>
        b.AddQuad(a with { Y = WaterLevel }, c with { Y = WaterLevel }, c with { Y = KerbHeight }, a with { Y = KerbHeight }, normal, QuayStone);

    /// <summary>The ring blocks that are quay and water rather than land.</summary>
    private static bool QuaySide(int ix, int iz) => ix == ChunkGrid.Cells - 1 || (iz == 0 && ix >= ChunkGrid.Cells / 2);

    /// <summary>The concrete quay along the water: walkable at kerb height, the street ends running onto it.</summary>
    private static void BuildQuays(ChunkGrid chunks, GameObject colliders)
    {
        float inner = StreetLines[^1] + RoadHalfWidth;
        var east = (Min: new Vector2(inner, -Quay), Max: new Vector2(Quay, Outer));
        var south = (Min: new Vector2(-RoadHalfWidth, -Quay), Max: new Vector2(inner, -inner));
        foreach (var (min, max) in new[] { east, south })
        {
            // Cut at the central streets, so each piece is drawn with the district it borders.
            foreach (var (a, c) in SplitAtCentre(min, max))
                foreach (var b in chunks.At((a.X + c.X) * 0.5f, (a.Y + c.Y) * 0.5f).Floors) Solid(b, a, c, 0f, KerbHeight, QuayStone, Concrete);
            StaticBlock(colliders, "Quay", min, max, GroundBottom, KerbHeight).Layer = GroundLayer;
        }
    }

    private static IEnumerable<(Vector2 Min, Vector2 Max)> SplitAtCentre(Vector2 min, Vector2 max)
    {
        var xs = min.X < 0f && max.X > 0f ? new[] { (min.X, 0f), (0f, max.X) } : new[] { (min.X, max.X) };
        var zs = min.Y < 0f && max.Y > 0f ? new[] { (min.Y, 0f), (0f, max.Y) } : new[] { (min.Y, max.Y) };
        foreach (var (x0, x1) in xs)
            foreach (var (z0, z1) in zs)
                yield return (new Vector2(x0, z0), new Vector2(x1, z1));
    }

    // ----- road marks -----

    private static void BuildStreets(ChunkGrid chunks, Layout layout)
    {
        const float y = 0.012f;
        float quayKerb = StreetLines[^1] + RoadHalfWidth;
        foreach (float s in StreetLines)
        {
            // East-west streets end at the east quay; avenues east of the centre end at the south quay.
            float xFrom = -Outer, xTo = quayKerb;
            float zFrom = s >= 0f ? -quayKerb : -Outer, zTo = Outer;
            // Dashed white lane lines along the street, broken at the crossings.
            for (float t = -Outer; t < Outer; t += 6f)
            {
                if (NearCrossing(t + 1.5f, 9.5f)) continue;
                if (t >= xFrom && t + 3f <= xTo)
                    foreach (var b in chunks.At(t, s).Floors) FlatRect(b, new Vector2(t, s - 0.12f), new Vector2(t + 3f, s + 0.12f), y, LaneWhite);
                if (t >= zFrom && t + 3f <= zTo)
                    foreach (var b in chunks.At(s, t).Floors) FlatRect(b, new Vector2(s - 0.12f, t), new Vector2(s + 0.12f, t + 3f), y, LaneWhite);
            }
            // Solid yellow edge lines near the kerbs, between the crossings.
            foreach (float side in new[] { -1f, 1f })
            {
                float e = s + side * (RoadHalfWidth - 0.45f);
                for (int i = -1; i < StreetLines.Length; i++)
                {
                    float from = i < 0 ? -Outer : StreetLines[i] + RoadHalfWidth + SidewalkWidth;
                    float to = i + 1 < StreetLines.Length ? StreetLines[i + 1] - RoadHalfWidth - SidewalkWidth : Outer;
                    float mid = (from + to) * 0.5f;
                    float xf = MathF.Max(from, xFrom), xt = MathF.Min(to, xTo);
                    if (xt > xf)
                        foreach (var b in chunks.At(mid, s).Floors) FlatRect(b, new Vector2(xf, e - 0.1f), new Vector2(xt, e + 0.1f), y, LaneYellow);
                    float zf = MathF.Max(from, zFrom), zt = MathF.Min(to, zTo);
                    if (zt > zf)
                        foreach (var b in chunks.At(s, mid).Floors) FlatRect(b, new Vector2(e - 0.1f, zf), new Vector2(e + 0.1f, zt), y, LaneYellow);
                }
            }
        }
        // Zebra crossings on every arm of every crossing.
        foreach (var crossing in layout.Crossings)
        {
            float cx = crossing.Centre.X, cz = crossing.Centre.Z;
            float d = RoadHalfWidth + SidewalkWidth - 1.6f;
            foreach (var b in chunks.At(cx + 0.1f, cz + 0.1f).Floors)
                for (float k = -RoadHalfWidth + 0.6f; k < RoadHalfWidth - 0.3f; k += 1.1f)
                {
                    FlatRect(b, new Vector2(cx + k, cz + d - 1.2f), new Vector2(cx + k + 0.55f, cz + d + 0.4f), y * 1.5f, LaneWhite);
                    FlatRect(b, new Vector2(cx + k, cz - d - 0.4f), new Vector2(cx + k + 0.55f, cz - d + 1.2f), y * 1.5f, LaneWhite);
                    FlatRect(b, new Vector2(cx + d - 1.2f, cz + k), new Vector2(cx + d + 0.4f, cz + k + 0.55f), y * 1.5f, LaneWhite);
                    FlatRect(b, new Vector2(cx - d - 0.4f, cz + k), new Vector2(cx - d + 1.2f, cz + k + 0.55f), y * 1.5f, LaneWhite);
                }
        }
    }

    private static bool NearCrossing(float t, float reach)
    {
        foreach (float s in StreetLines) if (MathF.Abs(t - s) < reach) return true;
        return false;
    }

    // ----- blocks -----

    /// <summary>The spans between streets (sidewalk included), from the outer ring inwards.</summary>
    private static (float From, float To)[] Spans()
    {
        var spans = new List<(float, float)> { (-Outer, StreetLines[0] - RoadHalfWidth) };
        for (int i = 0; i + 1 < StreetLines.Length; i++) spans.Add((StreetLines[i] + RoadHalfWidth, StreetLines[i + 1] - RoadHalfWidth));
        spans.Add((StreetLines[^1] + RoadHalfWidth, Outer));
        return spans.ToArray();
    }

    private static void BuildBlocks(ChunkGrid chunks, GameObject colliders, Layout layout)
    {
        var spans = Spans();
        BuildQuays(chunks, colliders);
        int index = 0;
        for (int iz = 0; iz < spans.Length; iz++)
            for (int ix = 0; ix < spans.Length; ix++, index++)
            {
                var (x0, x1) = spans[ix];
                var (z0, z1) = spans[iz];
                var site = new Site
                {
                    Ix = ix, Iz = iz, Index = index,
                    X0 = x0, X1 = x1, Z0 = z0, Z1 = z1,
                    Bx0 = x0 + SidewalkWidth, Bx1 = x1 - SidewalkWidth, Bz0 = z0 + SidewalkWidth, Bz1 = z1 - SidewalkWidth,
                    Ring = ix == 0 || iz == 0 || ix == spans.Length - 1 || iz == spans.Length - 1,
                    District = Quarter((x0 + x1) * 0.5f, (z0 + z1) * 0.5f),
                    Chunk = chunks.Cell(ix, iz),
                    Colliders = colliders,
                    Layout = layout,
                };
                if (QuaySide(ix, iz))
                {
                    Harbour(site);
                    continue;
                }
                switch (site.District)
                {
                    case CityDistrict.Downtown: Downtown(site); break;
                    case CityDistrict.Park: Park(site); break;
                    case CityDistrict.Residential: Residential(site); break;
                    default: Docks(site); break;
                }
                if (site.Ring) continue;
                AddSidewalkLane(site);
                SidewalkProps(site);
            }
    }

    /// <summary>The raised block: kerb stones at its edge, pavement all round, the lot inside in <paramref name="lot"/>.</summary>
    private static void Slab(Site s, Color32 lot)
    {
        float x0 = s.X0, x1 = s.X1, z0 = s.Z0, z1 = s.Z1, y = KerbHeight;
        // The kerb's sides, the pavement as a ring and the lot in its middle: no part of the top is drawn twice.
        foreach (var b in s.Chunk.Floors)
        {
            Band(b, new Vector2(x0, z0), new Vector2(x1, z1), 0f, y, KerbStone);
            FlatRect(b, new Vector2(x0, z0), new Vector2(x1, s.Bz0), y, Pavement);
            FlatRect(b, new Vector2(x0, s.Bz1), new Vector2(x1, z1), y, Pavement);
            FlatRect(b, new Vector2(x0, s.Bz0), new Vector2(s.Bx0, s.Bz1), y, Pavement);
            FlatRect(b, new Vector2(s.Bx1, s.Bz0), new Vector2(x1, s.Bz1), y, Pavement);
            FlatRect(b, new Vector2(s.Bx0, s.Bz0), new Vector2(s.Bx1, s.Bz1), y, lot);
        }
        StaticBlock(s.Colliders, $"Block {s.Index} Collider", new Vector2(x0, z0), new Vector2(x1, z1), GroundBottom, KerbHeight).Layer = GroundLayer;
    }

    private static void AddSidewalkLane(Site s)
    {
        float m = SidewalkWidth * 0.5f, y = KerbHeight;
        s.Layout.Sidewalks.Add(new SidewalkLane(s.District, new[]
        {
            new Vector3(s.X0 + m, y, s.Z0 + m), new Vector3(s.X1 - m, y, s.Z0 + m),
            new Vector3(s.X1 - m, y, s.Z1 - m), new Vector3(s.X0 + m, y, s.Z1 - m),
        }));
    }

    /// <summary>Records a flat roof and gives the building its collider.</summary>
    private static void FlatRoofBuilding(Site s, string name, Vector2 min, Vector2 max, float top)
    {
        StaticBlock(s.Colliders, name, min, max, KerbHeight, top);
        s.Layout.Rooftops.Add(new Rooftop(s.District, new Vector3((min.X + max.X) * 0.5f, top, (min.Y + max.Y) * 0.5f), max - min));
        s.Layout.Buildings++;
    }
}
