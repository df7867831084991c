using System.Collections;
using System.Numerics;
using Throttle.Engine.Diagnostics;
using Throttle.Engine.Input;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Routines;
using Throttle.Engine.Time;

namespace Throttle.Engine.Core;

/// <summary>
/// Behaviour attached to a scene object. The runtime calls the overridden moments only:
/// <see cref="OnCreate"/> once when the object first becomes active in the hierarchy, then
/// <see cref="OnEnable"/>; <see cref="Start"/> just before the first physics-step or frame call;
/// <see cref="OnPhysicsStep"/>, <see cref="OnUpdate"/>, <see cref="OnLateUpdate"/> while enabled and
/// active; <see cref="OnPause"/> when the app loses or regains focus; <see cref="OnDestroy"/> once.
/// </summary>
public abstract class Component
{
    private SceneObject? owner;
    private bool enabled = true;

    public SceneObject Owner => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    public Transform Transform => Owner.Transform;

    /// <summary>The runtime of the scene the object is in; only valid while the object is in a scene.</summary>
    public Runtime Runtime => Owner.Runtime ?? throw new InvalidOperationException(
        $"{GetType().Name} on '{Owner.Name}' is not in a scene.");

    public GameClock Time => Runtime.Clock;

    public InputState Input => Runtime.Input;

    public Logger Log => Runtime.Log;

    public RandomSource Random => Runtime.Random;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            if (owner != null && owner.ActiveInHierarchy)
            {
                if (value)
                {
                    Runtime.Lifecycle.Activate(this);
                }
                else
                {
                    Runtime.Lifecycle.Deactivate(this);
                }
            }
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && owner != null && owner.ActiveInHierarchy && !IsRemoved;

    /// <summary>False once the component or its object was destroyed.</summary>
    public bool IsAlive => owner != null && owner.IsAlive && !IsRemoved;

    public string Name => Owner.Name;

    public string Tag => Owner.Tag;

    public bool CompareTag(string tag) => Owner.Tag == tag;

    internal bool IsRemoved { get; private set; }

    internal bool IsCreated { get; set; }

    internal bool IsEnableSent { get; set; }

    internal bool IsStarted { get; set; }

    internal bool IsRegistered { get; set; }

    internal bool IsStartQueued { get; set; }

    public T? GetComponent<T>()
        where T : class => Owner.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => Owner.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>()
        where T : class => Owner.GetComponentInParent<T>();

    public Routine StartRoutine(IEnumerator routine) => Runtime.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Runtime.Routines.StopAllOf(this);

    /// <summary>Destroys an object at the end of this frame, or after a delay in game seconds.</summary>
    public void Destroy(SceneObject? target, float delay = 0f)
    {
        if (target.Exists())
        {
            Runtime.Destroy(target!, delay);
        }
    }

    public void Destroy(Component? target)
    {
        if (target.Exists())
        {
            Runtime.Destroy(target!);
        }
    }

    public SceneObject Instantiate(Template template, Transform? parent = null) =>
        Runtime.Instantiate(template, parent);

    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Runtime.Instantiate(template, position, rotation, parent);

    protected internal virtual void OnCreate()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void OnPhysicsStep()
    {
    }

    protected internal virtual void OnUpdate()
    {
    }

    protected internal virtual void OnLateUpdate()
    {
    }

    /// <summary>Called with true when the app loses focus or is minimised, false when it comes back.</summary>
    protected internal virtual void OnPause(bool paused)
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>Called on the copy right after a template was cloned, before any lifecycle moment.</summary>
    protected internal virtual void OnCloned()
    {
    }

    internal void Attach(SceneObject newOwner)
    {
        owner = newOwner;
        IsRemoved = false;
        IsCreated = false;
        IsEnableSent = false;
        IsStarted = false;
        IsRegistered = false;
        IsStartQueued = false;
    }

    internal void MarkRemoved() => IsRemoved = true;

    internal Component ShallowCopy() => (Component)MemberwiseClone();
}
