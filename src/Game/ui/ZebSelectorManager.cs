using System.Numerics;
using Duoform.Engine;
using Duoform.Game.ads;
using Duoform.Game.audio;
using Duoform.Game.core;
using Duoform.Game.player;
using Duoform.Game.frontend;

namespace Duoform.Game.ui;

/// <summary>
/// The item selector at run time: turns the carousel (or slides the line) to the selected item,
/// takes arrows, keys, taps and drags, shows the lock of the selected item, unlocks it by a
/// rewarded video and makes the final choice. While its on-screen controls show, its camera is
/// the main camera. Each frame: carousel move, item spin, camera framing, keys, pointer.
/// </summary>
public sealed partial class ZebSelectorManager : Component
{
    public ZebSelectorGameManager? GlobalVariables;
    public ActionOnCLick Onclick = ActionOnCLick.SelectSelected;
    public float SelectionSpeed = 6f;
    public float DragSpeed = 10f;
    public float RotationItem = 5f;
    public int FirstItem = 1;
    public bool FrameCamera;
    public bool RotateItem;
    public Vector3 RotationVector = Vector3.UnitY;
    public string AnimToPlay = "";
    public GameObject? selectorMenu;
    public GameObject? selectionEndMenu;
    public GameObject? watchVideoButton;
    public GameObject? normalSelectButton;
    public GameObject? lockSprite;
    public WatchVideoAdHandler? videoADhandler;
    public MainUIHandler? mainUI;
    /// <summary>Where "Unlock First" shows after a tap on a locked item; none by default.</summary>
    public Text? ItemData;

    [NonSerialized] private ZebSelectorEditor? circleS;
    [NonSerialized] private Vector3 linear;
    [NonSerialized] private Transform[] Items = Array.Empty<Transform>();
    [NonSerialized] private int IndexSelected;
    [NonSerialized] private ZebItem? current;
    [NonSerialized] private bool pressed;
    [NonSerialized] private float angle;
    [NonSerialized] private float distance;
    [NonSerialized] private Camera? cam;
    [NonSerialized] private Vector3 InitialPosCam;
    [NonSerialized] private bool _started;

    /// <summary>The selected item, 0-based.</summary>
    public int Selected => IndexSelected;
    /// <summary>The selected item's component.</summary>
    public ZebItem? Current => current;
    /// <summary>True while the carousel moves to the selected item.</summary>
    public bool IsTurning => pressed;
    public IReadOnlyList<Transform> SelectorItems => Items;
    public SelectorType Layout => circleS?.Type ?? SelectorType.Circular;

    protected override void Start()
    {
        circleS = GetComponent<ZebSelectorEditor>();
        if (circleS is null) { Log.Error($"{GameObject.Name}: the item selector has no layout (ZebSelectorEditor) on its object."); return; }
        Items = circleS.Items;
        linear = circleS.LinearVector;
        if (circleS.Type == SelectorType.Linear && linear == Vector3.Zero)
        {
            Log.Error($"{GameObject.Name}: the line layout has no direction (LinearVector is zero); the items are laid along X.");
            linear = Vector3.UnitX;
            circleS.UpdateLinearVector(linear);
        }
        angle = ZebSelectorEditor.StepAngle(Items.Length);
        distance = circleS.Radius * 0.5f;
        cam = circleS.MenuCamera;
        circleS.Enabled = false;
        if (Alive(cam)) InitialPosCam = cam!.Transform.Position;
        if (Items.Length == 0) { Log.Warning($"{GameObject.Name}: the item selector has no items."); return; }

        var first = Items[0].GameObject.GetComponent<ZebItem>();
        if (first is not null && SafeKey(first))
        {
            StoredKeys.UnlockCharacter(first.objectName);
            Log.Info("name : " + first.objectName);
        }
        CheckLockItem();

        IndexSelected = Mod(FirstItem - 1, Items.Length);
        if (circleS.Type == SelectorType.Linear) Transform.LocalPosition = linear * distance * -IndexSelected;
        else Transform.LocalRotation = Rotations.Euler(0f, angle * (FirstItem - 1), 0f);
        _started = true;
        UpdateValues();
    }

