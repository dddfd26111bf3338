using System.Numerics;
using Duoform.Engine;
using Duoform.Game.world;

namespace Duoform.Game.scenes;

/// <summary>
/// A car of the city: a body with its cabin, lights and bumpers merged into one mesh, and four
/// wheels that spin on their axles, the front pair on steering pivots. The root carries the
/// driver and a box collider; the model is a child so it can be drawn between driving steps.
/// </summary>
internal sealed class CarRig
{
    public GameObject Root = null!;      // all set by Build
    public EnemyAi Driver = null!;
    public Transform Model = null!;
    public Transform[] Tyres = Array.Empty<Transform>();

    public const float Length = 4.3f, Width = 1.9f, WheelRadius = 0.36f;
    private const float AxleZ = 1.35f, TrackX = 0.84f;

    /// <summary>Paint and the two trims of one car.</summary>
    public readonly record struct Paint(Color32 Body, Color32 Trim, bool Pickup = false);

    private static readonly Color32 Glass = new(38, 52, 70, 255);
    private static readonly Color32 Rubber = new(28, 28, 30, 255);
    private static readonly Color32 Bumper = new(46, 46, 50, 255);
    private static readonly Color32 Head = new(255, 246, 214, 255);
    private static readonly Color32 Tail = new(210, 26, 22, 255);

    /// <summary>Shared by every car of a scene: one paint material (vertex colours) and one wheel mesh.</summary>
    public sealed class Kit
    {
        public readonly Material Paint = new("Car Paint", Color.White) { Smoothness = 0.55f };
        public readonly Material Rubber = new("Car Wheels", Color.White) { Smoothness = 0.1f };
        public readonly PropMeshes Wheel = PropMeshes.Make(WheelMesh);
        public readonly Dictionary<Paint, Mesh> Bodies = new();
    }

    public static CarRig Build(Kit kit, string name, Paint paint, Transform? parent)
    {
        var rig = new CarRig();
        var root = new GameObject(name, parent);
        rig.Root = root;
        var model = new GameObject(name + " Model", root.Transform);
        rig.Model = model.Transform;

        if (!kit.Bodies.TryGetValue(paint, out var bodyMesh)) kit.Bodies[paint] = bodyMesh = BodyMesh(paint, name);
        var body = new GameObject(name + " Body", model.Transform).AddComponent<MeshRenderer>();
        body.Mesh = bodyMesh;
        body.SharedMaterial = kit.Paint;
        body.BlobShadow = true;
        body.BlobShadowRadius = 2.3f;

        var tyres = new List<Transform>();
        var steering = new List<Transform>();
        foreach (var (z, steered, end) in new[] { (AxleZ, true, "Front"), (-AxleZ, false, "Rear") })
            foreach (var (x, side) in new[] { (-TrackX, "Left"), (TrackX, "Right") })
            {
                Transform mount = model.Transform;
                var at = new Vector3(x, WheelRadius, z);
                if (steered)
                {
                    var pivot = new GameObject($"{end} {side} Steering", model.Transform);
                    pivot.Transform.LocalPosition = at;
                    steering.Add(pivot.Transform);
                    mount = pivot.Transform;
                    at = Vector3.Zero;
                }
                var tyre = new GameObject($"{end} {side} Tyre", mount);
                tyre.Transform.LocalPosition = at;
                var r = tyre.AddComponent<MeshRenderer>();
                kit.Wheel.Put(r);
                r.SharedMaterial = kit.Rubber;
                tyres.Add(tyre.Transform);
            }
        rig.Tyres = tyres.ToArray();

        var box = root.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 0.85f, 0f);
        box.Size = new Vector3(Width, 1.1f, Length);

