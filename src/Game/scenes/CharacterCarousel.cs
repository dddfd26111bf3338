using System.Numerics;
using Duoform.Engine;
using Duoform.Game.frontend;
using Duoform.Game.ui;
using Duoform.Platform.Figures;

namespace Duoform.Game.scenes;

/// <summary>The character select's carousel: the hero in each of the player's materials, in their order, round a stage at the city's central crossing, with its own camera.</summary>
internal static class CharacterCarousel
{
    /// <summary>The stored unlock key of each character, in the order of the hero's materials.</summary>
    public static readonly string[] ItemNames = { "HeroNavy", "HeroCrimson", "HeroCharcoal", "HeroGold" };

    public static ZebSelectorManager Build(MainUIHandler ui)
    {
        var materials = HeroRig.CharacterMaterials();
        var root = new GameObject("Character Guns");
        root.SetActive(false);
        var editor = root.AddComponent<ZebSelectorEditor>();
        editor.Type = SelectorType.Circular;
        editor.Radius = 2.4f;
        for (int i = 0; i < materials.Length; i++)
        {
            var item = new GameObject(materials[i].Name, root.Transform);
            var animator = item.AddComponent<Animator>();
            animator.Controller = FigureAnimation.ForCharacter();
            var figure = FigureBuilder.Build(item.Transform, "Model", Outfits.Hero, materials[i]);
            figure.Pose.animator = animator;
            FigureAnimation.UseCharacterParameters(figure.Pose);
            figure.Outfit.BlobShadow = true;
            // What a tap hits: the figure's height and reach.
            var box = item.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.9f, 1.85f, 0.7f);
            box.Center = new Vector3(0f, 0.92f, 0f);
            item.AddComponent<ZebItem>().objectName = i < ItemNames.Length ? ItemNames[i] : "Hero" + (i + 1);
        }

        var camera = new GameObject("Selector Camera").AddComponent<Camera>();
        camera.FarClip = 400f;
        camera.Enabled = false;
        editor.MenuCamera = camera;
        editor.CameraOffset = editor.Radius + 3.4f;
        editor.CameraPosition = new Vector3(0f, 1.35f, 0f);
        editor.CameraRotation = new Vector3(8f, 0f, 0f);
        // Laid out here as in the editor; the manager freezes the layout at start.
        editor.storageInArray();
        editor.ItemsLocation();
        editor.LookAtRotation();
        editor.SetCamera();

        var stage = new GameObject("Carousel Stage").AddComponent<MeshRenderer>();
        stage.Mesh = Mesh.Cylinder();
        stage.SharedMaterial = new Material("Stage", new Color(0.2f, 0.22f, 0.27f)) { Smoothness = 0.55f };
        stage.Transform.Position = new Vector3(0f, 0.03f, 0f);
        stage.Transform.LocalScale = new Vector3(editor.Radius * 2f + 1.6f, 0.06f, editor.Radius * 2f + 1.6f);

        var manager = root.AddComponent<ZebSelectorManager>();
        manager.Onclick = ActionOnCLick.SelectSelected;
        manager.SelectionSpeed = 6f;
        manager.DragSpeed = 10f;
        manager.GlobalVariables = new GameObject("Selector Game Manager").AddComponent<ZebSelectorGameManager>();
        return manager;
    }
}
