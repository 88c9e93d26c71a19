namespace Lumetta.Services.NetworkSimulation;

/// <summary>A network the program can cut on purpose to try its offline behaviour (the demo catalogue's).</summary>
public interface INetworkSimulation
{
    /// <summary>While true the simulated service stops answering.</summary>
    bool IsCut { get; set; }
}
