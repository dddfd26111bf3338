using System.Numerics;
using Duoform.Engine;

namespace Duoform.Game.scenes;

public static partial class CityBuilder
{
    private static readonly Color32[] HouseWalls =
    {
        new(226, 212, 180, 255), new(196, 214, 222, 255), new(232, 196, 170, 255), new(210, 222, 190, 255),
        new(240, 236, 226, 255), new(200, 150, 120, 255), new(228, 206, 140, 255),
    };
    private static readonly Color32[] Roofs =
    {
        new(150, 64, 52, 255), new(92, 80, 76, 255), new(70, 78, 92, 255), new(128, 92, 64, 255),
    };
    private static readonly Color32 Garden = new(96, 150, 70, 255);
    private static readonly Color32 Drive = new(140, 138, 134, 255);

    /// <summary>
    /// The residential grid: on each block two rows of houses with front gardens face the streets
    /// to the south and north, back gardens between them; some blocks have a flat-roofed
    /// apartment house on one side instead.
    /// </summary>
    private static void Residential(Site s)
    {
        Slab(s, Garden);
        // The south row faces south, the north row north; two lots in each. Main Street, the
        // district's northern edge, is lined with apartment houses; elsewhere only the ring has a few.
        bool mainStreet = !s.Ring && s.Iz == ChunkGrid.Cells / 2 - 1;
        bool flats = s.Ring && s.Rand(7) < 0.5f;
        float mid = s.Cz;
        HouseRow(s, s.Bz0, mid, facingSouth: true, flats && s.Rand(8) < 0.5f);
        HouseRow(s, mid, s.Bz1, facingSouth: false, mainStreet || (flats && s.Rand(8) >= 0.5f));
    }

    private static void HouseRow(Site s, float z0, float z1, bool facingSouth, bool apartments)
    {
        float front = facingSouth ? z0 : z1;
        float sign = facingSouth ? 1f : -1f; // from the street into the lot
        if (apartments)
        {
            // Four storeys, flat roof, across the whole row.
            var min = new Vector2(s.Bx0 + 1f, MathF.Min(front + sign * 2f, front + sign * 10f));
            var max = new Vector2(s.Bx1 - 1f, MathF.Max(front + sign * 2f, front + sign * 10f));
            var wall = Pick(HouseWalls, s.Rand(60 + (int)sign));
            float top = KerbHeight + 13f;
            foreach (var b in s.Chunk.Solids)
            {
                Solid(b, min, max, KerbHeight, top, wall, new Color32(110, 108, 104, 255));
                Band(b, min - new Vector2(0.1f), max + new Vector2(0.1f), top - 0.1f, top + 0.7f, Scale(wall, 0.8f));
            }
            foreach (var g in s.Chunk.Panes)
                foreach (var (a, c, n) in Walls(min, max))
                    WindowRows(g, a, c, n, KerbHeight + 1f, 4, 3.1f, 1.5f, 2.4f, 0.55f, new Color32(60, 78, 96, 255), new Color32(246, 218, 150, 255), 0.25f);
            FlatRoofBuilding(s, $"Apartments {s.Index}", min, max, top);
            return;
        }
        const int lots = 2;
        float lotWidth = s.Width / lots;
        for (int i = 0; i < lots; i++)
        {
            float h = s.Rand(70 + i + (facingSouth ? 0 : 10));
            float lx0 = s.Bx0 + i * lotWidth, lx1 = lx0 + lotWidth;
            // The house stands back from the street behind its garden; its drive runs beside it.
            float setback = 2.2f + h * 0.8f, depth = 6f + h * 1.5f;
            float hx0 = lx0 + 0.8f, hx1 = lx1 - 3.2f;
            float za = front + sign * setback, zb = front + sign * (setback + depth);
            var min = new Vector2(hx0, MathF.Min(za, zb));
            var max = new Vector2(hx1, MathF.Max(za, zb));
            House(s, min, max, facingSouth, h, i);
            foreach (var b in s.Chunk.Floors)
                FlatRect(b, new Vector2(hx1 + 0.3f, MathF.Min(front, zb)), new Vector2(lx1 - 0.2f, MathF.Max(front, zb)), KerbHeight + 0.008f, Drive);
            // A low picket fence along the front garden, open at the path and the drive.
            float fz = front + sign * 0.3f;
            var fence = new Color32(236, 236, 230, 255);
            Solid(s.Chunk.Solid, new Vector2(lx0 + 0.2f, fz - 0.05f), new Vector2((hx0 + hx1) * 0.5f - 0.7f, fz + 0.05f), KerbHeight, KerbHeight + 0.8f, fence);
            Solid(s.Chunk.Solid, new Vector2((hx0 + hx1) * 0.5f + 0.7f, fz - 0.05f), new Vector2(hx1, fz + 0.05f), KerbHeight, KerbHeight + 0.8f, fence);
            // From afar the fence is its street side.
            float ff = fz - sign * 0.05f;
            var toStreet = -sign * Vector3.UnitZ;
            FarWall(s.Chunk.FarSolid, new Vector3(lx0 + 0.2f, KerbHeight, ff), new Vector3((hx0 + hx1) * 0.5f - 0.7f, KerbHeight, ff), 0.8f, toStreet, fence);
            FarWall(s.Chunk.FarSolid, new Vector3((hx0 + hx1) * 0.5f + 0.7f, KerbHeight, ff), new Vector3(hx1, KerbHeight, ff), 0.8f, toStreet, fence);
            StaticBlock(s.Colliders, "Fence", new Vector2(lx0 + 0.2f, fz - 0.08f), new Vector2((hx0 + hx1) * 0.5f - 0.7f, fz + 0.08f), KerbHeight, KerbHeight + 0.8f);
            StaticBlock(s.Colliders, "Fence", new Vector2((hx0 + hx1) * 0.5f + 0.7f, fz - 0.08f), new Vector2(hx1, fz + 0.08f), KerbHeight, KerbHeight + 0.8f);
            if (h > 0.4f) Tree(s, new Vector3(hx0 + 0.9f, KerbHeight, front + sign * 1.2f), 0.55f + h * 0.2f);
        }
    }

