using System.Numerics;
using Duoform.Engine;
using Duoform.Game.world;

namespace Duoform.Game.scenes;

public static partial class CityBuilder
{
    /// <summary>
    /// Shared by the yard stacks and the freighter's cargo, so a change here recolours both.
    /// </summary>
    private static readonly Color32[] ContainerColours =
    {
        new(176, 60, 44, 255), new(40, 96, 150, 255), new(222, 160, 40, 255), new(60, 130, 90, 255),
        new(200, 200, 196, 255), new(120, 70, 110, 255), new(210, 100, 40, 255),
    };
    private static readonly Color32[] ShedWalls =
    {
        new(150, 156, 160, 255), new(176, 150, 120, 255), new(120, 134, 130, 255), new(190, 184, 170, 255),
    };
    private static readonly Color32 CraneYellow = new(230, 176, 40, 255);
    private static readonly Color32 Rust = new(120, 74, 52, 255);

    /// <summary>The docks: warehouses with loading doors, container yards (stacks two and three high, with aisles), tanks and a crane.</summary>
    private static void Docks(Site s)
    {
        Slab(s, Concrete);
        // The inner docks are columns 3 and 4 of rows 1 and 2: block (4, 2) gives 1 + 2 = 3. Ring
        // blocks take 0 and so land in the default case.
        int kind = s.Ring ? 0 : (s.Ix - 3) + (s.Iz - 1) * 2; // 0: south-west block ... 3: north-east
        switch (kind)
        {
            case 2: Warehouse(s, new Vector2(s.Bx0 + 1f, s.Bz0 + 4f), new Vector2(s.Bx1 - 1f, s.Bz1 - 2f), 0); break;
            case 3: ContainerYard(s, crane: false); break;
            case 1: ContainerYard(s, crane: true); break;
            default:
                // The shed starts 1.5 north of the centre line and the tanks, of radius 4 around
                // Cz - 6.5, end 2.5 south of it, which leaves a lane 4 wide between them.
                Warehouse(s, new Vector2(s.Bx0 + 1f, s.Cz + 1.5f), new Vector2(s.Bx1 - 1f, s.Bz1 - 1f), 1);
                Tanks(s, new Vector2(s.Cx, s.Cz - 6.5f));
                break;
        }
    }

