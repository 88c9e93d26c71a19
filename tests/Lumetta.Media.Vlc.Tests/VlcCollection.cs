namespace Lumetta.Media.Vlc.Tests;

/// <summary>libvlc tests share Host.Current, the clips and the loopback server.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class VlcCollection : ICollectionFixture<ClipFixture>
{
    public const string Name = "Vlc";
}