    /// <summary>An item's name is the key its unlock is stored under: an empty one, or one the game keeps its progress, settings or controls in, is refused.</summary>
    private static bool SafeKey(ZebItem item)
    {
        if (!string.IsNullOrWhiteSpace(item.objectName) && !StoredKeys.IsGameKey(item.objectName) && !ControlBindings.IsBindingSetting(item.objectName)) return true;
        Log.Error($"Item \"{item.GameObject.Name}\" has the name \"{item.objectName}\", which cannot hold its unlock; it stays locked.");
        return false;
    }

    private void CheckLockItem()
    {
        for (int i = 0; i < Items.Length; i++)
        {
            var item = Items[i].GameObject.GetComponent<ZebItem>();
            if (item is null) continue;
            // The first item is always free, even under a name that cannot be stored.
            item.Locked = i > 0 && (!SafeKey(item) || !StoredKeys.IsCharacterUnlocked(item.objectName));
        }
    }

    private static int Mod(int a, int n) => ((a % n) + n) % n;

    public void UpdateValues()
    {
        if (Items.Length == 0) return;
        pressed = true;
        if (IndexSelected >= Items.Length) IndexSelected = 0;
        if (IndexSelected < 0) IndexSelected = Items.Length - 1;
        current = Items[IndexSelected].GameObject.GetComponent<ZebItem>();
        bool locked = current?.Locked ?? false;
        if (Alive(watchVideoButton)) watchVideoButton!.SetActive(locked);
        if (Alive(normalSelectButton)) normalSelectButton!.SetActive(!locked);
        if (Alive(lockSprite)) lockSprite!.SetActive(locked);
    }

    /// <summary>Next (true) or previous item.</summary>
    public void Pressed(bool next)
    {
        if (Items.Length == 0) return;
        IndexSelected += next ? 1 : -1;
        UpdateValues();
        current?.changeMaterials(IndexSelected);
    }

    /// <summary>Chooses the selected item when it is unlocked: stores it under "CC" and starts the level through the menu.</summary>
    public void Select()
    {
        if (!_started || current is null || current.Locked) return;
        if (Alive(GlobalVariables)) GlobalVariables!.ItemSelected = Items[IndexSelected];
        StoredKeys.SetCC(IndexSelected);
        GameObject.SetActive(false);
        if (Alive(selectorMenu)) selectorMenu!.SetActive(false);
        if (Alive(selectionEndMenu)) selectionEndMenu!.SetActive(true);
        nextScreenButtonPressed();
    }

    public void skinChangeButtonPressed() => current?.SetNewMaterial(true);

    /// <summary>
    /// Offers the video for the selected locked item. The item is taken now: the reward comes
    /// later, and the carousel may have turned meanwhile.
    /// </summary>
    public void watchVideoButtonPressed()
    {
        var sound = SoundManager.Instance;
        sound?.EffectsSounds(sound.buttonSound);
        var item = current;
        if (item is null) return;
        RewardedVideos.Call(videoADhandler, "Unlock Character", "Watch Video ad to unlock this character.", () => setCurrentItemVideoUnlocked(item));
    }

    private void setCurrentItemVideoUnlocked(ZebItem item)
    {
        if (!Alive(item) || !SafeKey(item)) return;
        item.Locked = false;
        StoredKeys.UnlockCharacter(item.objectName);
        UpdateValues();
    }

    private bool isLocked() => current?.Locked ?? false;

    public void backMenuButtonPressed() => mainUI?.cspBackButtonPressed();

    public void nextScreenButtonPressed()
    {
        string name = IndexSelected >= 0 && IndexSelected < Items.Length ? Items[IndexSelected].GameObject.GetComponent<ZebItem>()?.objectName ?? "" : "";
        mainUI?.cspNextButtonPressed(IndexSelected, name);
    }

    public void backToSelection()
    {
        GameObject.SetActive(true);
        if (Alive(selectorMenu)) selectorMenu!.SetActive(true);
        if (Alive(selectionEndMenu)) selectionEndMenu!.SetActive(false);
        GlobalVariables?.destroyCurrentlySelectedItem();
    }
}
