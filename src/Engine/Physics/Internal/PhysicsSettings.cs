using System.Numerics;

namespace Duoform.Engine;

/// <summary>
/// The run's physics settings behind the <see cref="Physics"/> and <see cref="LayerMask"/> facades:
/// layer names, the layer collision matrix, gravity, sleeping and whether queries hit triggers.
/// Apart from the world, so reading a setting never creates a Jitter world.
/// </summary>
internal sealed class PhysicsSettings : IFrameSystem
{
    public static PhysicsSettings Instance => Runtime.GetOrAddSystem<PhysicsSettings>();

    /// <summary>Per layer, the layers it collides with.</summary>
    public readonly int[] LayerMasks = new int[32];
    public readonly string[] LayerNames = new string[32];
    public Vector3 Gravity;
    public bool SleepingAllowed;
    public bool QueriesHitTriggers;

    public PhysicsSettings() => Defaults();

    private void Defaults()
    {
        Array.Fill(LayerMasks, ~0);
        Array.Fill(LayerNames, "");
        LayerNames[0] = "Default";
        LayerNames[1] = "TransparentFX";
        LayerNames[2] = "Ignore Raycast";
        LayerNames[4] = "Water";
        LayerNames[5] = "UI";
        Gravity = new Vector3(0f, -9.81f, 0f);
        SleepingAllowed = true;
        QueriesHitTriggers = false;
    }

    void IFrameSystem.Reset() => Defaults();
}
