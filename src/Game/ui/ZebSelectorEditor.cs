using System.Numerics;
using Duoform.Engine;

namespace Duoform.Game.ui;

/// <summary>
/// The item selector's layout: lays its direct children out round a circle or along a line and
/// places the camera that looks at them, every step until the manager freezes it at start. Points
/// are in the selector's own space, so the selector may stand anywhere in the world.
/// </summary>
public sealed class ZebSelectorEditor : Component
{
    public Camera? MenuCamera;
    public float CameraOffset = 2f;
    public Vector3 CameraPosition;
    public Vector3 CameraRotation;
    public SelectorType Type = SelectorType.Circular;
    public float Radius = 3f;
    public float LinearX, LinearY, LinearZ;
    public Vector3 LinearVector;
    public Transform[] Items = Array.Empty<Transform>();

    [NonSerialized] private float angle;

    /// <summary>Degrees between neighbouring items: 360 over their count in whole numbers, 0 with none.</summary>
    public static float StepAngle(int count) => count > 0 ? 360 / count : 0;

    protected override void Awake() => storageInArray();

    protected override void Update()
    {
        LinearVector = new Vector3(LinearX, LinearY, LinearZ);
        ItemsLocation();
        SetCamera();
        if (Transform.ChildCount != Items.Length) { storageInArray(); AddItemScript(); }
        else storageInArray();
    }

    public void UpdateLinearVector(Vector3 v) => LinearVector = v;

    public void storageInArray()
    {
        var items = new Transform[Transform.ChildCount];
        for (int i = 0; i < items.Length; i++) items[i] = Transform.GetChild(i);
        Items = items;
    }

    public void ItemsLocation()
    {
        angle = StepAngle(Items.Length);
        for (int i = 0; i < Items.Length; i++)
        {
            var item = Items[i];
            if (!Alive(item)) continue;
            Vector3 target;
            if (Type == SelectorType.Linear) target = LinearVector * (Radius * i * 0.5f);
            else
            {
                float theta = angle * i * MathF.PI / 180f;
                target = new Vector3(MathF.Cos(theta) * Radius, 0f, MathF.Sin(theta) * Radius);
            }
            // The item's visible centre lands on the point, not its pivot.
            var own = item.GameObject.GetComponent<MeshRenderer>();
            var c = own is not null ? Transform.InverseTransformPoint(own.Bounds.Center) : item.LocalPosition;
            item.LocalPosition = item.LocalPosition != c ? target + (item.LocalPosition - c) : target;
        }
    }

    public void SetCamera()
    {
        if (!Alive(MenuCamera)) return;
        var t = MenuCamera!.Transform;
        t.Rotation = Rotations.Euler(0f, -90f, 0f);
        var origin = Transform.Position;
        t.Position = new Vector3(origin.X + CameraOffset, origin.Y, origin.Z) + CameraPosition;
        t.EulerAngles += CameraRotation;
    }

    /// <summary>Gives every item its item component and the colliders that taps hit.</summary>
    public void AddItemScript()
    {
        foreach (var item in Items)
        {
            if (!Alive(item)) continue;
            var go = item.GameObject;
            if (go.GetComponent<ZebItem>() is null) go.AddComponent<ZebItem>();
            if (item.ChildCount > 0)
            {
                foreach (var sub in item.Children)
                    if (sub.GameObject.GetComponent<Renderer>() is not null && sub.GameObject.GetComponent<Collider>() is null)
                        sub.GameObject.AddComponent<BoxCollider>();
            }
            else if (go.GetComponent<Collider>() is null) go.AddComponent<BoxCollider>();
        }
    }

    /// <summary>Turns every item of the circle to face outward (a layout tool).</summary>
    public void LookAtRotation()
    {
        if (Type != SelectorType.Circular) return;
        foreach (var item in Items)
        {
            if (!Alive(item)) continue;
            var toCentre = Transform.Position - item.Position;
            toCentre.Y = 0f;
            if (toCentre.LengthSquared() < 1e-8f) continue;
            item.Rotation = Rotations.LookRotation(Vector3.Normalize(toCentre)) * Rotations.Euler(0f, 180f, 0f);
        }
    }
}
