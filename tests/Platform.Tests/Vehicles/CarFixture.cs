using System.Numerics;
using Duoform.Engine;
using Duoform.Platform.Vehicles;

namespace Duoform.Platform.Tests.Vehicles;

/// <summary>A flat ground with a car on it, driven by code: the car's shape and tuning as the game builds it.</summary>
internal static class CarFixture
{
    public static GameObject Ground(float size = 400f)
    {
        var g = new GameObject("Ground");
        var box = g.AddComponent<BoxCollider>();
        box.Size = new Vector3(size, 1f, size);
        g.Transform.Position = new Vector3(0f, -0.5f, 0f);
        return g;
    }

    /// <summary>A static step across the road at <paramref name="z"/>, <paramref name="height"/> high.</summary>
    public static GameObject Kerb(float z, float height, float depth = 6f)
    {
        var g = new GameObject("Kerb");
        var box = g.AddComponent<BoxCollider>();
        box.Size = new Vector3(40f, height, depth);
        g.Transform.Position = new Vector3(0f, height * 0.5f, z + depth * 0.5f);
        return g;
    }

    public static VehicleController Car(Vector3 at, float yaw = 0f)
    {
        var go = new GameObject("Car");
        go.Transform.SetPositionAndRotation(at, Rotations.Euler(0f, yaw, 0f));
        var body = go.AddComponent<BoxCollider>();
        body.Size = new Vector3(2f, 0.8f, 4.3f);
        body.Center = new Vector3(0f, 0.2f, 0f);
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = 1200f;
        rb.AngularDrag = 0.5f;
        var car = go.AddComponent<VehicleController>();
        car.playerInput = false;
        foreach (var (x, z, front) in new[] { (-0.85f, 1.35f, true), (0.85f, 1.35f, true), (-0.85f, -1.35f, false), (0.85f, -1.35f, false) })
            car.wheels.Add(new VehicleWheel(new Vector3(x, 0.3f, z), 0.4f, steers: front, driven: true));
        return car;
    }
}
