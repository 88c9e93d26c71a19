namespace Lumetta.Engine.Tweening;

public enum LoopType
{
    /// <summary>Every loop plays from the start value to the end value.</summary>
    Restart,

    /// <summary>Loops alternate direction: forward, backward, forward...</summary>
    Yoyo,
}
