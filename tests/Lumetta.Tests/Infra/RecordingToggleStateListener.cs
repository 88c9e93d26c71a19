using Lumetta.Engine;
using Lumetta.Engine.UI;
using Lumetta.GUI.Utils;

namespace Lumetta.Tests.Infra;

/// <summary>Records the values it is told and what the toggle beside it showed at that moment.</summary>
internal sealed class RecordingToggleStateListener : Component, IToggleStateListener
{
    public List<(bool Value, bool ToggleWasOn)> Calls { get; } = [];

    public void onToggleState_ValueChanged(bool value) => Calls.Add((value, GameObject.GetComponent<Toggle>()!.IsOn));
}
