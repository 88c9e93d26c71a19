using Lumetta.DemoCatalog;
using Lumetta.Services;

namespace Lumetta.Composition;

/// <summary>The demo catalogue's simulated loss of the network.</summary>
public sealed class DemoNetworkSimulation(DemoCatalogHandle demo) : INetworkSimulation
{
    public bool IsCut
    {
        get => demo.SimulateOffline;
        set => demo.SimulateOffline = value;
    }
}
