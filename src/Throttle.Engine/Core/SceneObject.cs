using System.Numerics;
using Throttle.Engine.Scenes;

namespace Throttle.Engine.Core;

/// <summary>
/// A named object in a scene: a transform, a tag, a layer, an active flag and components.
/// An object that belongs to no scene is detached: its components keep their values but no
/// lifecycle moment runs until it joins a scene (this is also what a template is made of).
/// </summary>
public sealed class SceneObject
{
    public const string DefaultTag = "Untagged";

    private readonly List<Component> components = new();
    private bool activeSelf = true;
    private bool activeInHierarchy;
    private int layer;

    public SceneObject(string name = "Object")
    {
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }

    public string Tag { get; set; } = DefaultTag;

    /// <summary>Layer 0 to 31, used by the physics collision matrix and by ray-cast masks.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if ((uint)value > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Layers run from 0 to 31.");
            }

            layer = value;
        }
    }

    /// <summary>Puts this object and every descendant, inactive ones included, into <paramref name="value"/>.</summary>
    public void SetLayerInChildren(int value)
    {
        Layer = value;
        var children = Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].Owner.SetLayerInChildren(value);
        }
    }

    public Transform Transform { get; }

    /// <summary>The scene this object is in, or null while it is detached (a template or not yet placed).</summary>
    public Scene? Scene { get; private set; }

    public Runtime? Runtime => Scene?.Runtime;

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>False once the object has been destroyed; the one way to ask whether it still exists.</summary>
    public bool IsAlive { get; private set; } = true;

    /// <summary>True from the moment a deferred destroy was requested.</summary>
    public bool IsDestroyRequested { get; internal set; }

    public IReadOnlyList<Component> Components => components;

    public bool CompareTag(string tag) => Tag == tag;

    public override string ToString() => Name;

    /// <summary>The slash-separated names from the root down to this object.</summary>
    public string Path
    {
        get
        {
            var p = Transform.Parent;
            return p == null ? Name : p.Owner.Path + "/" + Name;
        }
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value || !IsAlive)
        {
            return;
        }

        activeSelf = value;
        RefreshActivation();
    }

    public T AddComponent<T>()
        where T : Component, new()
    {
        var component = new T();
        AttachComponent(component);
        return component;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type.", nameof(type));
        }

        var component = (Component)(Activator.CreateInstance(type)
            ?? throw new InvalidOperationException($"Could not create a '{type.FullName}'."));
        AttachComponent(component);
        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T match && !components[i].IsRemoved)
            {
                return match;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public Component? GetComponent(Type type)
    {
        for (var i = 0; i < components.Count; i++)
        {
            if (type.IsInstanceOfType(components[i]) && !components[i].IsRemoved)
            {
                return components[i];
            }
        }

        return null;
    }

    /// <summary>Appends this object's components of type T to results (cleared first).</summary>
    public void GetComponents<T>(List<T> results)
        where T : class
    {
        results.Clear();
        AppendComponents(results);
    }

    public List<T> GetComponents<T>()
        where T : class
    {
        var results = new List<T>();
        AppendComponents(results);
        return results;
    }

    /// <summary>First component of type T on this object or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !activeInHierarchy && Scene != null)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }

        var children = Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var found = children[i].Owner.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var results = new List<T>();
        CollectInChildren(results, includeInactive);
        return results;
    }

    /// <summary>First component of type T on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var found = t.Owner.GetComponent<T>();
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Finds a descendant object by name or slash-separated path.</summary>
    public SceneObject? Find(string path) => Transform.Find(path)?.Owner;

    /// <summary>Creates a child object under this one, keeping local values at their defaults.</summary>
    public SceneObject CreateChild(string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(Transform, worldPositionStays: false);
        return child;
    }

    /// <summary>Creates a child object at a local position.</summary>
    public SceneObject CreateChild(string name, Vector3 localPosition)
    {
        var child = new SceneObject(name);
        child.Transform.LocalPosition = localPosition;
        child.Transform.SetParent(Transform, worldPositionStays: false);
        return child;
    }

    internal void AttachComponent(Component component)
    {
        if (!IsAlive)
        {
            throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        }

        component.Attach(this);
        components.Add(component);
        if (activeInHierarchy)
        {
            Runtime!.Lifecycle.Activate(component);
        }
    }

    /// <summary>Adds a component copy to a detached object without running any lifecycle moment.</summary>
    /// <summary>Makes room for this many components at once (a copy knows how many it gets).</summary>
    internal void ReserveComponents(int count) => components.EnsureCapacity(count);

    internal void AttachComponentDetached(Component component)
    {
        component.Attach(this);
        components.Add(component);
    }

    internal void SetActiveSelfDetached(bool value) => activeSelf = value;

    internal int RootIndex() => Scene != null ? Scene.RootList.IndexOf(this) : 0;

    internal void MoveRootIndex(int index)
    {
        if (Scene == null)
        {
            return;
        }

        var roots = Scene.RootList;
        roots.Remove(this);
        roots.Insert(Math.Clamp(index, 0, roots.Count), this);
    }

    internal void BeforeParentChange()
    {
        if (Transform.Parent == null && Scene != null)
        {
            Scene.RootList.Remove(this);
        }
    }

    internal void AfterParentChange()
    {
        var parent = Transform.Parent;
        if (parent == null)
        {
            Scene?.RootList.Add(this);
        }
        else if (parent.Owner.Scene != Scene)
        {
            SetSceneRecursive(parent.Owner.Scene);
        }

        RefreshActivation();
    }

    /// <summary>Places a detached root object into a scene (or moves a root between scenes).</summary>
    internal void MoveToScene(Scene scene)
    {
        if (Transform.Parent != null)
        {
            throw new InvalidOperationException($"Only root objects can move between scenes ('{Path}').");
        }

        Scene?.RootList.Remove(this);
        SetSceneRecursive(scene);
        scene.RootList.Add(this);
        RefreshActivation();
    }

    internal void RefreshActivation()
    {
        var parent = Transform.Parent;
        var shouldBeActive = IsAlive && activeSelf && Scene != null &&
            (parent == null ? Scene.IsLoaded : parent.Owner.activeInHierarchy);
        if (shouldBeActive == activeInHierarchy)
        {
            return;
        }

        activeInHierarchy = shouldBeActive;
        var lifecycle = Scene!.Runtime.Lifecycle;
        if (shouldBeActive)
        {
            for (var i = 0; i < components.Count && activeInHierarchy; i++)
            {
                lifecycle.Activate(components[i]);
            }
        }
        else
        {
            for (var i = 0; i < components.Count; i++)
            {
                lifecycle.Deactivate(components[i]);
            }

            Scene.Runtime.Routines.StopAllOn(this);
        }

        var children = Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].Owner.RefreshActivation();
        }
    }

    /// <summary>Runs the destroy moments for this object and its subtree and takes it out of its scene.</summary>
    internal void DestroyNow()
    {
        if (!IsAlive)
        {
            return;
        }

        var runtime = Runtime;
        if (activeInHierarchy && runtime != null)
        {
            activeInHierarchy = false;
            for (var i = 0; i < components.Count; i++)
            {
                runtime.Lifecycle.Deactivate(components[i]);
            }

            runtime.Routines.StopAllOn(this);
        }

        var children = Transform.ChildList;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            if (i < children.Count)
            {
                children[i].Owner.DestroyNow();
            }
        }

        for (var i = 0; i < components.Count; i++)
        {
            if (runtime != null)
            {
                runtime.Lifecycle.Destroy(components[i]);
            }
            else
            {
                components[i].MarkRemoved();
            }
        }

        IsAlive = false;
        if (Transform.Parent != null)
        {
            Transform.Parent.ChildList.Remove(Transform);
        }
        else
        {
            Scene?.RootList.Remove(this);
        }

        runtime?.NotifyDestroyed(this);
    }

    internal void DestroyComponentNow(Component component)
    {
        var runtime = Runtime;
        if (runtime != null)
        {
            runtime.Lifecycle.Deactivate(component);
            runtime.Routines.StopAllOf(component);
            runtime.Lifecycle.Destroy(component);
        }
        else
        {
            component.MarkRemoved();
        }

        components.Remove(component);
    }

    private void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        var children = Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].Owner.SetSceneRecursive(scene);
        }
    }

    private void AppendComponents<T>(List<T> results)
        where T : class
    {
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T match && !components[i].IsRemoved)
            {
                results.Add(match);
            }
        }
    }

    private void CollectInChildren<T>(List<T> results, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !activeInHierarchy && Scene != null)
        {
            return;
        }

        AppendComponents(results);
        var children = Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].Owner.CollectInChildren(results, includeInactive);
        }
    }
}
