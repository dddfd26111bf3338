using System.Numerics;
using Duoform.Engine;

namespace Duoform.Game.scenes;

public static partial class CityBuilder
{
    private static readonly Color32[] TowerGlass =
    {
        new(70, 104, 136, 255), new(88, 122, 128, 255), new(64, 84, 112, 255), new(120, 116, 100, 255), new(96, 120, 150, 255),
    };
    private static readonly Color32[] TowerFrames =
    {
        new(210, 212, 214, 255), new(168, 172, 178, 255), new(120, 126, 136, 255), new(226, 214, 190, 255), new(84, 90, 100, 255),
    };
    private static readonly Color32 PlazaStone = new(178, 170, 158, 255);

    /// <summary>Downtown: glass towers on stone podiums; the block nearest the centre keeps an open plaza.</summary>
    private static void Downtown(Site s)
    {
        bool plaza = !s.Ring && s.Ix == ChunkGrid.Cells / 2 && s.Iz == ChunkGrid.Cells / 2;
        Slab(s, plaza ? PlazaStone : Pavement);
        if (s.Ring)
        {
            // The skyline behind the playable area: taller, plainer towers.
            int n = s.Width > 30f ? 2 : 1;
            float w = s.Width / n;
            for (int i = 0; i < n; i++)
            {
                var min = new Vector2(s.Bx0 + i * w + 1.5f, s.Bz0 + 1.5f);
                var max = new Vector2(s.Bx0 + (i + 1) * w - 1.5f, s.Bz1 - 1.5f);
                Tower(s, min, max, 48f + s.Rand(i) * 50f, i);
            }
            return;
        }
        if (plaza)
        {
            // An open square on the corner, one slim tower at its back.
            Tower(s, new Vector2(s.Bx0 + 1f, s.Bz1 - 11f), new Vector2(s.Bx0 + 11f, s.Bz1 - 1f), 58f, 0);
            Sculpture(s, new Vector3(s.Cx + 3f, KerbHeight, s.Cz - 3f));
            // Benches facing the sculpture, and a row of trees along the square's two street sides.
            Bench(s, new Vector3(s.Cx + 3f, KerbHeight, s.Cz - 8.5f), 180f);
            Bench(s, new Vector3(s.Cx + 8.5f, KerbHeight, s.Cz - 3f), -90f);
            for (int k = 0; k < 3; k++)
            {
                Tree(s, new Vector3(s.Bx1 - 1.2f, KerbHeight, s.Bz0 + 3f + k * 7f), 0.8f);
                Tree(s, new Vector3(s.Bx0 + 14f + k * 4.5f, KerbHeight, s.Bz0 + 1.2f), 0.8f);
            }
            return;
        }
        if (s.Rand(1) < 0.5f)
        {
            // One big tower on a podium.
            var pMin = new Vector2(s.Bx0 + 0.5f, s.Bz0 + 0.5f);
            var pMax = new Vector2(s.Bx1 - 0.5f, s.Bz1 - 0.5f);
            Podium(s, pMin, pMax, 7f);
            Tower(s, pMin + new Vector2(3f, 3f), pMax - new Vector2(3f, 3f), 62f + s.Rand(2) * 30f, 0, baseY: KerbHeight + 7f);
        }
        else
        {
            // Two towers side by side along the longer street.
            float mid = s.Cx;
            Tower(s, new Vector2(s.Bx0 + 0.8f, s.Bz0 + 0.8f), new Vector2(mid - 1.2f, s.Bz1 - 0.8f), 40f + s.Rand(3) * 30f, 0);
            Tower(s, new Vector2(mid + 1.2f, s.Bz0 + 0.8f), new Vector2(s.Bx1 - 0.8f, s.Bz1 - 0.8f), 50f + s.Rand(4) * 34f, 1);
        }
    }

    private static void Podium(Site s, Vector2 min, Vector2 max, float height)
    {
        var stone = new Color32(150, 144, 136, 255);
        foreach (var b in s.Chunk.Solids) Solid(b, min, max, KerbHeight, KerbHeight + height, stone, new Color32(120, 118, 112, 255));
        // Shop glass all round the ground floor.
        foreach (var g in s.Chunk.Panes)
            foreach (var (a, c, n) in Walls(min, max))
                WindowRows(g, a, c, n, KerbHeight + 0.4f, 1, 0f, 3.4f, 6f, 0.86f, new Color32(40, 58, 78, 255), new Color32(230, 206, 150, 255), 0.3f);
        StaticBlock(s.Colliders, $"Podium {s.Index}", min, max, KerbHeight, KerbHeight + height);
    }

