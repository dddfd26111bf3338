namespace Duoform.Engine;

/// <summary>A snapshot of an animator state that is playing.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(string name, float normalizedTime, float length, bool loop, float speed)
    {
        Name = name;
        NormalizedTime = normalizedTime;
        Length = length;
        Loop = loop;
        Speed = speed;
    }

    /// <summary>The state's name ("" when the controller has no states).</summary>
    public string Name { get; }

    /// <summary>Progress in lengths of the state: the integer part counts finished loops.</summary>
    public float NormalizedTime { get; }

    /// <summary>Length of one play of the state, in seconds.</summary>
    public float Length { get; }
    public bool Loop { get; }
    public float Speed { get; }

    public bool IsName(string name) => string.Equals(Name, name, StringComparison.Ordinal);
}
