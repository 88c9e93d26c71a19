/*
 * Builds the templates that the modal window tests give to PanelController. Each one pairs a name
 * with a factory that assembles an object tree and attaches the window or dialog component to its
 * root.
 */
using Lumetta.Engine;
using Lumetta.Engine.UI;
using Lumetta.GUI;

namespace Lumetta.Tests.GUI;

/// <summary>Window and dialog templates as a scene would configure them.</summary>
internal static class WindowTemplates
{
    public static Template Window<T>() where T : ModalGUIController, new() =>
        Template.Of<T>(typeof(T).Name, () =>
        {
            var obj = new SceneObject(typeof(T).Name);
            var close = obj.AddChild("Close").AddComponent<Button>();
            // The button is created first and passed in the initializer, so the window already has
            // it when the component is attached.
            obj.AddComponent(new T { CloseButton = close });
            return obj;
        });

    public static Template Dialog() =>
        Template.Of<DialogGUIController>("Dialog", () =>
        {
            var obj = new SceneObject("Dialog");
            var label = obj.AddChild("Content").AddComponent<Text>();
            obj.AddComponent(new DialogGUIController { ContentLabel = label });
            return obj;
        });
}
