using System.Numerics;

namespace Duoform.Engine;

/// <summary>What a camera clears the view to before drawing.</summary>
public enum CameraClearFlags { Skybox, SolidColor }

/// <summary>
/// A perspective camera looking along its transform's forward. Screen points are window
/// pixels with the origin at the top-left and Y growing down, the same as
/// <see cref="Input.MousePosition"/>; the window size is the one the host reports in the input state.
/// </summary>
public sealed class Camera : Component
{
    [SerializeField] private float _fieldOfView = 60f;
    [SerializeField] private float _nearClip = 0.3f;
    [SerializeField] private float _farClip = 1000f;
    [SerializeField] private Color _clearColor = new(0.19f, 0.30f, 0.47f);
    [SerializeField] private CameraClearFlags _clearFlags = CameraClearFlags.Skybox;
    [SerializeField] private float _depth;

    /// <summary>Every enabled camera on an active object.</summary>
    public static IReadOnlyList<Camera> AllEnabled => RenderSystem.Instance.Cameras;

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera, else null.</summary>
    public static Camera? Main
    {
        get
        {
            var all = RenderSystem.Instance.Cameras;
            Camera? first = null;
            for (int i = 0; i < all.Count; i++)
            {
                if (all[i].CompareTag("MainCamera")) return all[i];
                first ??= all[i];
            }
            return first;
        }
    }

    /// <summary>Vertical field of view in degrees (1..179).</summary>
    public float FieldOfView { get => _fieldOfView; set => _fieldOfView = float.IsFinite(value) ? Mathf.Clamp(value, 1f, 179f) : _fieldOfView; }

    public float NearClip { get => _nearClip; set => _nearClip = float.IsFinite(value) && value > 0f ? value : _nearClip; }

    public float FarClip { get => _farClip; set => _farClip = float.IsFinite(value) && value > _nearClip ? value : _farClip; }

    public Color ClearColor { get => _clearColor; set => _clearColor = value; }

    /// <summary>Skybox draws the <see cref="RenderSettings"/> sky gradient; SolidColor clears to <see cref="ClearColor"/>.</summary>
    public CameraClearFlags ClearFlags { get => _clearFlags; set => _clearFlags = value; }

    /// <summary>Cameras draw in ascending depth; the window draws the main camera.</summary>
    public float Depth { get => _depth; set => _depth = value; }

    public int PixelWidth => Math.Max(1, Input.ScreenWidth);
    public int PixelHeight => Math.Max(1, Input.ScreenHeight);
    public float Aspect => PixelWidth / (float)PixelHeight;

    /// <summary>A ray from the near plane through the screen point (pixels, top-left origin).</summary>
    public Ray ScreenPointToRay(Vector2 pixel)
    {
        float tan = MathF.Tan(_fieldOfView * 0.5f * Mathf.Deg2Rad);
        float nx = 2f * pixel.X / PixelWidth - 1f;
        float ny = 1f - 2f * pixel.Y / PixelHeight;
        var local = new Vector3(nx * tan * Aspect, ny * tan, 1f);
        var dir = Vector3.Transform(local, Transform.Rotation);
        return new Ray(Transform.Position + dir * _nearClip, dir);
    }

    public Ray ScreenPointToRay(Vector3 pixel) => ScreenPointToRay(new Vector2(pixel.X, pixel.Y));

    /// <summary>
    /// Where a world point appears: X, Y in pixels (top-left origin) and Z the distance in front
    /// of the camera along its forward (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        float tan = MathF.Tan(_fieldOfView * 0.5f * Mathf.Deg2Rad);
        float z = local.Z;
        float safeZ = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
        float nx = local.X / (safeZ * tan * Aspect);
        float ny = local.Y / (safeZ * tan);
        return new Vector3((nx + 1f) * 0.5f * PixelWidth, (1f - ny) * 0.5f * PixelHeight, z);
    }

    /// <summary>The world point at <paramref name="pixel"/> and <paramref name="depth"/> along the camera's forward.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 pixelAndDepth)
    {
        var ray = ScreenPointToRay(new Vector2(pixelAndDepth.X, pixelAndDepth.Y));
        var forward = Transform.Forward;
        float along = Vector3.Dot(ray.Direction, forward);
        float t = along > 1e-6f ? (pixelAndDepth.Z - _nearClip) / along : 0f;
        return ray.Origin + ray.Direction * t;
    }

    protected internal override void OnEnable() => RenderSystem.Instance.Cameras.Add(this);
    protected internal override void OnDisable() => RenderSystem.Instance.Cameras.Remove(this);
}
