using Lumetta.DemoCatalog;

namespace Lumetta.Services.NetworkSimulation;

/// <summary>The demo catalogue's simulated loss of the network.</summary>
public sealed class DemoNetworkSimulation(DemoCatalogHandle demo) : INetworkSimulation
{
    public bool IsCut
    {
        get => demo.SimulateOffline;
        set => demo.SimulateOffline = value;
    }
}
