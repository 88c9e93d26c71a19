namespace Lumetta.Engine;

/// <summary>
/// A factory for an object tree (a "prefab"). <see cref="MainComponent"/> names the component type
/// the template is known by, so owners can compare templates without building them.
/// </summary>
public sealed class Template
{
    private readonly Func<SceneObject> _build;

    public Template(string name, Type? mainComponent, Func<SceneObject> build)
    {
        Name = name;
        MainComponent = mainComponent;
        _build = build;
    }

    public static Template Of<T>(string name, Func<SceneObject> build) where T : Component => new(name, typeof(T), build);

    public string Name { get; }
    public Type? MainComponent { get; }

    /// <summary>Builds a fresh copy under <paramref name="parent"/> as its last child; awake handlers run then.</summary>
    public SceneObject Instantiate(SceneObject parent)
    {
        var obj = _build();
        obj.SetParent(parent);
        return obj;
    }

    /// <summary>Builds a fresh copy outside the scene.</summary>
    public SceneObject Build() => _build();
}
