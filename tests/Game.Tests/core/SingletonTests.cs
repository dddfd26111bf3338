/*
 * Compares the lifetimes of four singleton bases through small probe types: what a read of
 * Instance does when nothing exists, when two exist, and after the instance or its scene is gone.
 * Scenes "A" and "B" are built by callbacks that place probes, and loading one unloads what the
 * previous scene owned. Each base keeps its instance between reads, so the tests depend on the
 * order of placing, reading, loading and destroying. Captured log lines separate the bases that
 * report what they did from the one that stays silent.
 */
using Duoform.Engine;
using Duoform.Game.core;

namespace Duoform.Game.Tests.core;

public sealed class SceneManagerProbe : ComponentSingleton<SceneManagerProbe> { public int value = 7; }
public sealed class OtherSceneProbe : ComponentSingleton<OtherSceneProbe> { }
public sealed class PersistentProbe : ComponentSingletonPersistent<PersistentProbe>
{
    public int awakes;
    protected override void Awake() { base.Awake(); awakes++; }
}
public sealed class LazyProbe : PersistantSingleton<LazyProbe> { }
public sealed class ExpiringProbe : ExpiringSingleton<ExpiringProbe> { }

public sealed class SingletonTests : GameTest
{
    /// <summary>
    /// Both names are registered whatever is passed, so a test can load either one. A builder left
    /// out gives an empty scene.
    /// </summary>
    private static void RegisterScenes(Action<Scene>? a = null, Action<Scene>? b = null)
    {
        SceneManager.Register("A", a ?? (_ => { }));
        SceneManager.Register("B", b ?? (_ => { }));
    }

