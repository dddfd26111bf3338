using System.Numerics;
using Duoform.Engine;

namespace Duoform.Game.world;

/// <summary>Turns a drone's rotors about their own up axis while the drone is alive.</summary>
public sealed class RotorSpin : Component
{
    public Transform[] rotors = Array.Empty<Transform>();
    public float degreesPerSecond = 1500f;

    protected override void LateUpdate()
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degreesPerSecond * Time.DeltaTime * Mathf.Deg2Rad);
        for (int i = 0; i < rotors.Length; i++)
        {
            var r = rotors[i];
            // Neighbours turn the other way, as on a real quadcopter.
            if (Alive(r)) r.LocalRotation = r.LocalRotation * (i % 2 == 0 ? turn : Quaternion.Conjugate(turn));
        }
    }
}
