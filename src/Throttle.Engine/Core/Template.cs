namespace Throttle.Engine.Core;

/// <summary>
/// An object tree with its component values, kept out of every scene. Instantiating it builds a
/// fresh copy in a scene (see <see cref="Runtime.Instantiate(Template, Transform?)"/>).
/// </summary>
public sealed class Template
{
    public Template(SceneObject root)
    {
        if (root.Scene != null)
        {
            throw new ArgumentException($"'{root.Name}' is in a scene; a template's root must be detached.", nameof(root));
        }

        Root = root;
    }

    public SceneObject Root { get; }

    public string Name => Root.Name;

    /// <summary>Builds a template by code: the action fills a detached root object.</summary>
    public static Template Build(string name, Action<SceneObject> build)
    {
        var root = new SceneObject(name);
        build(root);
        return new Template(root);
    }

    public T? GetComponent<T>()
        where T : class => Root.GetComponent<T>();

    public override string ToString() => Name;
}
