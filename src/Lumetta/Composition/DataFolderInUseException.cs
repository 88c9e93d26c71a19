namespace Lumetta.Composition;

/// <summary>Another instance of the program runs on this data folder.</summary>
public sealed class DataFolderInUseException(string dataFolder)
    : Exception($"Lumetta is already running with the data folder {dataFolder}.")
{
    public string DataFolder { get; } = dataFolder;
}
