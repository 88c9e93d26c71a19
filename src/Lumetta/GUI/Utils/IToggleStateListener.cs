namespace Lumetta.GUI.Utils;

/// <summary>A component beside a toggle that must learn of a value set without the toggle's listeners.</summary>
public interface IToggleStateListener
{
    void onToggleState_ValueChanged(bool value);
}
