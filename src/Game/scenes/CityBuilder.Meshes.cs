using System.Numerics;
using Duoform.Engine;
using Duoform.Game.world;

namespace Duoform.Game.scenes;

public static partial class CityBuilder
{
    /// <summary>The city's three shared materials: vertex-coloured solids, glass, and unlit lamps and signals.</summary>
    private sealed record Materials(Material Solid, Material Glass, Material Lights);

    /// <summary>
    /// The geometry of one block cell, one builder per material, each twice: as seen from near, and
    /// from afar — the masses and roofs with their windows, trees as one crown, furniture as a box or
    /// a pole, no trims, ribs, wheels or small fittings. Whatever is drawn into both goes through
    /// <see cref="Solids"/> (or <see cref="Panes"/>, <see cref="Glows"/>).
    /// </summary>
    private sealed class Chunk
    {
        public readonly MeshBuilder Solid = new(), Glass = new(), Lights = new();
        public readonly MeshBuilder FarSolid = new(), FarGlass = new(), FarLights = new();
        /// <summary>
        /// What lies on the street or the block's slab (marks, pavements, paths, the kerb), drawn
        /// after the block's solids: where a building or a car covers it, it fails the depth test
        /// instead of being shaded and drawn over. Near and far alike.
        /// </summary>
        public readonly MeshBuilder Floor = new(), FarFloor = new();
        public readonly MeshBuilder[] Solids, Panes, Glows, Floors;
        public GameObject Group = null!; // set by ChunkGrid
        public int Ix, Iz;

        public Chunk()
        {
            Solids = new[] { Solid, FarSolid };
            Panes = new[] { Glass, FarGlass };
            Glows = new[] { Lights, FarLights };
            Floors = new[] { Floor, FarFloor };
        }
    }

    /// <summary>
    /// Metres in front of the camera at which a block's middle has its far version drawn: its
    /// nearest side is then 55 m or more away, where the fog has begun and a trim or a wheel is a pixel.
    /// </summary>
    public const float FarBlockFrom = 80f;

    /// <summary>
    /// Geometry goes to the block it stands in (a street's marks to the block cell round them), so
    /// each block is one draw per material, drawn near or far as a whole: a building, a tree or a
    /// car never straddles a street's centre line, so no piece is ever half near and half far.
    /// From the street a view takes in a dozen blocks; from the menu's height all of them, most far.
    /// </summary>
    private sealed class ChunkGrid
    {
        /// <summary>Block cells along each axis: the ring west/south, four inner blocks, the ring east/north.</summary>
        public const int Cells = 6;
        private readonly Chunk[] _cells = new Chunk[Cells * Cells];
        private readonly Materials _mats;

        public ChunkGrid(Materials mats, IReadOnlyDictionary<CityDistrict, GameObject> groups)
        {
            _mats = mats;
            for (int iz = 0; iz < Cells; iz++)
                for (int ix = 0; ix < Cells; ix++)
                    _cells[iz * Cells + ix] = new Chunk { Ix = ix, Iz = iz, Group = groups[Quarter(ix >= Cells / 2 ? 1f : -1f, iz >= Cells / 2 ? 1f : -1f)] };
        }

        /// <summary>The block cell index along one axis: street centre lines are the cell borders.</summary>
        public static int CellOf(float v) => Math.Clamp((int)MathF.Floor((v - StreetLines[0]) / 40f) + 1, 0, Cells - 1);

        public Chunk At(float x, float z) => Cell(CellOf(x), CellOf(z));
        public Chunk At(Vector3 p) => At(p.X, p.Z);
        public Chunk Cell(int ix, int iz) => _cells[Math.Clamp(iz, 0, Cells - 1) * Cells + Math.Clamp(ix, 0, Cells - 1)];

        public void Flush()
        {
            foreach (var c in _cells)
            {
                string name = c.Group.Name, at = $"{c.Ix}.{c.Iz}";
                if (c.Solid.VertexCount + c.Floor.VertexCount > 0)
                {
                    var r = Renderer(c.Group, $"Buildings {at}", FloorLast(c.Solid, c.Floor, name + " Buildings"), _mats.Solid);
                    r.FarMesh = FloorLast(c.FarSolid, c.FarFloor, name + " Buildings (far)");
                    r.FarFrom = FarBlockFrom;
                }
                // Panes a few centimetres off their walls: no shadow of theirs would show.
                if (c.Glass.VertexCount > 0) Far(Renderer(c.Group, $"Windows {at}", c.Glass.ToMesh(name + " Windows"), _mats.Glass), c.FarGlass, name + " Windows (far)").CastShadows = false;
                if (c.Lights.VertexCount > 0) Far(Renderer(c.Group, $"Lights {at}", c.Lights.ToMesh(name + " Lights"), _mats.Lights), c.FarLights, name + " Lights (far)");
            }
        }