    /// <summary>A long shed with a pitched roof, roller doors on the long sides, a loading ramp.</summary>
    private static void Warehouse(Site s, Vector2 min, Vector2 max, int salt)
    {
        var b = s.Chunk.Solid;
        var wall = Pick(ShedWalls, s.Rand(300 + salt));
        float eaves = KerbHeight + 8f;
        // The roof is told which side is longer; a square shed counts as lying along X. The ribs
        // and doors below ignore this and sit on the two walls that run along X.
        bool alongX = max.X - min.X >= max.Y - min.Y;
        foreach (var sb in s.Chunk.Solids)
        {
            Solid(sb, min, max, KerbHeight, eaves, wall);
            Gable(sb, min - new Vector2(0.3f), max + new Vector2(0.3f), eaves, 2.6f, alongX, new Color32(96, 100, 104, 255), wall);
        }
        // Ribs up the walls read as corrugated sheet from the street.
        var rib = Scale(wall, 0.82f);
        // Ribs stand every 4, starting 2 in from the corner: a shed 20 long gets them at 2, 6, 10,
        // 14 and 18.
        for (float x = min.X + 2f; x < max.X - 1f; x += 4f)
        {
            Solid(b, new Vector2(x - 0.12f, min.Y - 0.08f), new Vector2(x + 0.12f, min.Y), KerbHeight, eaves, rib);
            Solid(b, new Vector2(x - 0.12f, max.Y), new Vector2(x + 0.12f, max.Y + 0.08f), KerbHeight, eaves, rib);
            // From afar a rib is its face: its sides are a sliver.
            FarWall(s.Chunk.FarSolid, new Vector3(x - 0.12f, KerbHeight, min.Y - 0.08f), new Vector3(x + 0.12f, KerbHeight, min.Y - 0.08f), eaves - KerbHeight, -Vector3.UnitZ, rib);
            // The end points run the other way round from the opposite wall's, because this face
            // looks towards positive Z.
            FarWall(s.Chunk.FarSolid, new Vector3(x + 0.12f, KerbHeight, max.Y + 0.08f), new Vector3(x - 0.12f, KerbHeight, max.Y + 0.08f), eaves - KerbHeight, Vector3.UnitZ, rib);
        }
        var door = new Color32(84, 88, 92, 255);
        var stripe = new Color32(230, 190, 40, 255);
        float y = KerbHeight;
        // The doors hang 0.06 in front of the walls, so they don't share a plane with them.
        foreach (float z in new[] { min.Y - 0.06f, max.Y + 0.06f })
        {
            var n = z < min.Y ? -Vector3.UnitZ : Vector3.UnitZ;
            // Doors are 4 wide and 7 apart. A shed 20 long gets two, at 3.5 and 10.5; the next, at
            // 17.5, fails the limit of 17, which keeps each door at least 1 from the corner.
            for (float x = min.X + 3.5f; x < max.X - 3f; x += 7f)
            {
                foreach (var sb in s.Chunk.Solids) sb.AddQuad(new(x - 2f, y, z), new(x + 2f, y, z), new(x + 2f, y + 4.5f, z), new(x - 2f, y + 4.5f, z), n, door);
                float zs = z + n.Z * 0.01f;
                foreach (var sb in s.Chunk.Solids) sb.AddQuad(new(x - 2.2f, y + 4.5f, zs), new(x + 2.2f, y + 4.5f, zs), new(x + 2.2f, y + 4.8f, zs), new(x - 2.2f, y + 4.8f, zs), n, stripe);
            }
        }
        // High strip windows under the eaves.
        foreach (var g in s.Chunk.Panes)
            foreach (var (a, c, n) in Walls(min, max))
                WindowRows(g, a, c, n, eaves - 1.6f, 1, 0f, 0.9f, 3f, 0.8f, new Color32(70, 90, 100, 255), new Color32(200, 220, 230, 255), 0.2f);
        // One box reaches up to the ridge, 2.6 above the eaves, so collisions don't follow the
        // roof's slopes.
        StaticBlock(s.Colliders, $"Warehouse {s.Index}.{salt}", min, max, KerbHeight, eaves + 2.6f);
        s.Layout.Buildings++;
    }

    /// <summary>Stacks of containers in two rows with an aisle between, and (optionally) a gantry crane across them.</summary>
    private static void ContainerYard(Site s, bool crane)
    {
        const float len = 6.1f, wid = 2.45f, high = 2.6f;
        // Counts stacks across both rows without restarting, so the second row draws its own
        // heights and colours instead of repeating the first.
        int k = 0;
        foreach (float rowZ in new[] { s.Bz0 + 3.5f, s.Bz1 - 3.5f })
            for (float x = s.Bx0 + 1f + len * 0.5f; x < s.Bx1 - len * 0.5f; x += len + 0.9f, k++)
            {
                // A draw of 0.7 gives 1 + (int)2.1 = 3 levels. The cast rounds down, so draws
                // below a third give a single container.
                int levels = 1 + (int)(s.Rand(400 + k) * 3f);
                for (int col = 0; col < 2; col++)
                {
                    // The two columns stand 1.275 either side of the row's line, leaving 0.1
                    // between them. Ribs stick out 0.04 on each facing side, so a gap under 0.08
                    // would make them overlap.
                    float z = rowZ + (col == 0 ? -1f : 1f) * (wid * 0.5f + 0.05f);
                    // The second column is one lower than the first, but has at least one
                    // container: 3 levels give 3 and 2, 1 level gives 1 and 1.
                    int n = Math.Max(1, levels - col);
                    // The colour numbers don't clash: with up to three levels the first column
                    // uses offsets 0, 3 and 6 and the second 1 and 4, all within the 7 set aside
                    // per stack.
                    for (int l = 0; l < n; l++)
                        Container(s.Chunk, new Vector3(x, KerbHeight + l * high, z), len, wid, high, Pick(ContainerColours, s.Rand(500 + k * 7 + l * 3 + col)));
                    // One collider covers a whole column: three containers make a box 7.8 high,
                    // centred 3.9 above the kerb.
                    StaticBox(s.Colliders, "Containers", new Vector3(x, KerbHeight + n * high * 0.5f, z), new Vector3(len, n * high, wid));
                    s.Layout.Props.Add(new Prop(PropKind.Container, new Vector3(x, KerbHeight, z), 90f, s.District));
                }
            }
        // Taking 1 off the depth puts the leg centres 0.5 inside the block's edges. The legs, 1
        // thick, then end just where the outer containers begin.
        if (crane) GantryCrane(s, new Vector2(s.Cx, s.Cz), s.Bz1 - s.Bz0 - 1f);
    }

