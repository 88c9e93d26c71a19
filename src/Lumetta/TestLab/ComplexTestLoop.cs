namespace Lumetta.TestLab;

/// <summary>A scenario that runs over many frames under <see cref="TestLoopController"/>.</summary>
public abstract class ComplexTestLoop
{
    public TestLoopController? LoopController { get; private set; }

    public virtual void Initialize(TestLoopController loopController) => LoopController = loopController;

    /// <summary>Runs once per frame while the scenario is active.</summary>
    public abstract void Update();

    /// <summary>Lets go of whatever the loop subscribed to.</summary>
    public virtual void Release() { }
}
