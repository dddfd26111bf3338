using System.Numerics;
using Duoform.Engine;

namespace Duoform.Game.frontend;

/// <summary>Behind the menu: the camera circles the city slowly, looking at its centre.</summary>
public sealed class MenuCameraOrbit : Component
{
    public Vector3 centre;
    public float radius = 80f;
    public float height = 62f;
    /// <summary>Degrees per second (real time, so a paused game left behind does not freeze it).</summary>
    public float speed = 4f;
    public float angle = 210f;

    protected override void LateUpdate()
    {
        angle = (angle + speed * Time.UnscaledDeltaTime) % 360f;
        float a = angle * Mathf.Deg2Rad;
        Transform.Position = centre + new Vector3(MathF.Sin(a) * radius, height, MathF.Cos(a) * radius);
        Transform.LookAt(centre + new Vector3(0f, 4f, 0f));
    }
}