    /// <summary>One container with its door end and a few ribs, lying along X (from afar, without the ribs).</summary>
    private static void Container(Chunk chunk, Vector3 foot, float len, float wid, float high, Color32 colour)
    {
        var b = chunk.Solid;
        var min = new Vector2(foot.X - len * 0.5f, foot.Z - wid * 0.5f);
        var max = new Vector2(foot.X + len * 0.5f, foot.Z + wid * 0.5f);
        // Drawn 0.04 short of full height, so a thin seam shows between stacked containers and
        // their faces don't coincide.
        foreach (var sb in chunk.Solids) Solid(sb, min, max, foot.Y, foot.Y + high - 0.04f, colour, Scale(colour, 0.9f));
        var rib = Scale(colour, 0.75f);
        // The outer two ribs end flush with the container's ends, since each is 0.16 wide and
        // centred 0.08 in.
        foreach (float dx in new[] { -len * 0.5f + 0.08f, -len * 0.17f, len * 0.17f, len * 0.5f - 0.08f })
        {
            Solid(b, new Vector2(foot.X + dx - 0.08f, min.Y - 0.04f), new Vector2(foot.X + dx + 0.08f, min.Y), foot.Y, foot.Y + high - 0.04f, rib);
            Solid(b, new Vector2(foot.X + dx - 0.08f, max.Y), new Vector2(foot.X + dx + 0.08f, max.Y + 0.04f), foot.Y, foot.Y + high - 0.04f, rib);
            FarWall(chunk.FarSolid, new Vector3(foot.X + dx - 0.08f, foot.Y, min.Y - 0.04f), new Vector3(foot.X + dx + 0.08f, foot.Y, min.Y - 0.04f), high - 0.04f, -Vector3.UnitZ, rib);
            FarWall(chunk.FarSolid, new Vector3(foot.X + dx + 0.08f, foot.Y, max.Y + 0.04f), new Vector3(foot.X + dx - 0.08f, foot.Y, max.Y + 0.04f), high - 0.04f, Vector3.UnitZ, rib);
        }
    }

