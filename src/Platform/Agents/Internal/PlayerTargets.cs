using Duoform.Engine;

namespace Duoform.Platform.Agents;

/// <summary>
/// The active objects tagged "Player", gathered at most once a frame for every agent that looks:
/// whichever form of the player is active is the one found.
/// </summary>
internal static class PlayerTargets
{
    public const string Tag = "Player";

    private static readonly List<Transform> Scratch = new(1024);
    private static readonly List<Transform> Players = new(4);
    private static int _frame = -1;

    static PlayerTargets() => Runtime.ResetHooks += Forget;

    public static List<Transform> Current
    {
        get
        {
            if (_frame != Time.FrameCount) Refresh();
            return Players;
        }
    }

    /// <summary>Gathers again on the next look (an object was tagged or activated meanwhile).</summary>
    public static void Forget() { _frame = -1; Players.Clear(); }

    private static void Refresh()
    {
        _frame = Time.FrameCount;
        Players.Clear();
        EngineObject.FindObjectsOfType(Scratch);
        for (int i = 0; i < Scratch.Count; i++)
            if (Scratch[i].GameObject.CompareTag(Tag)) Players.Add(Scratch[i]);
        Scratch.Clear();
    }
}
