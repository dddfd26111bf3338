using Duoform.Engine;
using Duoform.Game.core;

namespace Duoform.Game.world;

/// <summary>
/// The level's air drops of weapon parts: 6 s after the scene starts (and after every pickup) a
/// countdown appears; when it runs out the next part lands at its drop spot with a message for 2 s.
/// Picking a part up counts it and starts the next cycle, until the weapon is complete. All waits
/// are timed calls in game time, so a pause holds the countdown.
/// </summary>
public sealed class AirPropManager : ComponentSingleton<AirPropManager>
{
    public const string DropMessage = "Part of arc weapons has droped collect to get the new weapon ";

    public AirPropData? data;
    /// <summary>Parts picked since this scene started.</summary>
    public int totalPicked;
    /// <summary>Where each part lands, by part index.</summary>
    public Transform[] dropPositionns = Array.Empty<Transform>();
    /// <summary>The countdown panel: shown when a countdown starts, hidden 2 s after a drop.</summary>
    public GameObject? gm;
    /// <summary>The remaining seconds, then the drop message.</summary>
    public Text? txt;
    public float currentTime;
    public bool countDownStarted;
    public bool droped;
    /// <summary>The floating pickup label, moved to where the part was picked up and shown.</summary>
    public GameObject? textRefrenceImage;
    /// <summary>A second text the pickup label fills.</summary>
    public Text? textreference;
    /// <summary>Raised once, by the pickup that completes the weapon.</summary>
    public GameEvent weaponComplete = new();

    protected override void Start() => InitOnMissionStart();

    private void InitOnMissionStart()
    {
        if (data is null)
        {
            Log.Warning($"Air drops on '{Name}' have no data; nothing will drop.");
            return;
        }
        if (data.hasArcWeapon) return;
        Invoke(nameof(StartCountDown), 6f);
        currentTime = data.timeToDropWeapon;
    }

    private void StartCountDown()
    {
        countDownStarted = true;
        if (Alive(gm)) gm!.SetActive(true);
        InvokeRepeating(nameof(CountDown), 0f, 1f);
        Show(NumberText.Of(currentTime));
    }

    public void CountDown()
    {
        currentTime -= 1f;
        Show(NumberText.Of(currentTime));
        // At or below zero, so a countdown that does not start on a whole second still ends.
        if (currentTime <= 0f)
        {
            DropAirProp();
            CancelInvoke(nameof(CountDown));
            droped = true;
        }
    }

    /// <summary>Places the next part at its drop spot, shown, with the drop message.</summary>
    public void DropAirProp()
    {
        if (data is null) return;
        int index = data.currentIndex;
        var template = data.InitPart();
        var spot = index >= 0 && index < dropPositionns.Length ? dropPositionns[index] : null;
        if (!Alive(template) || !Alive(spot))
        {
            Log.Warning($"Air drop {index + 1} has no {(Alive(template) ? "drop spot" : "part")} " +
                        $"({data.pieaces.Length} parts, {dropPositionns.Length} drop spots); nothing drops.");
            TurnOffText();
            return;
        }
        var part = Instantiate(template!, spot!.Position, spot.Rotation);
        part.SetActive(true);
        Show(DropMessage);
        Invoke(nameof(TurnOffText), 2f);
    }

    public void TurnOffText()
    {
        Show(" ");
        if (Alive(gm)) gm!.SetActive(false);
    }

    /// <summary>A part was picked up: counted, and the next cycle starts unless the weapon is complete.</summary>
    public void Picked()
    {
        Log.Info("Here");
        totalPicked++;
        if (data is null) return;
        data.totalPicked = totalPicked;
        data.currentIndex = totalPicked;
        // At or past the count, so a pickup beyond it can never leave the weapon incomplete.
        if (!data.hasArcWeapon && totalPicked >= data.totalDrops)
        {
            data.hasArcWeapon = true;
            weaponComplete.Invoke();
        }
        InitOnMissionStart();
    }

    private void Show(string value)
    {
        if (Alive(txt)) txt!.Value = value;
    }
}