    /// <summary>Two fuel tanks with a ladder and a pipe between them.</summary>
    private static void Tanks(Site s, Vector2 centre)
    {
        var b = s.Chunk.Solid;
        var white = new Color32(214, 214, 208, 255);
        foreach (float dx in new[] { -5.5f, 5.5f })
        {
            var foot = new Vector3(centre.X + dx, KerbHeight, centre.Y);
            // Big and round, lit facet by facet: the same from afar.
            foreach (var sb in s.Chunk.Solids)
            {
                Prism(sb, foot, 4f, 7f, 14, white);
                Cone(sb, foot + new Vector3(0f, 7f, 0f), 4f, 1f, 14, Scale(white, 0.9f));
            }
            foreach (var sb in s.Chunk.Solids)
                Solid(sb, new Vector2(foot.X - 0.3f, foot.Z - 4.15f), new Vector2(foot.X + 0.3f, foot.Z - 3.95f), KerbHeight, KerbHeight + 7.2f, Rust);
            // The box takes in the cone on top (7 + 1 = 8 high). Its sides lie at 3.7, just inside
            // the tank's radius of 4, while its corners reach beyond the round wall.
            StaticBox(s.Colliders, "Tank", foot + new Vector3(0f, 4f, 0f), new Vector3(7.4f, 8f, 7.4f));
        }
        foreach (var sb in s.Chunk.Solids)
            Solid(sb, new Vector2(centre.X - 2f, centre.Y - 0.25f), new Vector2(centre.X + 2f, centre.Y + 0.25f), KerbHeight + 2.5f, KerbHeight + 3f, new Color32(90, 90, 96, 255));
        // The pair of tanks counts as one building.
        s.Layout.Buildings++;
    }

    /// <summary>A yellow gantry crane standing over the yard (its legs are colliders, its beam high above the stacks).</summary>
    private static void GantryCrane(Site s, Vector2 centre, float span)
    {
        float h = 14f, half = span * 0.5f;
        foreach (var b in s.Chunk.Solids) CraneFrame(b, centre, h, half);
        // These leg positions repeat those in CraneFrame; change both together, or the colliders
        // part from the drawn legs.
        foreach (float dz in new[] { -half, half })
            foreach (float dx in new[] { -4f, 4f })
                StaticBox(s.Colliders, "Crane Leg", new Vector3(centre.X + dx, KerbHeight + h * 0.5f, centre.Y + dz), new Vector3(1f, h, 1f));
        // Filed at its first leg: that is where it stands.
        s.Layout.Props.Add(new Prop(PropKind.Crane, new Vector3(centre.X - 4f, KerbHeight, centre.Y - half), 0f, s.District));
    }

    private static void CraneFrame(MeshBuilder b, Vector2 centre, float h, float half)
    {
        foreach (float dz in new[] { -half, half })
            foreach (float dx in new[] { -4f, 4f })
            {
                var foot = new Vector3(centre.X + dx, KerbHeight, centre.Y + dz);
                Solid(b, new Vector2(foot.X - 0.5f, foot.Z - 0.5f), new Vector2(foot.X + 0.5f, foot.Z + 0.5f), KerbHeight, KerbHeight + h, CraneYellow);
            }
        // Each beam is 1.2 wide and runs 0.6 past the leg centres, so it covers the tops of the
        // legs with 0.1 to spare all round.
        foreach (float dx in new[] { -4f, 4f })
            Solid(b, new Vector2(centre.X + dx - 0.6f, centre.Y - half - 0.6f), new Vector2(centre.X + dx + 0.6f, centre.Y + half + 0.6f),
                KerbHeight + h, KerbHeight + h + 1.4f, CraneYellow);
        Solid(b, new Vector2(centre.X - 3f, centre.Y - 1.5f), new Vector2(centre.X + 3f, centre.Y + 1.5f), KerbHeight + h - 0.6f, KerbHeight + h + 2.4f, new Color32(60, 64, 70, 255));
    }

