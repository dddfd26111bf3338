/*
 * Pins down when component callbacks run and in which order, across activation, enabling,
 * destruction, exceptions and spawning during an update. Recorder appends each callback to a
 * static list as its Id, a dot and the callback name, so one list shows the order across several
 * objects. Each test arranges objects, steps frames and compares the list. LifecycleTests empties
 * it on construction, and some tests clear it again midway to isolate a frame.
 */
using Duoform.Tests;

namespace Duoform.Engine.Tests.Core;

public sealed class Recorder : Component
{
    public static readonly List<string> Calls = new();
    public string Id = "r";
    public Action<Recorder>? OnUpdate;
    /// <summary>
    /// Reads Id at the moment of the call, so callbacks that run inside AddComponent are still
    /// recorded under the default "r".
    /// </summary>
    private void Note(string what) => Calls.Add(Id + "." + what);
    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    /// <summary>
    /// Noted before the hook runs, so an Update whose hook throws is still in the list.
    /// </summary>
    protected internal override void Update() { Note("Update"); OnUpdate?.Invoke(this); }
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}

public sealed class LifecycleTests : EngineTest
{
    public LifecycleTests() => Recorder.Calls.Clear();

    /// <summary>
    /// Filters by suffix, so skipping "Update" would also drop FixedUpdate and LateUpdate. Tests
    /// skip "FixedUpdate" where the number of fixed steps in a frame is not their concern.
    /// </summary>
    private static string[] Without(params string[] skip) => Recorder.Calls.Where(c => !skip.Any(c.EndsWith)).ToArray();

    [Fact]
    public void AddComponent_OnActiveObject_AwakesAndEnablesAtOnce_StartsBeforeFirstPerFrameCall()
    {
        var go = new GameObject("a");
        go.AddComponent<Recorder>();
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, Recorder.Calls);
        // Uses a 0.02 second step, for which exactly one FixedUpdate is expected, so the full
        // sequence can be compared unfiltered.
        Runtime.Step(0.02f);
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.Start", "r.FixedUpdate", "r.Update", "r.LateUpdate" }, Recorder.Calls);
    }

    [Fact]
    public void AddComponent_OnInactiveObject_WaitsForFirstActivation_ThenActivationTwice()
    {
        var go = new GameObject("a");
        // Deactivated before the component is added; on an active object Awake and OnEnable would
        // run inside AddComponent.
        go.SetActive(false);
        go.AddComponent<Recorder>();
        Frames(2);
        Assert.Empty(Recorder.Calls);
        go.SetActive(true);
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, Recorder.Calls);
        go.SetActive(false);
        go.SetActive(true);
        go.SetActive(true); // no change, no call
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.OnDisable", "r.OnEnable" }, Recorder.Calls);
    }

    [Fact]
    public void ChildOfInactiveParent_WakesWithTheParent_InHierarchyOrder()
    {
        var parent = new GameObject("p");
        parent.SetActive(false);
        // The Id can be set after adding because the inactive parent delays Awake, so the calls
        // below carry "p" and "c".
        parent.AddComponent<Recorder>().Id = "p";
        var child = new GameObject("c", parent.Transform);
        child.AddComponent<Recorder>().Id = "c";
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        parent.SetActive(true);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "c.Awake", "c.OnEnable" }, Recorder.Calls);
        parent.SetActive(false);
        // Skips the four activation calls. Disabling also goes from parent to child.
        Assert.Equal(new[] { "p.OnDisable", "c.OnDisable" }, Recorder.Calls.Skip(4));
    }

    [Fact]
    public void Destroy_WhileActive_IsDeferredToEndOfFrame_DisableThenDestroy()
    {
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        Runtime.Step(Frame);
        Recorder.Calls.Clear();
        // Destroys its own object in the middle of Update. LateUpdate still runs in that frame,
        // and only then come OnDisable and OnDestroy.
        r.OnUpdate = self => EngineObject.Destroy(self.GameObject);
        Runtime.Step(Frame);
        Assert.False(go.IsAlive);
        Assert.False(EngineObject.Alive(r));
        Assert.Equal(new[] { "r.Update", "r.LateUpdate", "r.OnDisable", "r.OnDestroy" }, Without("FixedUpdate"));
        Recorder.Calls.Clear();
        Frames(2);
        Assert.Empty(Recorder.Calls);
    }

    [Fact]
    public void Destroy_OfNeverActivatedComponent_CallsNothing()
    {
        var go = new GameObject("a");
        go.SetActive(false);
        go.AddComponent<Recorder>();
        EngineObject.Destroy(go);
        Runtime.Step(Frame);
        // Awake never ran, so there is no OnDisable or OnDestroy to pair with it, yet the object
        // is still destroyed.
        Assert.Empty(Recorder.Calls);
        Assert.False(go.IsAlive);
    }

    [Fact]
    public void DisabledComponent_GetsNoStartOrUpdate_UntilEnabled()
    {
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        r.Enabled = false;
        Frames(2);
        // The object is active, so Awake and OnEnable ran inside AddComponent and disabling adds
        // OnDisable. Start is missing: it waits for a frame in which the component is enabled.
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.OnDisable" }, Recorder.Calls);
        r.Enabled = true;
        Runtime.Step(Frame);
        // Skips the three calls already checked. Awake does not repeat on enabling, while the
        // delayed Start now runs before the first Update.
        Assert.Equal(new[] { "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate" }, Without("FixedUpdate").Skip(3));
    }

    [Fact]
    public void ThrowingCallback_IsLoggedWithObjectAndComponent_AndTheFrameGoesOn()
    {
        var bad = new GameObject("bad").AddComponent<Recorder>();
        bad.Id = "bad";
        bad.OnUpdate = _ => throw new InvalidOperationException("boom");
        // Created after the throwing object, so its Update and LateUpdate entries in both frames
        // show that the exception stopped neither loop.
        var good = new GameObject("good").AddComponent<Recorder>();
        good.Id = "good";
        Runtime.Step(Frame);
        Runtime.Step(Frame);
        Assert.Equal(2, Recorder.Calls.Count(c => c == "good.Update"));
        Assert.Equal(2, Recorder.Calls.Count(c => c == "good.LateUpdate"));
        // Both frames throw the same exception. Distinct folds equal reports and the split keeps
        // the first line, so the check holds whether the error is logged once or per frame.
        var error = Assert.Single(Logs.Errors.Distinct().Where(e => e.Contains("boom")).Select(e => e.Split('\n')[0]));
        Assert.Contains("'bad'", error);
        Assert.Contains(nameof(Recorder), error);
    }

    [Fact]
    public void ComponentsAddedDuringUpdate_StartNextFrame_BeforeTheirFirstUpdate()
    {
        var spawner = new GameObject("s").AddComponent<Recorder>();
        spawner.Id = "s";
        Recorder? added = null;
        // The null check limits this to one spawn. The Id is assigned after AddComponent returns,
        // so only later callbacks are recorded under "n".
        spawner.OnUpdate = self => { if (added is null) { added = self.GameObject.AddComponent<Recorder>(); added.Id = "n"; } };
        Runtime.Step(Frame);
        Assert.Contains("r.Awake", Recorder.Calls); // woke at once, before its id was set
        // The new component gets neither Start nor any per-frame callback in the frame that
        // created it.
        Assert.DoesNotContain(Recorder.Calls, c => c.StartsWith("n."));
        Runtime.Step(Frame);
        Assert.Equal(new[] { "n.Start", "n.Update", "n.LateUpdate" }, Recorder.Calls.Where(c => c.StartsWith("n.") && !c.EndsWith("FixedUpdate")));
    }
}
