using Duoform.Engine;

namespace Duoform.Platform.Agents;

/// <summary>
/// The agents' per-run state: every live agent in creation order (<see cref="NpcAgent.All"/>) and
/// the player targets, gathered at most once a frame for every agent that looks.
/// </summary>
internal sealed class AgentSystem : IFrameSystem
{
    public static AgentSystem Instance => Runtime.GetOrAddSystem<AgentSystem>();

    public readonly List<NpcAgent> Live = new(256);
    private readonly List<GameObject> _tagged = new(4);
    private readonly List<Transform> _players = new(4);
    private int _playersFrame = -1;

    /// <summary>The active objects tagged "Player" as of this frame, in hierarchy order.</summary>
    public List<Transform> Players
    {
        get
        {
            if (_playersFrame != Time.FrameCount)
            {
                _playersFrame = Time.FrameCount;
                _players.Clear();
                GameObject.FindGameObjectsWithTag(PlayerTargets.Tag, _tagged);
                for (int i = 0; i < _tagged.Count; i++) _players.Add(_tagged[i].Transform);
                _tagged.Clear();
            }
            return _players;
        }
    }

    void IFrameSystem.Reset()
    {
        Live.Clear();
        _players.Clear();
        _playersFrame = -1;
    }
}
