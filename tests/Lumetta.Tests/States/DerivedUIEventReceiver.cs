namespace Lumetta.Tests.States;

/// <summary>Gets the handlers of its base class; throws from one of its own.</summary>
internal sealed class DerivedUIEventReceiver : UIEventReceiver
{
    public void UpdateTranslation() => throw new InvalidOperationException("translation broken");
}