        private static MeshRenderer Far(MeshRenderer r, MeshBuilder far, string name)
        {
            r.FarMesh = far.ToMesh(name);
            r.FarFrom = FarBlockFrom;
            return r;
        }

        /// <summary>One mesh of <paramref name="solid"/>'s triangles, then <paramref name="floor"/>'s, in their order.</summary>
        internal static Mesh FloorLast(MeshBuilder solid, MeshBuilder floor, string name)
        {
            var (a, b) = (solid.ToMesh(name), floor.ToMesh(name));
            int n = a.Vertices.Length;
            var colours = new Color32[n + b.Vertices.Length];
            (a.Colors ?? Enumerable.Repeat(new Color32(255, 255, 255, 255), n).ToArray()).CopyTo(colours, 0);
            (b.Colors ?? Enumerable.Repeat(new Color32(255, 255, 255, 255), b.Vertices.Length).ToArray()).CopyTo(colours, n);
            var m = new Mesh(name);
            m.Set([.. a.Vertices, .. b.Vertices], [.. a.Indices, .. b.Indices.Select(i => i + n)], [.. a.Normals, .. b.Normals], [.. a.Uvs, .. b.Uvs], colours);
            return m;
        }
    }

    // ----- colliders and renderers -----

    private static GameObject StaticBox(GameObject parent, string name, Vector3 centre, Vector3 size, Quaternion? rotation = null)
    {
        var go = new GameObject(name, parent.Transform);
        go.Transform.Position = centre;
        if (rotation is { } r) go.Transform.Rotation = r;
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    /// <summary>A static box standing on <paramref name="y0"/> over the rectangle <paramref name="min"/>..<paramref name="max"/> (X, Z).</summary>
    private static GameObject StaticBlock(GameObject parent, string name, Vector2 min, Vector2 max, float y0, float y1) =>
        StaticBox(parent, name, new Vector3((min.X + max.X) * 0.5f, (y0 + y1) * 0.5f, (min.Y + max.Y) * 0.5f),
            new Vector3(max.X - min.X, y1 - y0, max.Y - min.Y));

    private static MeshRenderer Renderer(GameObject parent, string name, Mesh mesh, Material material)
    {
        var go = new GameObject(name, parent.Transform);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return r;
    }

    // ----- geometry -----

    private static void FlatRect(MeshBuilder b, Vector2 min, Vector2 max, float y, Color32 colour) =>
        b.AddQuad(new Vector3(min.X, y, min.Y), new Vector3(max.X, y, min.Y), new Vector3(max.X, y, max.Y), new Vector3(min.X, y, max.Y), Vector3.UnitY, colour);

    /// <summary>A box standing on the ground: four sides and a top, no bottom (never seen, so never drawn).</summary>
    private static void Solid(MeshBuilder b, Vector2 min, Vector2 max, float y0, float y1, Color32 side, Color32? top = null)
    {
        Vector3 P(float x, float y, float z) => new(x, y, z);
        b.AddQuad(P(min.X, y0, max.Y), P(max.X, y0, max.Y), P(max.X, y1, max.Y), P(min.X, y1, max.Y), Vector3.UnitZ, side);
        b.AddQuad(P(max.X, y0, min.Y), P(min.X, y0, min.Y), P(min.X, y1, min.Y), P(max.X, y1, min.Y), -Vector3.UnitZ, side);
        b.AddQuad(P(max.X, y0, max.Y), P(max.X, y0, min.Y), P(max.X, y1, min.Y), P(max.X, y1, max.Y), Vector3.UnitX, side);
        b.AddQuad(P(min.X, y0, min.Y), P(min.X, y0, max.Y), P(min.X, y1, max.Y), P(min.X, y1, min.Y), -Vector3.UnitX, side);
        FlatRect(b, min, max, y1, top ?? side);
    }

    /// <summary>One upright face from <paramref name="a"/> to <paramref name="c"/> (ground points), <paramref name="height"/> tall, facing <paramref name="normal"/>.</summary>
    private static void FarWall(MeshBuilder b, Vector3 a, Vector3 c, float height, Vector3 normal, Color32 colour) =>
        b.AddQuad(a, c, c + new Vector3(0f, height, 0f), a + new Vector3(0f, height, 0f), normal, colour);

    /// <summary>A pitched roof over the rectangle, its ridge along X (or Z) at <paramref name="rise"/> above the eaves.</summary>
    private static void Gable(MeshBuilder b, Vector2 min, Vector2 max, float eaves, float rise, bool ridgeAlongX, Color32 roof, Color32 gable)
    {
        float top = eaves + rise;
        if (ridgeAlongX)
        {
            float mz = (min.Y + max.Y) * 0.5f;
            var south = Vector3.Normalize(new Vector3(0f, max.Y - mz, -rise));
            var north = Vector3.Normalize(new Vector3(0f, max.Y - mz, rise));
            b.AddQuad(new(min.X, eaves, min.Y), new(max.X, eaves, min.Y), new(max.X, top, mz), new(min.X, top, mz), south, roof);
            b.AddQuad(new(max.X, eaves, max.Y), new(min.X, eaves, max.Y), new(min.X, top, mz), new(max.X, top, mz), north, roof);
            b.AddTriangle(new(min.X, eaves, min.Y), new(min.X, eaves, max.Y), new(min.X, top, mz), -Vector3.UnitX, gable);
            b.AddTriangle(new(max.X, eaves, max.Y), new(max.X, eaves, min.Y), new(max.X, top, mz), Vector3.UnitX, gable);
        }
        else
        {
            float mx = (min.X + max.X) * 0.5f;
            var west = Vector3.Normalize(new Vector3(-rise, max.X - mx, 0f));
            var east = Vector3.Normalize(new Vector3(rise, max.X - mx, 0f));
            b.AddQuad(new(min.X, eaves, max.Y), new(min.X, eaves, min.Y), new(mx, top, min.Y), new(mx, top, max.Y), west, roof);
            b.AddQuad(new(max.X, eaves, min.Y), new(max.X, eaves, max.Y), new(mx, top, max.Y), new(mx, top, min.Y), east, roof);
            b.AddTriangle(new(max.X, eaves, min.Y), new(min.X, eaves, min.Y), new(mx, top, min.Y), -Vector3.UnitZ, gable);
            b.AddTriangle(new(min.X, eaves, max.Y), new(max.X, eaves, max.Y), new(mx, top, max.Y), Vector3.UnitZ, gable);
        }
    }

    /// <summary>An upright prism (a low-poly cylinder) standing on <paramref name="foot"/>, with a top cap.</summary>
    private static void Prism(MeshBuilder b, Vector3 foot, float radius, float height, int sides, Color32 colour, bool cap = true)
    {
        int start = b.VertexCount;
        for (int s = 0; s <= sides; s++)
        {
            float a = MathF.Tau * s / sides;
            var n = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            b.AddVertex(foot + n * radius, n, Vector2.Zero, colour);
            b.AddVertex(foot + n * radius + new Vector3(0f, height, 0f), n, Vector2.Zero, colour);
        }
        for (int s = 0; s < sides; s++)
        {
            int i = start + s * 2;
            b.AddTriangle(i, i + 2, i + 1);
            b.AddTriangle(i + 1, i + 2, i + 3);
        }
        if (!cap) return;
        int centre = b.VertexCount;
        b.AddVertex(foot + new Vector3(0f, height, 0f), Vector3.UnitY, Vector2.Zero, colour);
        for (int s = 0; s <= sides; s++)
        {
            float a = MathF.Tau * s / sides;
            b.AddVertex(foot + new Vector3(MathF.Sin(a) * radius, height, MathF.Cos(a) * radius), Vector3.UnitY, Vector2.Zero, colour);
        }
        for (int s = 0; s < sides; s++) b.AddTriangle(centre, centre + 1 + s, centre + 2 + s);
    }

    /// <summary>An upright cone on <paramref name="foot"/> (a fir's crown, a roof spire).</summary>
    private static void Cone(MeshBuilder b, Vector3 foot, float radius, float height, int sides, Color32 colour)
    {
        var tip = foot + new Vector3(0f, height, 0f);
        for (int s = 0; s < sides; s++)
        {
            float a0 = MathF.Tau * s / sides, a1 = MathF.Tau * (s + 1) / sides, am = (a0 + a1) * 0.5f;
            var p0 = foot + new Vector3(MathF.Sin(a0), 0f, MathF.Cos(a0)) * radius;
            var p1 = foot + new Vector3(MathF.Sin(a1), 0f, MathF.Cos(a1)) * radius;
            var n = Vector3.Normalize(new Vector3(MathF.Sin(am) * height, radius, MathF.Cos(am) * height));
            b.AddTriangle(p0, p1, tip, n, colour);
        }
    }

    /// <summary>A low-poly ellipsoid (a tree's crown, a bush): <paramref name="radii"/> along X, Y, Z.</summary>
    private static void Blob(MeshBuilder b, Vector3 centre, Vector3 radii, Color32 colour, int segments = 7, int rings = 5)
    {
        int start = b.VertexCount;
        for (int k = 0; k <= rings; k++)
        {
            float t = MathF.PI * k / rings;
            for (int s = 0; s <= segments; s++)
            {
                float p = MathF.Tau * s / segments;
                var n = new Vector3(MathF.Sin(t) * MathF.Sin(p), MathF.Cos(t), MathF.Sin(t) * MathF.Cos(p));
                b.AddVertex(centre + n * radii, Mathf.NormalizedOrZero(n / radii), Vector2.Zero, colour);
            }
        }
        int row = segments + 1;
        for (int k = 0; k < rings; k++)
            for (int s = 0; s < segments; s++)
            {
                int i = start + k * row + s;
                if (k > 0) b.AddTriangle(i, i + 1, i + row);
                if (k < rings - 1) b.AddTriangle(i + 1, i + row + 1, i + row);
            }
    }

    /// <summary>A box turned <paramref name="yaw"/> degrees about up round <paramref name="foot"/>, given in the turned frame.</summary>
    private static void TurnedBox(MeshBuilder b, Vector3 foot, float yaw, Vector3 local, Vector3 size, Color32 colour)
    {
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * Mathf.Deg2Rad);
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => foot + Vector3.Transform(local + new Vector3(x * h.X, y * h.Y, z * h.Z), rot);
        Vector3 N(Vector3 n) => Vector3.Transform(n, rot);
        b.AddQuad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), N(Vector3.UnitZ), colour);
        b.AddQuad(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), N(-Vector3.UnitZ), colour);
        b.AddQuad(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), N(Vector3.UnitX), colour);
        b.AddQuad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), N(-Vector3.UnitX), colour);
        b.AddQuad(P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), P(-1, 1, -1), N(Vector3.UnitY), colour);
    }

    /// <summary>Rows of windows on one wall from <paramref name="a"/> to <paramref name="c"/> (ground points), facing <paramref name="normal"/>.</summary>
    private static void WindowRows(MeshBuilder w, Vector3 a, Vector3 c, Vector3 normal, float firstSill, int floors, float floorHeight,
        float windowHeight, float spacing, float fill, Color32 dark, Color32 lit, float litShare)
    {
        var along = c - a;
        float length = along.Length();
        if (length < 1f || floors <= 0) return;
        var dir = along / length;
        int columns = Math.Max(1, (int)(length / spacing));
        float step = length / columns;
        var outward = normal * 0.05f;
        float margin = step * (1f - fill) * 0.5f;
        for (int f = 0; f < floors; f++)
        {
            float y0 = firstSill + f * floorHeight, y1 = y0 + windowHeight;
            for (int k = 0; k < columns; k++)
            {
                var p0 = a + dir * (k * step + margin) + outward;
                var p1 = a + dir * ((k + 1) * step - margin) + outward;
                var colour = Hash((int)(p0.X * 7 + p0.Z * 3) + k, f * 5 + (int)p0.Z) < litShare ? lit : dark;
                w.AddQuad(p0 with { Y = y0 }, p1 with { Y = y0 }, p1 with { Y = y1 }, p0 with { Y = y1 }, normal, colour);
            }
        }
    }

    /// <summary>The four walls of a rectangle as (start, end, outward normal), anticlockwise from the south wall.</summary>
    private static (Vector3 A, Vector3 C, Vector3 N)[] Walls(Vector2 min, Vector2 max) => new[]
    {
        (new Vector3(min.X, 0, min.Y), new Vector3(max.X, 0, min.Y), -Vector3.UnitZ),
        (new Vector3(max.X, 0, min.Y), new Vector3(max.X, 0, max.Y), Vector3.UnitX),
        (new Vector3(max.X, 0, max.Y), new Vector3(min.X, 0, max.Y), Vector3.UnitZ),
        (new Vector3(min.X, 0, max.Y), new Vector3(min.X, 0, min.Y), -Vector3.UnitX),
    };

    private static Color32 Scale(Color32 c, float k) =>
        new((byte)Math.Min(255f, c.R * k), (byte)Math.Min(255f, c.G * k), (byte)Math.Min(255f, c.B * k), c.A);

    private static Color32 Pick(Color32[] palette, float h) => palette[Math.Min(palette.Length - 1, (int)(h * palette.Length))];

    /// <summary>A fixed pseudo-random value in 0..1 for a pair of integers.</summary>
    internal static float Hash(int a, int b)
    {
        unchecked
        {
            uint h = (uint)a * 0x9E3779B1u ^ (uint)b * 0x85EBCA77u;
            h ^= h >> 15; h *= 0x2C1B3C6Du; h ^= h >> 12; h *= 0x297A2D39u; h ^= h >> 15;
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }
}
