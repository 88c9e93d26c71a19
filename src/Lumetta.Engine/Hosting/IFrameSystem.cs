namespace Lumetta.Engine.Hosting;

/// <summary>An engine service that takes part in every frame (input routing, layout).</summary>
public interface IFrameSystem
{
    /// <summary>After input was read, before the components' updates.</summary>
    void EarlyUpdate();

    /// <summary>After the late updates, before drawing.</summary>
    void PreRender();
}
