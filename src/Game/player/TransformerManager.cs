using Duoform.Engine;
using Duoform.Game.core;

namespace Duoform.Game.player;

/// <summary>
/// Keeps track of the hero's active form. Missions and enemies reach the hero through
/// <see cref="currentPlayer"/>. Switching forms moves the new form to where the old one was.
/// </summary>
public sealed class TransformerManager : ComponentSingleton<TransformerManager>
{
    public PlayerState byDefaultState = PlayerState.car;
    public PlayerState currentState;
    public List<GameObject> carStuff = new();
    public List<GameObject> batStuff = new();
    public GameObject? currentPlayer;
    public GameObject? car;
    public GameObject? bat;
    public GameObject? minimapPlayer;
    public GameObject? fadeInOutObject;

    protected override void Start()
    {
        currentState = byDefaultState;
        InitCurrentPlayer();
        if (Alive(bat)) bat!.SetActive(false);
    }

    /// <summary>Switches to the other form.</summary>
    public void TransformPlayer()
    {
        if (currentState == PlayerState.bat)
        {
            Switch(batStuff, carStuff, PlayerState.car);
            Place(car, bat);
        }
        else
        {
            Switch(carStuff, batStuff, PlayerState.bat);
            Place(bat, car);
        }
        if (Alive(fadeInOutObject))
        {
            fadeInOutObject!.SetActive(true);
            Invoke(nameof(HideFade), 1f);
        }
    }

    private void HideFade()
    {
        if (Alive(fadeInOutObject)) fadeInOutObject!.SetActive(false);
    }

    private void Switch(List<GameObject> turnOff, List<GameObject> turnOn, PlayerState next)
    {
        foreach (var go in turnOff) if (Alive(go)) go.SetActive(false);
        foreach (var go in turnOn) if (Alive(go)) go.SetActive(true);
        currentState = next;
        if (Alive(car)) car!.SetActive(next == PlayerState.car);
        if (Alive(bat)) bat!.SetActive(next == PlayerState.bat);
        InitCurrentPlayer();
    }

    private static void Place(GameObject? form, GameObject? from)
    {
        if (!Alive(form) || !Alive(from)) return;
        form!.Transform.Position = from!.Transform.Position + new System.Numerics.Vector3(0f, 2f, 0f);
        form.Transform.Rotation = from.Transform.Rotation;
    }

    private void InitCurrentPlayer()
    {
        currentPlayer = currentState == PlayerState.bat ? bat : car;
        if (Alive(minimapPlayer) && Alive(currentPlayer))
        {
            minimapPlayer!.Transform.SetParent(currentPlayer!.Transform, worldPositionStays: false);
            minimapPlayer.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            minimapPlayer.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        }
    }

    /// <summary>Restores the active form to full health.</summary>
    public void HealthUp()
    {
        if (Alive(currentPlayer)) currentPlayer!.SendMessage("RevivePlayer");
    }
}
