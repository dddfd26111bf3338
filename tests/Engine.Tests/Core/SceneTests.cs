/*
 * Checks scene loading and object lookups: what a load destroys and keeps, when it takes effect,
 * and which objects the searches return in which order. Most tests register the small scenes of
 * TwoScenes, load one, change it, and step the runtime, because a load asked for with LoadScene
 * waits for the end of the frame while LoadSceneNow acts at once. Recorder components note their
 * callbacks in a static list shared by all of them.
 */
using Duoform.Tests;

namespace Duoform.Engine.Tests.Core;

public sealed class SceneTests : EngineTest
{
    /// <summary>
    /// The order of registration gives the build index: "one" is 0 and "two" is 1.
    /// </summary>
    private static void TwoScenes()
    {
        SceneManager.Register("one", _ => { new GameObject("a1"); new GameObject("a2").AddComponent<Recorder>().Id = "a2"; });
        SceneManager.Register("two", _ => new GameObject("b1"));
    }

    [Fact]
    public void Load_DropsSceneObjects_KeepsSurvivingAndHiddenOnes()
    {
        TwoScenes();
        SceneManager.LoadSceneNow("one");
        var survivor = new GameObject("survivor");
        EngineObject.DontDestroyOnLoad(survivor);
        var hidden = new GameObject("hidden") { HideFlags = HideFlags.HideAndDontSave };
        var a1 = GameObject.Find("a1")!;
        // Drops what was noted while the scene was being set up, so that the entries checked below
        // come from the load.
        Recorder.Calls.Clear();

        SceneManager.LoadScene("two");
        Assert.Equal("one", SceneManager.ActiveScene.Name); // at the end of the frame
        Runtime.Step(Frame);
        Assert.Equal("two", SceneManager.ActiveScene.Name);
        Assert.Equal(1, SceneManager.ActiveScene.BuildIndex);
        Assert.False(a1.IsAlive);
        Assert.Contains("a2.OnDestroy", Recorder.Calls);
        Assert.True(survivor.IsAlive);
        Assert.True(hidden.IsAlive);
        Assert.NotNull(GameObject.Find("b1"));
        Assert.NotNull(GameObject.Find("survivor"));
    }

    [Fact]
    public void BackgroundLoad_ReportsProgress_AndCompletesOnALaterFrame()
    {
        TwoScenes();
        SceneManager.LoadSceneNow(0);
        var op = SceneManager.LoadSceneAsync("two")!;
        bool completed = false;
        op.Completed += _ => completed = true;
        Runtime.Step(Frame);
        Assert.False(op.IsDone);
        // Strictly between nothing and done: the load has begun after one frame but may not yet
        // report itself finished.
        Assert.InRange(op.Progress, 0.01f, 0.9f);
        Runtime.StepFrames(SceneManager.BackgroundLoadFrames, Frame);
        Assert.True(op.IsDone);
        Assert.True(completed);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("two", SceneManager.ActiveScene.Name);
    }

    [Fact]
    public void Reload_RebuildsTheActiveScene_AndUnknownScenesAreLoggedNotThrown()
    {
        TwoScenes();
        SceneManager.LoadSceneNow("one");
        // The old object is kept because the reload makes another with the same name; only the
        // reference can tell that the first one died.
        var first = GameObject.Find("a1");
        SceneManager.ReloadActiveScene();
        Runtime.Step(Frame);
        Assert.False(first!.IsAlive);
        Assert.NotNull(GameObject.Find("a1"));
        SceneManager.LoadScene("nope");
        // Only indexes 0 and 1 exist. Each of the two bad requests logs one error and leaves the
        // active scene as it was.
        SceneManager.LoadScene(7);
        Runtime.Step(Frame);
        Assert.Equal("one", SceneManager.ActiveScene.Name);
        Assert.Equal(2, Logs.Errors.Count());
    }

    [Fact]
    public void Lookups_SeeActiveObjectsOnly_InHierarchyOrder_AcrossScenes()
    {
        var a = new GameObject("a").AddComponent<Recorder>();
        var off = new GameObject("off");
        off.AddComponent<Recorder>();
        off.SetActive(false);
        var b = new GameObject("b", a.Transform).AddComponent<Recorder>();
        var kept = new GameObject("kept").AddComponent<Recorder>();
        EngineObject.DontDestroyOnLoad(kept);
        // A parent comes before its child, so b follows a although off was made between them.
        // Objects kept across loads come after those of the scene.
        Assert.Equal(new[] { a, b, kept }, EngineObject.FindObjectsOfType<Recorder>());
        Assert.Same(a, EngineObject.FindObjectOfType<Recorder>());
        Assert.Null(GameObject.Find("off"));
    }

    [Fact]
    public void TagLookups_FollowRetaggingActivationAndDestruction_InHierarchyOrder()
    {
        TwoScenes();
        SceneManager.LoadSceneNow("one");
        var holder = new GameObject("holder");
        var later = new GameObject("later") { Tag = "Enemy" };          // tagged first, but a root after holder
        var child = new GameObject("child", holder.Transform) { Tag = "Enemy" };
        var kept = new GameObject("kept") { Tag = "Enemy" };
        EngineObject.DontDestroyOnLoad(kept);
        var moved = new GameObject("moved") { Tag = "Enemy" };
        moved.Transform.SetParent(child.Transform);                        // now between child and later
        var off = new GameObject("off") { Tag = "Enemy" };
        off.SetActive(false);

        Assert.Equal(new[] { child, moved, later, kept }, GameObject.FindGameObjectsWithTag("Enemy"));
        Assert.Same(child, GameObject.FindWithTag("Enemy"));

        // Four ways for a tag search to go out of date, one after another: activation, a new tag
        // on the object, a new tag through a component, and destruction.
        off.SetActive(true);
        child.Tag = "Untagged";
        later.GetComponent<Transform>()!.Tag = "Friend";
        EngineObject.DestroyImmediate(moved);
        // Only off, now active, and kept still match; child and later have other tags, and moved
        // is destroyed.
        Assert.Equal(new[] { off, kept }, GameObject.FindGameObjectsWithTag("Enemy"));
        Assert.Same(later, GameObject.FindWithTag("Friend"));
        Assert.Contains(child, GameObject.FindGameObjectsWithTag("Untagged"));

        SceneManager.LoadSceneNow("two");
        // Loading "two" drops off with its scene, while kept outlives it and must still be found
        // by its tag.
        Assert.Equal(new[] { kept }, GameObject.FindGameObjectsWithTag("Enemy"));
        Assert.Null(GameObject.FindWithTag("Friend"));
        Assert.Null(GameObject.FindWithTag("Nobody"));
    }
}
