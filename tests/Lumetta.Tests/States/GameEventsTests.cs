/*
 * Broadcasts UI events by name and checks which components receive them. The constructor builds a
 * small tree under the panel root, with an active, an inactive and a derived receiver, and one
 * more receiver outside that root. Each receiver records its calls in Received, so a test compares
 * lists after broadcasting.
 */
using Lumetta.Engine;
using Lumetta.Engine.Diagnostics;
using Lumetta.Infra.States;

namespace Lumetta.Tests.States;

[Collection("Engine")]
public sealed class GameEventsTests : IDisposable
{
    private readonly StateTestScene _scene = new();
    private readonly UIEventReceiver _active;
    private readonly UIEventReceiver _inactive;
    private readonly DerivedUIEventReceiver _derived;
    private readonly UIEventReceiver _outside;

    public GameEventsTests()
    {
        var panel = _scene.Panels.GameObject.AddChild("Panel");
        _active = panel.AddChild("Item").AddComponent<UIEventReceiver>();
        var hidden = panel.AddChild("Hidden");
        _inactive = hidden.AddChild("Item").AddComponent<UIEventReceiver>();
        // Deactivating the parent makes the receiver below it inactive in the hierarchy, although
        // its own object was not switched off.
        hidden.SetActive(false);
        _derived = panel.AddComponent<DerivedUIEventReceiver>();
        _outside = _scene.Host.CreateRoot("Elsewhere").AddComponent<UIEventReceiver>();
    }

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void An_event_reaches_every_handler_under_the_panel_root_inactive_ones_included()
    {
        GameEvents.BroadcastEventsToUI(GameEventType.onUnloadThumbnailTexture);
        GameEvents.BroadcastEventsToUI(GameEventType.refreshNewVideosFilterButtons, true);
        GameEvents.BroadcastEventsToUI(GameEventType.refreshNewVideosFilterButtons, false);

        string[] expected = ["onUnloadThumbnailTexture", "refreshNewVideosFilterButtons:True", "refreshNewVideosFilterButtons:False"];
        Assert.Equal(expected, _active.Received);
        Assert.Equal(expected, _inactive.Received);
        // The derived receiver has these handlers only by inheritance, so lookup must include base
        // class methods.
        Assert.Equal(expected, _derived.Received);
        Assert.Empty(_outside.Received);
    }

    [Fact]
    public void Components_without_a_handler_ignore_the_event_and_a_failing_handler_spares_the_others()
    {
        GameEvents.BroadcastEventsToUI(GameEventType.refreshVideoList);
        // Only the derived receiver declares this handler, and it throws. The error is logged, and
        // the next broadcast still reaches it and the others.
        GameEvents.BroadcastEventsToUI(GameEventType.UpdateTranslation);
        GameEvents.BroadcastEventsToUI(GameEventType.onUnloadThumbnailTexture);

        Assert.Contains(_scene.Sink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("translation broken", StringComparison.Ordinal));
        Assert.Equal(["onUnloadThumbnailTexture"], _derived.Received);
        Assert.Equal(["onUnloadThumbnailTexture"], _active.Received);
    }

    [Fact]
    public void A_parameter_of_the_wrong_type_falls_back_to_nothing_rather_than_failing()
    {
        // The handler takes a boolean, so a string matches no call: nothing is received and no
        // error is logged.
        GameEvents.BroadcastEventsToUI(GameEventType.refreshNewVideosFilterButtons, "yes");

        Assert.Empty(_active.Received);
        Assert.DoesNotContain(_scene.Sink.Entries, e => e.Level == LogLevel.Error);
    }
}
