/*
 * Builds the smallest world in which the player can switch between the character and the vehicle,
 * and exposes its parts as fields for tests to inspect. The constructor creates the objects first
 * and hands them to the form manager last, before any frame has run; a test then steps a frame so
 * that the manager enters its default form. Chased and Shown are the helpers for setting up
 * pursuit and for reading which objects are active.
 */
using System.Numerics;
using Duoform.Engine;
using Duoform.Game.player;
using Duoform.Platform.Agents;
using Duoform.Platform.Characters;

namespace Duoform.Game.Tests.player;

/// <summary>
/// The two forms as the gameplay scene wires them, without the city: a character on a ground, a
/// parked vehicle with its health, a HUD object for each form, the minimap marker, the flash and
/// two agents that have the hero as their target.
/// </summary>
internal sealed class FormsFixture
{
    public readonly TransformerManager Forms;
    public readonly ThirdPersonController Hero;
    public readonly PlayerCarHealth Vehicle;
    public readonly GameObject CarThing1, CarThing2, BatThing1, BatThing2;
    public readonly GameObject Marker, Flash;
    public readonly NpcAgent[] Agents;

    public FormsFixture(PlayerState byDefault = PlayerState.car)
    {
        var ground = new GameObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(100f, 1f, 100f);

        var car = new GameObject("Hero") { Tag = "Player" };
        car.Transform.Position = new Vector3(3f, 0f, 5f);
        Hero = car.AddComponent<ThirdPersonController>();
        car.AddComponent<HeroHealthUp>();

        var bat = new GameObject("Bat") { Tag = "Player" };
        // Switched off before its health component is added, so the vehicle stays parked until the
        // manager activates it.
        bat.SetActive(false);
        Vehicle = bat.AddComponent<PlayerCarHealth>();

        CarThing1 = new GameObject("Health Bar");
        CarThing2 = new GameObject("Drive Button");
        BatThing1 = new GameObject("Vehicle Health Bar");
        BatThing2 = new GameObject("Action Stick");
        Marker = new GameObject("Minimap Player");
        Flash = new GameObject("Flash");
        Flash.SetActive(false);

        Agents = new NpcAgent[2];
        for (int i = 0; i < Agents.Length; i++)
        {
            var a = new GameObject("Agent " + i);
            a.Transform.Position = new Vector3(30f + i * 3f, 0f, 30f);
            Agents[i] = a.AddComponent<NpcAgent>();
            // With no detection range the agents find no targets by themselves, so a target list
            // holds what Chased put there.
            Agents[i].detectionRadius = 0f;
        }

        // The manager sits on an object of its own, apart from both forms, so deactivating either
        // one cannot stop it.
        var holder = new GameObject("Level Controller");
        Forms = holder.AddComponent<TransformerManager>();
        Forms.byDefaultState = byDefault;
        Forms.car = car;
        Forms.bat = bat;
        Forms.carStuff.AddRange(new[] { CarThing1, CarThing2 });
        Forms.batStuff.AddRange(new[] { BatThing1, BatThing2 });
        Forms.minimapPlayer = Marker;
        Forms.fadeInOutObject = Flash;
    }

    public void Chased()
    {
        // Clearing first leaves exactly one target per agent, however often this is called.
        foreach (var a in Agents) { a.targets.Clear(); a.targets.Add(Hero.Transform); }
    }

    /// <summary>
    /// The order is fixed: both forms, then the character's two HUD objects, then the vehicle's
    /// two. Expected arrays in the tests must follow it.
    /// </summary>
    public bool[] Shown() => new[] { Forms.car!.ActiveSelf, Forms.bat!.ActiveSelf, CarThing1.ActiveSelf, CarThing2.ActiveSelf, BatThing1.ActiveSelf, BatThing2.ActiveSelf };
}