    /// <summary>The ring's water side: bollards and cranes on the quay, a moored freighter.</summary>
    private static void Harbour(Site s)
    {
        var b = s.Chunk.Solid;
        // The last column faces the water to the east; any other block is treated as lying on the
        // south quay. A corner block in the last column therefore gets bollards on its east side
        // only.
        bool east = s.Ix == ChunkGrid.Cells - 1;
        float edge = Quay - 0.6f;
        // Bollards along the edge, where this block meets the water (from afar, four-sided).
        var bollards = new List<Vector3>();
        // Clipping to the quay's end keeps bollards off the water where the block reaches further
        // than the quay.
        if (east)
            for (float z = MathF.Max(s.Z0, -Quay) + 4f; z < s.Z1; z += 8f) bollards.Add(new Vector3(edge, KerbHeight, z));
        else
            for (float x = MathF.Max(s.X0, -RoadHalfWidth) + 4f; x < MathF.Min(s.X1, Quay); x += 8f) bollards.Add(new Vector3(x, KerbHeight, -edge));
        foreach (var foot in bollards)
        {
            Prism(b, foot, 0.25f, 0.6f, 6, new Color32(40, 40, 44, 255));
            Prism(s.Chunk.FarSolid, foot, 0.25f * 0.87f, 0.6f, 4, new Color32(40, 40, 44, 255));
        }
        // Every other block of the quay has a ship, alongside a quay crane.
        if ((s.Ix + s.Iz) % 2 != 0) return;
        // The middle of the same clipped stretch the bollards use, so ship and crane are centred
        // on the usable quay, not on the block.
        float mid = east ? (MathF.Max(s.Z0, -Quay) + s.Z1) * 0.5f : (MathF.Max(s.X0, -RoadHalfWidth) + MathF.Min(s.X1, Quay)) * 0.5f;
        // Turns ship coordinates into world ones: along follows the quay from its middle, across
        // is the distance out from the edge, negative on land. One set of numbers thus serves both
        // the east and south sides.
        Vector2 Hull(float along, float across) => east ? new Vector2(Quay + across, mid + along) : new Vector2(mid + along, -Quay - across);
        // On the south side a larger across means a smaller Z, so the two corners can swap; Min
        // and Max put them back in order for Solid. The hull is 28 long and 9 wide, and floats 3
        // off the quay.
        var hullMin = Vector2.Min(Hull(-14f, 3f), Hull(14f, 12f));
        var hullMax = Vector2.Max(Hull(-14f, 3f), Hull(14f, 12f));
        foreach (var sb in s.Chunk.Solids)
        {
            var hull = s.Ix % 2 == 0 ? new Color32(40, 60, 90, 255) : new Color32(130, 40, 36, 255);
            Solid(sb, hullMin, hullMax, WaterLevel, 2.6f, hull, new Color32(110, 104, 96, 255));
            var cabinMin = Vector2.Min(Hull(8f, 4.5f), Hull(13f, 10.5f));
            var cabinMax = Vector2.Max(Hull(8f, 4.5f), Hull(13f, 10.5f));
            Solid(sb, cabinMin, cabinMax, 2.6f, 9f, new Color32(226, 224, 218, 255));
            // Three cargo stacks, 5.5 long with gaps of 1, cover -12 to 6.5 and so stop short of
            // the cabin at 8. They are one, two and one containers high.
            for (int k = 0; k < 3; k++)
            {
                var cMin = Vector2.Min(Hull(-12f + k * 6.5f, 4f), Hull(-6.5f + k * 6.5f, 11f));
                var cMax = Vector2.Max(Hull(-12f + k * 6.5f, 4f), Hull(-6.5f + k * 6.5f, 11f));
                Solid(sb, cMin, cMax, 2.6f, 2.6f + 2.6f * (1 + k % 2), Pick(ContainerColours, s.Rand(700 + k)));
            }
            // The quay crane: two legs on the quay, its boom out over the ship.
            var leg = Hull(-4f, -4f);
            foreach (float d in new[] { -3f, 3f })
            {
                var p = Hull(-4f + d, -4f);
                Solid(sb, p - new Vector2(0.5f), p + new Vector2(0.5f), KerbHeight, 22f, CraneYellow);
            }
            // The boom starts 8 inland and ends 16 out, 4 past the ship's far side, at the height
            // where the legs stop.
            var boomMin = Vector2.Min(Hull(-4.6f, -8f), Hull(-3.4f, 16f));
            var boomMax = Vector2.Max(Hull(-4.6f, -8f), Hull(-3.4f, 16f));
            Solid(sb, boomMin, boomMax, 22f, 23.2f, CraneYellow);
            Solid(sb, leg - new Vector2(2f), leg + new Vector2(2f), 23.2f, 26f, new Color32(70, 74, 80, 255));
        }
    }
}