        var driver = root.AddComponent<EnemyAi>();
        driver.tyres = rig.Tyres;
        rig.Driver = driver;
        var look = root.AddComponent<CarLook>();
        look.driver = driver;
        look.model = model.Transform;
        look.steering = steering.ToArray();
        look.wheelBase = AxleZ * 2f;
        return rig;
    }

    private static Mesh BodyMesh(Paint paint, string name)
    {
        var b = new MeshBuilder();
        var shade = Scale(paint.Body, 0.7f);
        // Lower body between the wheels, with a darker sill, and the bumpers.
        b.AddBox(new Vector3(0f, 0.72f, 0f), new Vector3(Width, 0.56f, Length - 0.2f), paint.Body);
        b.AddBox(new Vector3(0f, 0.42f, 0f), new Vector3(Width - 0.1f, 0.14f, Length - 1.6f), shade);
        b.AddBox(new Vector3(0f, 0.5f, Length * 0.5f - 0.05f), new Vector3(Width + 0.04f, 0.22f, 0.16f), Bumper);
        b.AddBox(new Vector3(0f, 0.5f, -Length * 0.5f + 0.05f), new Vector3(Width + 0.04f, 0.22f, 0.16f), Bumper);
        // A stripe along each side.
        b.AddBox(new Vector3(0f, 0.78f, 0f), new Vector3(Width + 0.02f, 0.08f, Length - 0.4f), paint.Trim);
        if (paint.Pickup)
        {
            // Cab at the front, an open bed behind it with low side walls.
            b.AddBox(new Vector3(0f, 1.3f, 0.75f), new Vector3(Width - 0.16f, 0.62f, 1.5f), Glass);
            b.AddBox(new Vector3(0f, 1.64f, 0.72f), new Vector3(Width - 0.12f, 0.08f, 1.56f), paint.Body);
            b.AddBox(new Vector3(0f, 1.3f, 0.02f), new Vector3(Width - 0.14f, 0.64f, 0.08f), paint.Body);
            b.AddBox(new Vector3(0f, 1.02f, -1.05f), new Vector3(Width - 0.2f, 0.04f, 2.0f), shade);
            b.AddBox(new Vector3(-Width * 0.5f + 0.06f, 1.16f, -1.05f), new Vector3(0.12f, 0.32f, 2.0f), paint.Body);
            b.AddBox(new Vector3(Width * 0.5f - 0.06f, 1.16f, -1.05f), new Vector3(0.12f, 0.32f, 2.0f), paint.Body);
            b.AddBox(new Vector3(0f, 1.16f, -Length * 0.5f + 0.16f), new Vector3(Width - 0.1f, 0.32f, 0.1f), paint.Trim);
            // A roll bar over the bed for the rider to hold.
            b.AddBox(new Vector3(-Width * 0.5f + 0.12f, 1.75f, -0.2f), new Vector3(0.08f, 0.9f, 0.08f), Bumper);
            b.AddBox(new Vector3(Width * 0.5f - 0.12f, 1.75f, -0.2f), new Vector3(0.08f, 0.9f, 0.08f), Bumper);
            b.AddBox(new Vector3(0f, 2.18f, -0.2f), new Vector3(Width - 0.16f, 0.08f, 0.08f), Bumper);
        }
        else
        {
            // Glass cabin under a painted roof, set back from the bonnet.
            b.AddBox(new Vector3(0f, 1.28f, -0.25f), new Vector3(Width - 0.22f, 0.58f, 2.2f), Glass);
            b.AddBox(new Vector3(0f, 1.6f, -0.3f), new Vector3(Width - 0.26f, 0.08f, 1.9f), paint.Body);
            b.AddBox(new Vector3(0f, 1.28f, -0.3f), new Vector3(Width - 0.2f, 0.58f, 0.12f), paint.Body);
        }
        // Head and tail lights.
        foreach (float x in new[] { -0.65f, 0.65f })
        {
            b.AddBox(new Vector3(x, 0.8f, Length * 0.5f - 0.06f), new Vector3(0.36f, 0.16f, 0.06f), Head);
            b.AddBox(new Vector3(x, 0.8f, -Length * 0.5f + 0.06f), new Vector3(0.32f, 0.14f, 0.06f), Tail);
        }
        return b.ToMesh(name + " Body");
    }

    // A tyre with a light hub and a dark bar across it on both faces, so its turning shows (near
    // and across the street; level 1 and 2 are the distant and far meshes of PropMeshes).
    private static Mesh WheelMesh(int level)
    {
        var b = new MeshBuilder();
        var axle = Matrix4x4.CreateRotationZ(MathF.PI * 0.5f);
        int sides = level == 0 ? 16 : 8;
        MeshParts.Append(b, Mesh.Cylinder(sides), Matrix4x4.CreateScale(WheelRadius * 2f, 0.13f, WheelRadius * 2f) * axle, Rubber);
        MeshParts.Append(b, Mesh.Cylinder(sides), Matrix4x4.CreateScale(0.42f, 0.135f, 0.42f) * axle, new Color32(188, 190, 196, 255));
        if (level < 2)
            foreach (float side in new[] { -1f, 1f })
                b.AddBox(new Vector3(side * 0.137f, 0f, 0f), new Vector3(0.01f, 0.4f, 0.08f), new Color32(50, 52, 58, 255));
        return b.ToMesh(PropMeshes.Name("Car Wheel", level));
    }

    private static Color32 Scale(Color32 c, float k) => new((byte)(c.R * k), (byte)(c.G * k), (byte)(c.B * k), c.A);
}
