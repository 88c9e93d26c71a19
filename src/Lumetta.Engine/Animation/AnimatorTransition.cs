namespace Lumetta.Engine.Animation;

/// <summary>From any state to <see cref="TargetHash"/> on a trigger, or while a bool parameter has a value.</summary>
internal readonly record struct AnimatorTransition(int ParameterHash, bool IsTrigger, bool BoolValue, int TargetHash);
