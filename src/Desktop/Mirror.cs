using System.Numerics;

namespace Duoform.Desktop;

/// <summary>
/// The engine's axes are left-handed (+Z forward), raylib's right-handed. Everything is drawn
/// mirrored in Z (camera included), which leaves the picture as the engine means it: +X is
/// right on screen.
/// </summary>
internal static class Mirror
{
    public static readonly Matrix4x4 S = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 P(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>An engine local-to-world matrix as the model matrix raylib wants (mirrored, and transposed to its column order).</summary>
    public static Matrix4x4 Model(Matrix4x4 localToWorld) => Matrix4x4.Transpose(localToWorld * S);
}