    [Fact]
    public void ComponentSingleton_CreatesHiddenDefaultManager_WhenSceneHasNone()
    {
        var m = SceneManagerProbe.Instance;

        Assert.NotNull(m);
        // The value 7 comes from the field initialiser, so the manager made on demand carries the
        // defaults of its type.
        Assert.Equal(7, m.value);
        Assert.Equal(HideFlags.HideAndDontSave, m.GameObject.HideFlags);
        Assert.Same(m, SceneManagerProbe.Instance);
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void ComponentSingleton_ChoosesFirstAndLogsOnce_WhenTwoAreActive()
    {
        var first = new GameObject("first").AddComponent<SceneManagerProbe>();
        new GameObject("second").AddComponent<SceneManagerProbe>();

        Assert.Same(first, SceneManagerProbe.Instance);
        Assert.Same(first, SceneManagerProbe.Instance);
        // The list must hold exactly one line after two reads, which shows that the second read
        // does not search and complain again.
        Assert.Equal(new[] { "There is more than one SceneManagerProbe in the scene." }, Logs.Errors);
    }

    [Fact]
    public void ComponentSingleton_FindsNextScenesCopy_AfterItsSceneUnloads()
    {
        RegisterScenes(s => new GameObject("m1").AddComponent<SceneManagerProbe>(),
                       s => new GameObject("m2").AddComponent<SceneManagerProbe>());
        SceneManager.LoadSceneNow("A");
        var first = SceneManagerProbe.Instance;
        Assert.Equal("m1", first.Name);

        SceneManager.LoadSceneNow("B");

        // The instance read in "A" is dead by now, so the next read has to notice that and search
        // again instead of handing out the remembered one.
        Assert.False(first.IsAlive);
        Assert.Equal("m2", SceneManagerProbe.Instance.Name);
    }

    [Fact]
    public void ComponentSingleton_KeepsOneSlotPerType()
    {
        var a = new GameObject("a").AddComponent<SceneManagerProbe>();
        var b = new GameObject("b").AddComponent<OtherSceneProbe>();

        Assert.Same(a, SceneManagerProbe.Instance);
        Assert.Same(b, OtherSceneProbe.Instance);
    }

    [Fact]
    public void ComponentSingleton_IgnoresInactiveComponents()
    {
        var inactive = new GameObject("off");
        // The object is switched off before the component is added, so the probe is at no moment
        // active.
        inactive.SetActive(false);
        inactive.AddComponent<SceneManagerProbe>();

        var m = SceneManagerProbe.Instance;

        Assert.NotEqual("off", m.Name);
        Assert.Equal(HideFlags.HideAndDontSave, m.GameObject.HideFlags);
    }

    [Fact]
    public void ComponentSingletonPersistent_FirstSurvivesReloadAndCopyRemovesItsObject()
    {
        RegisterScenes(s => new GameObject("SoundHolder").AddComponent<PersistentProbe>());
        // Registering a scene does not run its builder, and reading this kind of singleton creates
        // nothing, so there is no instance until the load.
        Assert.Null(PersistentProbe.Instance);
        SceneManager.LoadSceneNow("A");
        var first = PersistentProbe.Instance!;
        Assert.NotNull(first);

        // Loading "A" again runs the builder a second time, so a second SoundHolder appears while
        // the first still lives.
        SceneManager.LoadSceneNow("A");
        // The list is taken before the frame runs, while the copy is still among the scene's
        // roots. It holds one object, so the survivor is not a root of the active scene.
        var copies = SceneManager.ActiveScene.RootObjects.Where(g => g.Name == "SoundHolder").ToList();
        Frames(1);

        Assert.True(first.IsAlive);
        Assert.Same(first, PersistentProbe.Instance);
        Assert.Single(copies);
        Assert.False(copies[0].IsAlive);
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void ComponentSingletonPersistent_ReadNeverCreates_AndDestroyedInstanceReadsEmpty()
    {
        Assert.Null(PersistentProbe.Instance);
        // A null result alone would not rule out an object made on the side, so the search
        // confirms that the read left none behind.
        Assert.Empty(EngineObject.FindObjectsOfType<PersistentProbe>());

        var p = new GameObject("p").AddComponent<PersistentProbe>();
        Assert.Same(p, PersistentProbe.Instance);
        EngineObject.DestroyImmediate(p.GameObject);

        Assert.Null(PersistentProbe.Instance);
        // Destroying the holder frees the place: a later component takes it over, unlike with the
        // expiring kind.
        var next = new GameObject("q").AddComponent<PersistentProbe>();
        Assert.Same(next, PersistentProbe.Instance);
    }

    [Fact]
    public void PersistantSingleton_CreatesNamedSurvivor_AndLogsCreationOnce()
    {
        RegisterScenes();
        SceneManager.LoadSceneNow("A");

        var m = LazyProbe.Instance;
        SceneManager.LoadSceneNow("B");
        SceneManager.LoadSceneNow("A");

        Assert.True(m.IsAlive);
        Assert.Same(m, LazyProbe.Instance);
        Assert.Equal("(singleton) " + typeof(LazyProbe).FullName, m.GameObject.Name);
        // The count covers creation, two scene loads and the second read, so the instance was made
        // once and then kept.
        Assert.Equal(1, Logs.Count("[Singleton] An instance of " + typeof(LazyProbe) + " is needed in the scene, so '(singleton) "));
    }

    [Fact]
    public void PersistantSingleton_FoundInstanceDiesWithScene_AndIsLookedUpAgain()
    {
        // Only an instance created by the read survives loads. One found in the scene stays owned
        // by it, and since "B" is empty the next read has to create its own.
        RegisterScenes(s => new GameObject("placed").AddComponent<LazyProbe>());
        SceneManager.LoadSceneNow("A");
        var placed = LazyProbe.Instance;
        Assert.True(Logs.Contains("[Singleton] Using instance already created: placed"));

        SceneManager.LoadSceneNow("B");
        var created = LazyProbe.Instance;

        Assert.False(placed.IsAlive);
        Assert.StartsWith("(singleton) ", created.GameObject.Name);
    }

    [Fact]
    public void PersistantSingleton_LogsErrorAndKeepsFirst_WhenTwoAreActive()
    {
        var a = new GameObject("a").AddComponent<LazyProbe>();
        new GameObject("b").AddComponent<LazyProbe>();

        Assert.Same(a, LazyProbe.Instance);
        Assert.Equal(new[] { "[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it." },
            Logs.Errors);
    }

    [Fact]
    public void ExpiringSingleton_StaysEmptyForTheRun_AfterAnInstanceIsDestroyed()
    {
        // "B" places a live probe, so the null at the end shows that expiry wins even over an
        // instance a search could find.
        RegisterScenes(b: s => new GameObject("later").AddComponent<ExpiringProbe>());
        var m = ExpiringProbe.Instance!;
        Assert.NotNull(m);
        Assert.Equal("(singleton) " + typeof(ExpiringProbe).FullName, m.GameObject.Name);

        EngineObject.DestroyImmediate(m.GameObject);
        SceneManager.LoadSceneNow("B");

        Assert.Null(ExpiringProbe.Instance);
    }

    [Fact]
    public void ExpiringSingleton_FindsPlacedInstanceSilently_WhenTwoAreActive()
    {
        var a = new GameObject("a").AddComponent<ExpiringProbe>();
        new GameObject("b").AddComponent<ExpiringProbe>();

        Assert.Same(a, ExpiringProbe.Instance);
        // Neither the find nor the duplicate is reported here, where the PersistantSingleton logs
        // both.
        Assert.DoesNotContain(Logs.Lines, l => l.StartsWith("[Singleton]"));
    }

    [Fact]
    public void ExpiringSingleton_ExpiryEndsWithEngineReset()
    {
        EngineObject.DestroyImmediate(ExpiringProbe.Instance!.GameObject);
        Assert.Null(ExpiringProbe.Instance);

        // Expiry lasts until the engine is reset, so one test's destroyed instance need not leave
        // the next run without one.
        Runtime.Reset();

        Assert.NotNull(ExpiringProbe.Instance);
    }
}
