using Duoform.Engine;
using Duoform.Game.core;
using Duoform.Game.frontend;

namespace Duoform.Game.ui;

/// <summary>The item selector's run-time controller: the selected item and the final choice.</summary>
public sealed partial class ZebSelectorManager : Component
{
    public GameObject? selectorMenu;
    public GameObject? selectionEndMenu;
    public MainUIHandler? mainUI;

    [NonSerialized] private int IndexSelected = 0;

    /// <summary>The selected item, 0-based.</summary>
    public int Selected => IndexSelected;

    /// <summary>Chooses the selected item: stores it under "CC" and hands over to the main menu.</summary>
    public void Select()
    {
        StoredKeys.SetCC(IndexSelected);
        if (Alive(selectorMenu)) selectorMenu!.SetActive(false);
        if (Alive(selectionEndMenu)) selectionEndMenu!.SetActive(true);
        nextScreenButtonPressed();
    }

    public void backMenuButtonPressed() => mainUI?.cspBackButtonPressed();

    public void nextScreenButtonPressed() => mainUI?.cspNextButtonPressed(IndexSelected, "");
}
