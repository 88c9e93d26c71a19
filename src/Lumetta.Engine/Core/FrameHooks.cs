namespace Lumetta.Engine;

/// <summary>The per-frame handlers a component class overrides.</summary>
[Flags]
internal enum FrameHooks
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
}
