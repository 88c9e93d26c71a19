namespace Lumetta.Engine.Animation;

/// <summary>The state an animator layer plays and how far it got.</summary>
public readonly struct AnimatorStateInfo(int shortNameHash, float normalizedTime, float length)
{
    public int ShortNameHash { get; } = shortNameHash;

    /// <summary>Loops played: the fraction is the progress of the current loop; 1 or more once a one-shot clip ended.</summary>
    public float NormalizedTime { get; } = normalizedTime;

    /// <summary>Length of one loop in seconds.</summary>
    public float Length { get; } = length;

    public bool IsName(string name) => ShortNameHash != 0 && ShortNameHash == Animator.StringToHash(name);
}
