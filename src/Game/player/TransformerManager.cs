using System.Numerics;
using Duoform.Engine;
using Duoform.Game.core;
using Duoform.Game.world;
using Duoform.Platform.Agents;
using Duoform.Platform.Characters;

namespace Duoform.Game.player;

/// <summary>
/// Keeps track of the hero's active form and switches between them: the character (<see cref="car"/>,
/// health in the character controller) and the armed vehicle (<see cref="bat"/>, health in its
/// <see cref="PlayerCarHealth"/>). A switch swaps the form objects and their HUD groups, puts the new
/// form where the old one was, carries the health over, re-parents the minimap marker and makes every
/// agent forget the form that just disappeared. Missions and enemies reach the hero through
/// <see cref="currentPlayer"/>.
/// </summary>
public sealed class TransformerManager : ComponentSingleton<TransformerManager>
{
    /// <summary>How far above the old form the new one is placed.</summary>
    public const float PlacementLift = 2f;
    /// <summary>Seconds the transformation effect shows.</summary>
    public const float FadeSeconds = 1f;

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
        // The scene starts in its default form: that form and its stuff on, the other's off.
        bool inBat = currentState == PlayerState.bat;
        SetAll(inBat ? carStuff : batStuff, false);
        SetAll(inBat ? batStuff : carStuff, true);
        if (Alive(car)) car!.SetActive(!inBat);
        if (Alive(bat)) bat!.SetActive(inBat);
        InitCurrentPlayer();
    }

    /// <summary>Switches to the other form. Called by missions and by the transform controls.</summary>
    public void TransformPlayer()
    {
        if (currentState == PlayerState.bat)
        {
            PlayerOnOff(batStuff, carStuff, PlayerState.car);
            Place(car, bat, upright: true);
        }
        else
        {
            PlayerOnOff(carStuff, batStuff, PlayerState.bat);
            Place(bat, car, upright: false);
        }
        if (Alive(fadeInOutObject))
        {
            // A switch during the effect restarts it.
            CancelInvoke(nameof(HideFade));
            fadeInOutObject!.SetActive(false);
            fadeInOutObject.SetActive(true);
            Invoke(nameof(HideFade), FadeSeconds);
        }
    }

    private void HideFade()
    {
        if (Alive(fadeInOutObject)) fadeInOutObject!.SetActive(false);
    }

    /// <summary>The switch: stuff lists, form objects, targets, health, then the current player and its marker.</summary>
    private void PlayerOnOff(List<GameObject> turnOff, List<GameObject> turnOn, PlayerState next)
    {
        SetAll(turnOff, false);
        SetAll(turnOn, true);
        currentState = next;
        if (next == PlayerState.bat)
        {
            if (Alive(car)) car!.SetActive(false);
            if (Alive(bat)) bat!.SetActive(true);
        }
        else
        {
            if (Alive(car)) car!.SetActive(true);
            if (Alive(bat)) bat!.SetActive(false);
        }
        ClearTargets();
        CarryHealth(next);
        InitCurrentPlayer();
    }

    /// <summary>No agent keeps chasing the form that just disappeared.</summary>
    private static void ClearTargets()
    {
        var agents = NpcAgent.All;
        for (int i = 0; i < agents.Count; i++) agents[i].ClearTargets();
        AmbientAINPCSpawner.Instance.ClearTargets();
    }

    /// <summary>The player's health is one value that follows the active form.</summary>
    private void CarryHealth(PlayerState next)
    {
        var hero = ThirdPersonController.Current;
        var vehicle = Alive(bat) ? bat!.GetComponent<PlayerCarHealth>() : null;
        if (hero is null || vehicle is null) return;
        if (next == PlayerState.bat)
        {
            vehicle.totalHealth = hero.maxHealth;
            vehicle.currentHealth = hero.currentHealth;
        }
        else
        {
            hero.maxHealth = vehicle.totalHealth;
            hero.currentHealth = vehicle.currentHealth;
        }
    }

    private static void Place(GameObject? form, GameObject? from, bool upright)
    {
        if (!Alive(form) || !Alive(from)) return;
        var rotation = from!.Transform.Rotation;
        // A character stands up straight whatever slope or bounce the car was on; only its heading carries over.
        if (upright)
        {
            var f = Vector3.Transform(Vector3.UnitZ, rotation) with { Y = 0f };
            rotation = f.LengthSquared() > 1e-4f ? Rotations.LookRotation(Vector3.Normalize(f)) : Quaternion.Identity;
        }
        var position = from.Transform.Position + new Vector3(0f, PlacementLift, 0f);
        var rb = form!.GetComponent<Rigidbody>();
        if (rb is not null)
        {
            rb.Position = position;
            rb.Rotation = rotation;
        }
        else form.Transform.SetPositionAndRotation(position, rotation);
    }

    private void InitCurrentPlayer()
    {
        currentPlayer = currentState == PlayerState.bat ? bat : car;
        if (Alive(minimapPlayer) && Alive(currentPlayer))
        {
            minimapPlayer!.Transform.SetParent(currentPlayer!.Transform, worldPositionStays: false);
            minimapPlayer.Transform.LocalPosition = Vector3.Zero;
            minimapPlayer.Transform.LocalRotation = Quaternion.Identity;
        }
    }

    private static void SetAll(List<GameObject> list, bool active)
    {
        for (int i = 0; i < list.Count; i++)
            if (Alive(list[i])) list[i].SetActive(active);
    }

    /// <summary>Restores the active form to full health (the health pickups' "HealthUp" reaches this through either form).</summary>
    public void HealthUp()
    {
        if (Alive(currentPlayer)) currentPlayer!.SendMessage("RevivePlayer");
    }
}
