namespace Throttle.Engine.Core;

/// <summary>
/// An object tree with its component values, kept out of every scene. Instantiating it builds a
/// fresh copy in a scene (see <see cref="Runtime.Instantiate(Template, Transform?)"/>). A template made from a
/// build function is built the first time its tree is asked for, so content can be named long before it is used.
/// </summary>
public sealed class Template
{
    private readonly string pendingName = "";
    private SceneObject? root;
    private Func<SceneObject>? build;

    public Template(SceneObject root)
    {
        CheckDetached(root);
        this.root = root;
    }

    /// <summary>
    /// A template named <paramref name="name"/> whose tree <paramref name="build"/> makes on first use (on the
    /// main thread); the tree must be detached and carry that name.
    /// </summary>
    public Template(string name, Func<SceneObject> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        pendingName = name;
        this.build = build;
    }

    public SceneObject Root => root ?? BuildRoot();

    public string Name => root?.Name ?? pendingName;

    /// <summary>Whether the tree exists yet (always, for a template given its tree).</summary>
    public bool IsBuilt => root != null;

    private SceneObject BuildRoot()
    {
        var made = build!();
        CheckDetached(made);
        if (made.Name != Name)
        {
            throw new InvalidOperationException($"The template '{Name}' was built with a root named '{made.Name}'.");
        }

        root = made;
        build = null;
        return made;
    }

    private static void CheckDetached(SceneObject root)
    {
        if (root.Scene != null)
        {
            throw new ArgumentException($"'{root.Name}' is in a scene; a template's root must be detached.", nameof(root));
        }
    }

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
