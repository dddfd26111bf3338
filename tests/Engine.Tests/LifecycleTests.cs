/*
 * Pins down the order in which a Component receives its lifecycle calls as objects are activated,
 * stepped and destroyed. Recorder appends each callback to a static list as "id.name", and the
 * tests compare that list with the exact expected sequence. Since the list is shared by all
 * Recorder instances, the test constructor empties it, and a test that cares only about later
 * calls clears it again midway.
 */
namespace Duoform.Engine.Tests;

public sealed class Recorder : Component
{
    public static readonly List<string> Calls = new();
    public string Id = "r";
    private void Note(string what) => Calls.Add(Id + "." + what);
    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void Update() => Note("Update");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}

public sealed class LifecycleTests : EngineTest
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so this runs before each one and
    /// drops what an earlier test recorded.
    /// </summary>
    public LifecycleTests() => Recorder.Calls.Clear();

    [Fact]
    public void AddComponent_OnActiveObject_AwakesAndEnablesAtOnce_StartsBeforeFirstUpdate()
    {
        var go = new GameObject("a");
        go.AddComponent<Recorder>();
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, Recorder.Calls);
        Runtime.Step(0.02f);
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.Start", "r.FixedUpdate", "r.Update", "r.LateUpdate" }, Recorder.Calls);
    }

    [Fact]
    public void AddComponent_OnInactiveObject_WaitsForFirstActivation()
    {
        var go = new GameObject("a");
        go.SetActive(false);
        go.AddComponent<Recorder>();
        Frames(2);
        // Not even Awake may run while the object is inactive, although frames pass.
        Assert.Empty(Recorder.Calls);
        go.SetActive(true);
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, Recorder.Calls);
        go.SetActive(false);
        go.SetActive(true);
        // The second activation brings OnEnable alone, because Awake runs once in a component's
        // life.
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.OnDisable", "r.OnEnable" }, Recorder.Calls);
    }

    [Fact]
    public void Destroy_WhileActive_IsDeferredToEndOfFrame_DisableThenDestroy()
    {
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        Runtime.Step(Frame);
        Recorder.Calls.Clear();
        EngineObject.Destroy(go);
        // Destroy only marks the object. It stays alive through the coming frame, which is why
        // Update and LateUpdate still appear below.
        Assert.True(go.IsAlive);
        Runtime.Step(Frame);
        Assert.False(go.IsAlive);
        Assert.False(r.IsAlive);
        Assert.False(EngineObject.Alive(r));
        // FixedUpdate is filtered out so that the result does not depend on how many fixed steps
        // fall within this frame.
        Assert.Equal(new[] { "r.Update", "r.LateUpdate", "r.OnDisable", "r.OnDestroy" }, Recorder.Calls.Where(c => !c.EndsWith("FixedUpdate")));
    }
}
