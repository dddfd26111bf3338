using System.Numerics;
using Duoform.Engine;

namespace Duoform.Game.frontend;

/// <summary>Turns a menu decoration about its own forward axis, <see cref="speed"/> × 30 degrees a second.</summary>
public sealed class MainMenuRotation : Component
{
    public float speed = 1f;

    protected override void Update() => Transform.Rotate(Vector3.UnitZ, speed * 30f * Time.DeltaTime);
}
