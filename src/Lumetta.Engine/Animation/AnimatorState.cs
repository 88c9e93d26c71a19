namespace Lumetta.Engine.Animation;

internal sealed class AnimatorState(string name, AnimationClip clip, string? exitTo)
{
    public string Name { get; } = name;
    public int Hash { get; } = Animator.StringToHash(name);
    public AnimationClip Clip { get; } = clip;

    /// <summary>Where a one-shot clip goes when it ends; null: the default state.</summary>
    public int ExitHash { get; } = exitTo is null ? 0 : Animator.StringToHash(exitTo);
}
