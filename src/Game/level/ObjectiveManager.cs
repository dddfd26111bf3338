using System.Collections;
using Duoform.Engine;
using Duoform.Game.audio;

namespace Duoform.Game.level;

/// <summary>
/// The objective banner: a heading and a statement typed one character at a time, held 2.5 s,
/// then hidden; after a mission's end statement it completes the level 1 s later. All waits are
/// in scaled time, so the banner stands still while the game is paused.
/// </summary>
public sealed class ObjectiveManager : Component
{
    /// <summary>The banner of the current scene.</summary>
    public static ObjectiveManager? instance;

    public Text? txt;
    public Text? missionStatement;
    public GameObject? panel;
    public string objectivetext = "";

    private static readonly WaitForSeconds TypeStep = new(0.01f);
    private static readonly WaitForSeconds Hold = new(2.5f);
    private static readonly WaitForSeconds Tail = new(1f);

    protected override void Awake()
    {
        if (!Alive(instance)) instance = this;
    }

    protected override void Start() => instance = this;

    /// <summary>Shows <paramref name="mState"/> as heading and types <paramref name="str"/>; completes the level afterwards when <paramref name="missionEnd"/> is set.</summary>
    public void StartText(string str, string mState, bool missionEnd)
    {
        SetText(txt, "");
        SetText(missionStatement, "");
        objectivetext = str ?? "";
        SetText(missionStatement, mState ?? "");
        if (Alive(panel)) panel!.SetActive(true);
        StartCoroutine(Typing(missionEnd));
    }

    // Every routine reads the current statement, so a newer StartText mixes into an older one's typing.
    private IEnumerator Typing(bool missionEnd)
    {
        int i = 0;
        while (i < objectivetext.Length)
        {
            if (Alive(txt)) txt!.Value += objectivetext[i];
            yield return TypeStep;
            i++;
        }
        yield return Hold;
        SetText(txt, "");
        SetText(missionStatement, "");
        if (Alive(panel)) panel!.SetActive(false);
        SoundManager.Instance?.StopObjectiveSound();
        yield return Tail;
        if (missionEnd) LocalGameManager.Instance.OnComplete();
    }

    private static void SetText(Text? t, string value)
    {
        if (Alive(t)) t!.Value = value;
    }

    /// <summary>The live banner of the loaded scene, or null.</summary>
    internal static ObjectiveManager? Live => Alive(instance) ? instance : null;
}
