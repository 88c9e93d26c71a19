using Lumetta.Engine;
using Lumetta.Engine.Diagnostics;
using Lumetta.Infra.Backend;
using Lumetta.Infra.Firebase;
using Lumetta.Services.Push;

namespace Lumetta.Infra.Links;

/// <summary>
/// Hands the requests from outside to the program on the frame loop, in the order they came: a link to the
/// dynamic-link layer once it listens, a notification to the push layer once it exists. Everything that is
/// ready in a frame goes in that frame.
/// </summary>
public sealed class InboundRequestDispatcher : Component
{
    private InboundRequestQueue? _queue;

    protected override void Start() => _queue = Host?.Services.Find<InboundRequestQueue>();

    protected override void Update()
    {
        if (_queue is null) return;
        while (_queue.TryPeek(out var request))
        {
            switch (request.Kind)
            {
                case InboundRequestKind.Link:
                    if (!DynamicLinks.HasSubscribers || FirebaseController.Instance is not { } firebase) return;
                    _queue.TryTake(out _);
                    DynamicLinks.Receive(LumettaSchemeLink.ToWebLink(request.Text, firebase.BaseDynamicLinkUrl));
                    break;
                case InboundRequestKind.Notification:
                    if (PushController.Instance is not { } push) return;
                    _queue.TryTake(out _);
                    if (PushNotification.Parse(request.Text) is { } notification) push.HandleNotificationOpened(notification);
                    else Log.Warning("[InboundRequestDispatcher] A notification that is not a notification was dropped.");
                    break;
                default:
                    _queue.TryTake(out _);
                    Log.Info("[InboundRequestDispatcher] The program was started again on this data folder; this instance goes on.");
                    break;
            }
        }
    }
}
