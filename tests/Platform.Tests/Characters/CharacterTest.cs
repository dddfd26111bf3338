using System.Numerics;
using Duoform.Engine;
using Duoform.Platform.Characters;

namespace Duoform.Platform.Tests.Characters;

/// <summary>A flat ground box, a camera and a character on it; input by held keys and pad values.</summary>
public abstract class CharacterTest : PlatformTest
{
    protected static GameObject Box(string name, Vector3 centre, Vector3 size, Quaternion? rotation = null)
    {
        var go = new GameObject(name);
        go.Transform.Position = centre;
        if (rotation is { } r) go.Transform.Rotation = r;
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    protected static GameObject Ground() => Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(200f, 1f, 200f));

    /// <summary>A camera 6 m behind <paramref name="looksAt"/>, turned <paramref name="yaw"/> degrees about up.</summary>
    protected static Camera CameraLooking(float yaw, Vector3 looksAt = default)
    {
        var go = new GameObject("Main Camera") { Tag = "MainCamera" };
        var rot = Rotations.Euler(15f, yaw, 0f);
        go.Transform.SetPositionAndRotation(looksAt - Vector3.Transform(Vector3.UnitZ, rot) * 6f + Vector3.UnitY * 1.5f, rot);
        return go.AddComponent<Camera>();
    }

    protected static T Hero<T>(Vector3 at) where T : ThirdPersonController, new()
    {
        var go = new GameObject("Hero") { Tag = "Player" };
        go.Transform.Position = at;
        return go.AddComponent<T>();
    }

    protected static ThirdPersonController Hero(Vector3 at = default) => Hero<ThirdPersonController>(at);

    /// <summary>Lets the character settle on the ground.</summary>
    protected static void Settle() => Seconds(0.5f);

    protected static void Hold(Key key, bool down = true) => Input.Next.Keys[(int)key] = down;

    protected static void Tap(Key key)
    {
        Hold(key);
        Frames(1);
        Hold(key, false);
    }

    protected static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
