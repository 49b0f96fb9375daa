namespace Knotless.Engine;

/// <summary>
/// A description of an object tree from which any number of independent copies are instantiated. The builder
/// receives the new root (already named after the template) and adds children and components; fields set by the
/// builder are in place before any Awake of the tree runs, like values authored on a prefab.
/// </summary>
public sealed class Template
{
    readonly Action<SceneObject> _build;

    public Template(string name, Action<SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    /// <summary>Name given to every instantiated root.</summary>
    public string Name { get; }

    internal void Build(SceneObject root) => _build(root);
}
