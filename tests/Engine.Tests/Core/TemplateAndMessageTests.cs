/*
 * Tests what a copy of a template object takes over from its components, and how messages sent by
 * name and events reach their receivers. Linker and Receiver are small components that hold
 * references or record calls, so a test can build objects, copy or signal them, and then read back
 * what happened.
 */
using System.Numerics;

using Duoform.Tests;

namespace Duoform.Engine.Tests.Core;

/// <summary>
/// Holds one field for each kind of data a copy has to deal with: references to objects, components
/// and transforms, an array, a list, plain numbers and an event.
/// </summary>
public sealed class Linker : Component
{
    public GameObject? target;
    public Linker? peer;
    public Transform[] points = Array.Empty<Transform>();
    public List<GameObject> list = new();
    public int number;
    /// <summary>
    /// Private, yet copied because of the attribute, while the private field below it without one
    /// starts afresh in the copy: the test expects 3 and 0.
    /// </summary>
    [SerializeField] private int _designer;
    private int _runtimeOnly;
    public int awakeCount;
    public GameEvent onPing = new();
    public int Designer { get => _designer; set => _designer = value; }
    public int RuntimeOnly { get => _runtimeOnly; set => _runtimeOnly = value; }
    protected internal override void Awake() => awakeCount++;
    public void Ping() => number++;
}

/// <summary>
/// Keeps the calls in the order they arrive. ApplyDamage has a default to be used when a message
/// brings no argument, and Heal is reached only by its name.
/// </summary>
public sealed class Receiver : Component
{
    public readonly List<string> Got = new();
    public void Hello() => Got.Add("hello");
    public void ApplyDamage(int amount = 10) => Got.Add("damage " + amount);
    private void Heal(float amount) => Got.Add("heal " + amount);
}

public sealed class TemplateAndMessageTests : EngineTest
{
    [Fact]
    public void Copy_RemapsReferencesInsideTheTree_KeepsReferencesOutside()
    {
        var outside = new GameObject("outside");
        var template = new GameObject("enemy");
        var gun = new GameObject("gun", template.Transform);
        var root = template.AddComponent<Linker>();
        var child = gun.AddComponent<Linker>();
        // Gun and child lie inside the template's tree and must be swapped for their copies. The
        // object named outside does not, so references to it must stay as they are, even within
        // the same array or list.
        root.target = gun;
        root.peer = child;
        root.points = new[] { gun.Transform, outside.Transform };
        root.list = new List<GameObject> { template, outside };
        child.target = outside;
        root.number = 7;
        root.Designer = 3;
        root.RuntimeOnly = 99;
        root.onPing.Bind(root, nameof(Linker.Ping));

        var copy = EngineObject.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity);
        var c = copy.GetComponent<Linker>()!;
        var cGun = copy.Transform.GetChild(0).GameObject;
        Assert.Equal("enemy(Clone)", copy.Name);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        Assert.Same(cGun, c.target);
        Assert.Same(cGun.GetComponent<Linker>(), c.peer);
        Assert.Same(cGun.Transform, c.points[0]);
        Assert.Same(outside.Transform, c.points[1]);
        Assert.NotSame(root.points, c.points);
        Assert.Equal(new[] { copy, outside }, c.list);
        Assert.Same(outside, cGun.GetComponent<Linker>()!.target);
        Assert.Equal(7, c.number);
        Assert.Equal(3, c.Designer);
        Assert.Equal(0, c.RuntimeOnly); // runtime state is not designer data
        // The binding was made to the template's root. If it still pointed there, root.number
        // would become 8 instead of c.number.
        c.onPing.Invoke();
        Assert.Equal(1, c.number - 7);
        Assert.Equal(7, root.number); // the copy's binding points at the copy
    }

    [Fact]
    public void Copy_OfInactiveTemplate_IsInactive_AndWakesOnActivation()
    {
        var template = new GameObject("t");
        // Switched off before the component is added, so the template's Awake never runs. The
        // count is a public field and would be copied too; starting from 0, it shows the copy's
        // own Awake alone.
        template.SetActive(false);
        template.AddComponent<Linker>();
        var parent = new GameObject("parent");
        var copy = EngineObject.Instantiate(template, Vector3.Zero, Quaternion.Identity, parent.Transform);
        Assert.False(copy.ActiveSelf);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal(0, copy.GetComponent<Linker>()!.awakeCount);
        copy.SetActive(true);
        Assert.Equal(1, copy.GetComponent<Linker>()!.awakeCount);
        Assert.Equal(0, template.GetComponent<Linker>()!.awakeCount);
    }

    [Fact]
    public void Copy_AwakeSeesCopiedFields()
    {
        var template = new GameObject("t");
        template.AddComponent<FieldReader>().value = 42;
        // Static, so it is reset after the template is set up. The 42 can then only come from the
        // copy's Awake, which means that fields are copied before Awake runs.
        FieldReader.SeenInAwake = -1;
        EngineObject.Instantiate(template);
        Assert.Equal(42, FieldReader.SeenInAwake);
    }

    public sealed class FieldReader : Component
    {
        public static int SeenInAwake;
        public int value;
        protected internal override void Awake() => SeenInAwake = value;
    }

    [Fact]
    public void SendMessage_ReachesEveryComponent_WithZeroOrOneArgument()
    {
        var go = new GameObject("g");
        var a = go.AddComponent<Receiver>();
        var b = go.AddComponent<Receiver>();
        go.SendMessage("Hello");
        go.SendMessage("ApplyDamage", 25);
        go.SendMessage("ApplyDamage");
        go.SendMessage("Heal", 5); // int converts to the float parameter; private methods are reached too
        // Both receivers sit on the same object, and each must get all four messages in the order
        // sent.
        Assert.Equal(new[] { "hello", "damage 25", "damage 10", "heal 5" }, a.Got);
        Assert.Equal(a.Got, b.Got);
    }

    [Fact]
    public void SendMessage_MissingReceiver_LogsOnlyWhenRequired()
    {
        var go = new GameObject("g");
        // By default an unanswered message is silent; only RequireReceiver turns it into an error
        // naming the message and the object.
        go.SendMessage("Nothing");
        Assert.Empty(Logs.Errors);
        go.SendMessage("Nothing", 3, SendMessageOptions.RequireReceiver);
        Assert.Contains(Logs.Errors, e => e.Contains("\"Nothing\"") && e.Contains("'g'"));
    }

    [Fact]
    public void GameEvent_ListenersThatUnwireTheEventWhileItIsRaised_AllHearThatRaise_AndOnlyThat()
    {
        var e = new GameEvent();
        var heard = new List<string>();
        // The first listener empties the list in the middle of the raise. "caller" must still be
        // heard in that raise, and the second Invoke must reach nobody.
        e.AddListener(() => { heard.Add("close"); e.RemoveAllListeners(); });
        e.AddListener(() => heard.Add("caller"));
        var text = new GameEvent<string>();
        // The listener added during raise "a" must not hear that raise; it is the only one left
        // for "b", which gives the single "late" at the end.
        text.AddListener(v => { heard.Add("first " + v); text.RemoveAllListeners(); text.AddListener(_ => heard.Add("late")); });
        text.AddListener(v => heard.Add("second " + v));

        e.Invoke();
        e.Invoke();
        text.Invoke("a");
        text.Invoke("b");

        Assert.Equal(new[] { "close", "caller", "first a", "second a", "late" }, heard);
    }
}
