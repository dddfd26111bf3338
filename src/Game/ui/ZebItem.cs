using System.Numerics;
using Duoform.Engine;

namespace Duoform.Game.ui;

/// <summary>One item of the item selector: its name (the stored key of its unlock), its lock, its skins and what a tap on it does.</summary>
public sealed class ZebItem : Component
{
    public string objectName = "";
    public bool Locked;
    public Material[] Materials = Array.Empty<Material>();
    public int materialSelected = -1;
    public string CustomAnimation = "";
    public Material[] allMaterials = Array.Empty<Material>();
    public Texture2D?[] allMaterialTextures = Array.Empty<Texture2D?>();

    [NonSerialized] private Animator? myAnimator;

    protected override void Awake() => myAnimator = GetComponent<Animator>();

    public void doActionOnClick(ActionOnCLick clickAction, string universalAnimName = "")
    {
        switch (clickAction)
        {
            case ActionOnCLick.PlayAnimation:
                if (Alive(myAnimator) && !Locked)
                    myAnimator!.CrossFade(universalAnimName.Length == 0 ? CustomAnimation : universalAnimName, 0.05f);
                break;
            case ActionOnCLick.ChangeMaterial:
                SetNewMaterial(true);
                break;
        }
    }

    /// <summary>Steps to the next (or previous) skin; the unset state steps forward to the first, back to the last.</summary>
    public void SetNewMaterial(bool up)
    {
        int k = Materials.Length;
        if (k == 0) return;
        int next = up ? materialSelected + 1 : materialSelected <= 0 ? k - 1 : materialSelected - 1;
        materialSelected = ((next % k) + k) % k;
        var mesh = ItemMesh();
        if (mesh is null) { Log.Info("No Renderer Found"); return; }
        mesh.SharedMaterial = Materials[materialSelected];
    }

    /// <summary>Puts this item's textures on the materials it shares with other items.</summary>
    public void changeMaterials(int indexSelected)
    {
        for (int i = 0; i < allMaterials.Length && i < allMaterialTextures.Length; i++)
            if (allMaterials[i] is { } m) m.MainTexture = allMaterialTextures[i];
    }

    /// <summary>The renderer of the first sub-object that has one, else the item's own, else none.</summary>
    public Renderer? ItemMesh()
    {
        foreach (var child in Transform.Children)
            if (child.GameObject.GetComponent<Renderer>() is { } r) return r;
        return GetComponent<Renderer>();
    }

    /// <summary>The size of the first sub-object's collider, else the item's own, else zero.</summary>
    public Vector3 BoundingBox()
    {
        foreach (var child in Transform.Children)
            if (child.GameObject.GetComponent<Collider>() is { } c) return c.Bounds.Size;
        return GetComponent<Collider>() is { } own ? own.Bounds.Size : Vector3.Zero;
    }

    public void DestroyItem() => Destroy(GameObject);
}
