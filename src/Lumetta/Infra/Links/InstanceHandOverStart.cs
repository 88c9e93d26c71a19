using Lumetta.Engine.Platform;

namespace Lumetta.Infra.Links;

/// <summary>
/// What a start does about the program that may already run on its data folder: the command line's link
/// or notification (or just the start) is handed to that program, and this start ends; otherwise this start
/// runs with the request waiting for it and listens for later starts itself.
/// </summary>
public static class InstanceHandOverStart
{
    /// <summary>The request the command line brings; a refused link or notification is reported and left out.</summary>
    public static InboundRequest RequestFrom(CommandLineOptions options, TextWriter errors)
    {
        var (kind, value) = options.OpenLink is { } link ? (InboundRequestKind.Link, link)
            : options.OpenNotification is { } json ? (InboundRequestKind.Notification, json)
            : (InboundRequestKind.Start, string.Empty);
        if (InboundRequestText.From(kind, value, out var reason) is { } request) return request;
        errors.WriteLine($"The {(kind == InboundRequestKind.Link ? "link" : "notification")} was dropped: {reason}.");
        return new InboundRequest(InboundRequestKind.Start, string.Empty);
    }

    /// <summary>
    /// Hands <paramref name="request"/> to the program running on the data folder; true when one runs (this
    /// start should end), with the outcome written to <paramref name="output"/>.
    /// </summary>
    public static bool TryHandOver(string dataDir, InboundRequest request, TextWriter output, out bool accepted)
    {
        accepted = false;
        if (!InstanceHandOverClient.TryHandOver(dataDir, request, out var answer)) return false;
        accepted = answer == InstanceHandOver.Accepted;
        var what = request.Kind switch
        {
            InboundRequestKind.Link => "The link",
            InboundRequestKind.Notification => "The notification",
            _ => "This start",
        };
        output.WriteLine(accepted
            ? $"Lumetta already runs on {dataDir}: {what.ToLowerInvariant()} went to it ({InstanceHandOver.SocketPath(dataDir)})."
            : $"Lumetta already runs on {dataDir}, but it did not take {what.ToLowerInvariant()}: {answer}");
        return true;
    }
}
