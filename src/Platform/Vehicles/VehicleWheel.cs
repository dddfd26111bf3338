using System.Numerics;
using Duoform.Engine;

namespace Duoform.Platform.Vehicles;

/// <summary>
/// One wheel of a <see cref="VehicleController"/>: where its suspension hangs from the body, its size,
/// whether it steers and is driven, and the model that shows it. The controller writes the state.
/// </summary>
public sealed class VehicleWheel
{
    /// <summary>Top of the suspension in the body's frame; the wheel hangs straight below it.</summary>
    public Vector3 localPosition;
    public float radius = 0.4f;
    public bool steers;
    public bool driven = true;
    /// <summary>The wheel's model, a child of the body's model: placed on the suspension, turned by the steering, spun by the road.</summary>
    public Transform? visual;

    /// <summary>The wheel touches the ground.</summary>
    public bool IsGrounded { get; internal set; }
    /// <summary>How far the spring is pushed in, metres (0 hanging free).</summary>
    public float Compression { get; internal set; }
    /// <summary>The spring's push on the body this step, newtons.</summary>
    public float Load { get; internal set; }
    /// <summary>Where the wheel meets the ground (world), while grounded.</summary>
    public Vector3 ContactPoint { get; internal set; }
    public Vector3 ContactNormal { get; internal set; } = Vector3.UnitY;
    /// <summary>Distance from the suspension top to the wheel's centre.</summary>
    public float Length { get; internal set; }
    /// <summary>Road speed under the wheel along its heading, metres per second.</summary>
    public float RollingSpeed { get; internal set; }
    /// <summary>Spin angle of the model, degrees.</summary>
    public float SpinAngle { get; internal set; }
    /// <summary>What the wheel stands on, while grounded.</summary>
    public Collider? Ground { get; internal set; }

    public VehicleWheel() { }

    public VehicleWheel(Vector3 localPosition, float radius, bool steers, bool driven)
    {
        this.localPosition = localPosition;
        this.radius = radius;
        this.steers = steers;
        this.driven = driven;
    }
}
