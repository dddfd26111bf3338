using System.Globalization;
using Duoform.Engine;
using Duoform.Game.world;

namespace Duoform.Game.level;

/// <summary>
/// The pop-up that tells how many weapon parts have been picked: each time its object is switched
/// on (the pickup moves it to where the part was) it shows "You have picked " and the count, here
/// and in the air-drop manager's second text, and switches itself off 4 s (game time) later.
/// Switching it on while it is up changes nothing.
/// </summary>
public sealed class ObjectMovementUp : Component
{
    public Text? txt;

    protected override void OnEnable()
    {
        var manager = AirPropManager.Instance;
        string text = "You have picked " + manager.totalPicked.ToString(CultureInfo.InvariantCulture);
        if (Alive(manager.textreference)) manager.textreference!.Value = text;
        if (Alive(txt)) txt!.Value = text;
        Invoke(nameof(TurnOff), 4f);
    }

    public void TurnOff()
    {
        if (Alive(txt)) txt!.Value = "";
        GameObject.SetActive(false);
    }
}
