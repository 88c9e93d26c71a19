using Lumetta.Engine;
using Lumetta.Engine.UI;

namespace Lumetta.GUI;

/// <summary>Base of the screens, windows and overlays under the panel root.</summary>
public abstract class BaseGUIController : Component
{
    /// <summary>Draws the object on top of its siblings.</summary>
    public void SendToFront(Image? panelImage = null) => GameObject.SetAsLastSibling();

    /// <summary>Draws the object behind its siblings.</summary>
    public void SendToBack(Image? panelImage = null) => GameObject.SetAsFirstSibling();
}
