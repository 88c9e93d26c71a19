namespace Lumetta.Infra.Links;

/// <summary>What another start of the program (or this one's command line) asks the running program for.</summary>
public enum InboundRequestKind
{
    /// <summary>Nothing but a start: the running program is told someone tried to start it again.</summary>
    Start,

    /// <summary>A link to open (<c>--open-link</c>).</summary>
    Link,

    /// <summary>An opened notification in its JSON shape (<c>--open-notification</c>).</summary>
    Notification,
}

/// <summary>One request from outside the program; its text has passed <see cref="InboundRequestText.Check"/>.</summary>
public sealed record InboundRequest(InboundRequestKind Kind, string Text);
