namespace Lumetta.Engine.Tasks;

/// <summary>Resumes the task after the frame was drawn, before the next one begins.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    public static readonly WaitForEndOfFrame Instance = new();

    public override bool KeepWaiting => false;
}
