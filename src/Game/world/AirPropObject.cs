using Duoform.Engine;

namespace Duoform.Game.world;

/// <summary>
/// On every weapon-part template: the player touching the part's trigger picks it up — the air-drop
/// manager counts it, the floating label shows where it was, and the part leaves the world at the
/// next scheduler pass. A part counts once, however many of the player's colliders touch it before then.
/// </summary>
public sealed class AirPropObject : Component
{
    [NonSerialized] private bool _picked;

    protected override void OnTriggerEnter(Collider other)
    {
        if (_picked || !other.GameObject.CompareTag("Player")) return;
        _picked = true;
        var manager = AirPropManager.Instance;
        manager.Picked();
        var label = manager.textRefrenceImage;
        if (Alive(label))
        {
            if (Camera.Main is { } cam) label!.Transform.Position = cam.WorldToScreenPoint(Transform.Position);
            label!.SetActive(true);
        }
        Invoke(nameof(TurnOffObject), 0f);
    }

    public void TurnOffObject() => GameObject.SetActive(false);
}