    /// <summary>A curtain-wall tower: glass body, a frame band at every floor, corner piers, a plant room on the roof.</summary>
    private static void Tower(Site s, Vector2 min, Vector2 max, float height, int salt, float baseY = KerbHeight)
    {
        var glass = Pick(TowerGlass, s.Rand(20 + salt));
        var frame = Pick(TowerFrames, s.Rand(30 + salt));
        float top = baseY + height;
        // The body is glass; the frame is drawn over it, a few centimetres proud. A tower is the
        // skyline from anywhere, its floor bands the stripes it reads by: the same from afar.
        foreach (var g in s.Chunk.Panes) Solid(g, min, max, baseY, top, glass, Scale(glass, 0.7f));
        const float floor = 3.6f;
        var proud = new Vector2(0.08f, 0.08f);
        var c = (min + max) * 0.5f;
        var room = (max - min) * new Vector2(0.35f, 0.3f);
        bool mast = s.Rand(40 + salt) > 0.6f;
        foreach (var b in s.Chunk.Solids)
        {
            for (float y = baseY + floor; y < top - 1f; y += floor)
                Band(b, min - proud, max + proud, y - 0.35f, y + 0.35f, frame);
            float pier = 0.9f;
            foreach (var (cx, cz) in new[] { (min.X, min.Y), (max.X, min.Y), (max.X, max.Y), (min.X, max.Y) })
                Solid(b, new Vector2(cx - pier * 0.5f, cz - pier * 0.5f), new Vector2(cx + pier * 0.5f, cz + pier * 0.5f), baseY, top + 0.8f, frame);
            // Parapet and plant room.
            Band(b, min - proud, max + proud, top, top + 0.8f, frame);
            Solid(b, c - room * 0.5f + new Vector2(room.X * 0.3f, 0f), c + room * 0.5f + new Vector2(room.X * 0.3f, 0f), top, top + 3f, new Color32(130, 132, 136, 255));
            if (mast) Prism(b, new Vector3(c.X - room.X * 0.4f, top, c.Y), 0.15f, 9f, 4, new Color32(60, 60, 64, 255));
        }
        FlatRoofBuilding(s, $"Tower {s.Index}.{salt}", min, max, top);
    }

    /// <summary>A horizontal ring of four wall strips round a rectangle (floor bands, parapets), no top or bottom.</summary>
    private static void Band(MeshBuilder b, Vector2 min, Vector2 max, float y0, float y1, Color32 colour)
    {
        foreach (var (a, c, n) in Walls(min, max))
            b.AddQuad(a with { Y = y0 }, c with { Y = y0 }, c with { Y = y1 }, a with { Y = y1 }, n, colour);
    }

    /// <summary>The plaza's sculpture: a stack of turned blocks on a plinth, and planters round it.</summary>
    private static void Sculpture(Site s, Vector3 foot)
    {
        var b = s.Chunk.Solid;
        foreach (var sb in s.Chunk.Solids)
        {
            Solid(sb, new Vector2(foot.X - 2f, foot.Z - 2f), new Vector2(foot.X + 2f, foot.Z + 2f), foot.Y, foot.Y + 0.6f, new Color32(120, 118, 112, 255));
            TurnedBox(sb, foot, 20f, new Vector3(0f, 2.2f, 0f), new Vector3(1.2f, 3.2f, 1.2f), new Color32(200, 90, 50, 255));
            TurnedBox(sb, foot, 55f, new Vector3(0.2f, 4.4f, 0f), new Vector3(2.4f, 0.8f, 0.8f), new Color32(220, 170, 60, 255));
        }
        StaticBox(s.Colliders, "Sculpture", foot + new Vector3(0f, 1.5f, 0f), new Vector3(4f, 3f, 4f));
        foreach (var (dx, dz) in new[] { (-7f, 5f), (6f, -7f), (-7f, -7f) })
        {
            var p = foot + new Vector3(dx, 0f, dz);
            foreach (var sb in s.Chunk.Solids)
                Solid(sb, new Vector2(p.X - 1.2f, p.Z - 1.2f), new Vector2(p.X + 1.2f, p.Z + 1.2f), p.Y, p.Y + 0.7f, new Color32(110, 110, 108, 255), new Color32(70, 110, 50, 255));
            Blob(b, p + new Vector3(0f, 1.3f, 0f), new Vector3(0.9f, 0.7f, 0.9f), new Color32(70, 130, 60, 255));
            Blob(s.Chunk.FarSolid, p + new Vector3(0f, 1.3f, 0f), new Vector3(0.9f, 0.7f, 0.9f), new Color32(70, 130, 60, 255), segments: 5, rings: 3);
            StaticBox(s.Colliders, "Planter", p + new Vector3(0f, 0.35f, 0f), new Vector3(2.4f, 0.7f, 2.4f));
        }
    }
}
