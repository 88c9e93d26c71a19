using Lumetta.Engine;
using Lumetta.Engine.Hosting;

namespace Lumetta.GUI.GUIItems;

/// <summary>The hidden, inactive root under which pooled list items wait to be reused.</summary>
public static class GUIItemPool
{
    public const string RootName = "GUIItemPool";

    private static SceneObject? _root;

    static GUIItemPool()
    {
        StaticState.Register(typeof(GUIItemPool), () => _root = null, nameof(_root));
    }

    /// <summary>The pool root of <paramref name="host"/>, created inactive on first use.</summary>
    public static SceneObject RootFor(Host host)
    {
        if (_root is { Exists: true } root && root.Host == host) return root;
        _root = host.CreateRoot(RootName);
        _root.SetActive(false);
        _root.DontDestroyOnLoad = true;
        return _root;
    }
}
