using System.Numerics;
using BenchmarkDotNet.Attributes;
using Duoform.Engine;
using Duoform.Game.ui;

namespace Duoform.Bench.Game;

/// <summary>
/// A frame with a message panel on screen whose heading template holds "%=" twice and whose value
/// function changes its answer every 30 frames (a countdown): the refresh should allocate nothing
/// in the frames between changes.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class MessagePanelBenchmarks
{
    private static readonly string[] Seconds = Enumerable.Range(0, 100).Select(i => i.ToString()).ToArray();
    private int _frames;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        Runtime.Reset();
        SceneManager.ClearBuildList();
        Settings.OpenInMemory();
        SceneManager.Register("Messages", _ =>
        {
            var canvas = new GameObject("Master").AddComponent<Canvas>();
            canvas.GameObject.AddComponent<ZebMessagingSystem>();
            var go = new GameObject("Countdown", canvas.Transform);
            go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 100));
            go.AddComponent<CanvasGroup>();
            new GameObject("heading", go.Transform).AddComponent<Text>();
            var panel = go.AddComponent<ZEBUIPanel>();
            panel.initialPlacement = PlacementLocation.Top;
            panel.finalPlacement = PlacementLocation.Top;
        });
        SceneManager.LoadSceneNow("Messages");
        Runtime.Step(1f / 60f);
        ZebMessagingSystem.Instance!.showPanel("Countdown", () => Seconds[(_frames / 30) % Seconds.Length], "Drop in %= s (%=)", null);
        Runtime.StepSeconds(1.5f, 1f / 60f);
    }

    /// <summary>One 60 fps frame with the panel showing and refreshing its heading.</summary>
    [Benchmark]
    public void ShowingPanelFrame()
    {
        _frames++;
        Runtime.Step(1f / 60f);
    }
}
