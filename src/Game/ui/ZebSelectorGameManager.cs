using System.Numerics;
using Duoform.Engine;

namespace Duoform.Game.ui;

/// <summary>
/// Shows the chosen item elsewhere in the scene, on an optional turntable. The shown object is a
/// copy of its own, so taking it away never touches the selector's items.
/// </summary>
public sealed class ZebSelectorGameManager : Component
{
    public Transform? PosInMainScreen;
    public Transform? ItemSelected;
    public bool TurnTable;
    public float Speed = 10f;

    [NonSerialized] private Transform? _copy;

    protected override void Awake()
    {
        if (Transform.ChildCount > 0) SelectedCharacter(Transform.GetChild(0));
    }

    /// <summary>Shows a copy of <paramref name="Item"/> in place of what was shown, its visible centre on <see cref="PosInMainScreen"/>.</summary>
    public void SelectedCharacter(Transform Item)
    {
        if (Transform.ChildCount > 0 && Transform.GetChild(0).GameObject.GetComponent<ZebItem>() is { } shown) Destroy(shown.GameObject);
        var copy = Instantiate(Item.GameObject, Transform).Transform;
        _copy = copy;
        ItemSelected = copy;
        if (Alive(PosInMainScreen))
        {
            copy.SetPositionAndRotation(PosInMainScreen!.Position, PosInMainScreen.Rotation);
            if (copy.GameObject.GetComponent<ZebItem>()?.ItemMesh() is { } mesh && mesh.Bounds.Center != copy.Position)
                copy.Position = PosInMainScreen.Position + (copy.Position - mesh.Bounds.Center);
        }
    }

    protected override void Update()
    {
        if (Transform.ChildCount == 0 || !TurnTable || !Alive(ItemSelected)) return;
        if (ItemSelected!.GameObject.GetComponent<ZebItem>()?.ItemMesh() is not { } mesh) return;
        ItemSelected.RotateAround(mesh.Bounds.Center, Vector3.UnitY, Speed * Time.DeltaTime * 10f);
    }

    /// <summary>Takes away the shown copy; an item of the selector itself is left alone.</summary>
    public void destroyCurrentlySelectedItem()
    {
        if (Alive(ItemSelected) && ItemSelected == _copy) Destroy(ItemSelected!.GameObject);
        else if (Alive(ItemSelected)) Log.Info($"\"{ItemSelected!.GameObject.Name}\" belongs to the selector; it is not destroyed.");
    }

    /// <summary>Shows or hides the first child.</summary>
    public void Children(bool state)
    {
        if (Transform.ChildCount > 0) Transform.GetChild(0).GameObject.SetActive(state);
    }
}