    /// <summary>A two-storey house with a pitched roof, its door and windows on the street side.</summary>
    private static void House(Site s, Vector2 min, Vector2 max, bool facingSouth, float h, int salt)
    {
        var wall = Pick(HouseWalls, s.Rand(100 + salt * 3 + (facingSouth ? 0 : 1)));
        var roof = Pick(Roofs, s.Rand(200 + salt * 5 + (facingSouth ? 0 : 1)));
        float eaves = KerbHeight + 5.6f;
        float fz = facingSouth ? min.Y : max.Y;
        var n = facingSouth ? -Vector3.UnitZ : Vector3.UnitZ;
        float cx = (min.X + max.X) * 0.5f, out_ = facingSouth ? -0.06f : 0.06f;
        var door = new Color32(110, 60, 40, 255);
        foreach (var b in s.Chunk.Solids)
        {
            Solid(b, min, max, KerbHeight, eaves, wall);
            var over = new Vector2(0.35f, 0.35f);
            Gable(b, min - over, max + over, eaves, 2.2f + h * 0.8f, ridgeAlongX: true, roof, wall);
            if (h > 0.6f) Solid(b, new Vector2(min.X + 1f, (min.Y + max.Y) * 0.5f - 0.4f), new Vector2(min.X + 1.8f, (min.Y + max.Y) * 0.5f + 0.4f),
                eaves, eaves + 2.6f + h * 0.8f, new Color32(150, 90, 70, 255));
            b.AddQuad(new(cx - 0.5f, KerbHeight, fz + out_), new(cx + 0.5f, KerbHeight, fz + out_),
                new(cx + 0.5f, KerbHeight + 2.1f, fz + out_), new(cx - 0.5f, KerbHeight + 2.1f, fz + out_), n, door);
        }
        var dark = new Color32(64, 82, 100, 255);
        var lit = new Color32(248, 222, 160, 255);
        float bz = facingSouth ? max.Y : min.Y;
        foreach (var g in s.Chunk.Panes)
        {
            WindowRows(g, new Vector3(min.X, 0, fz), new Vector3(cx - 0.8f, 0, fz), n, KerbHeight + 0.9f, 2, 2.8f, 1.3f, 2.2f, 0.6f, dark, lit, 0.25f);
            WindowRows(g, new Vector3(cx + 0.8f, 0, fz), new Vector3(max.X, 0, fz), n, KerbHeight + 0.9f, 2, 2.8f, 1.3f, 2.2f, 0.6f, dark, lit, 0.25f);
            WindowRows(g, new Vector3(min.X, 0, bz), new Vector3(max.X, 0, bz), -n, KerbHeight + 0.9f, 2, 2.8f, 1.3f, 2.6f, 0.5f, dark, lit, 0.2f);
        }
        StaticBlock(s.Colliders, $"House {s.Index}.{salt}", min, max, KerbHeight, eaves + 1.5f);
        s.Layout.Buildings++;
    }
}
