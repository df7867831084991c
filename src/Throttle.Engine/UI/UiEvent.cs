namespace Throttle.Engine.UI;

/// <summary>
/// An interface event with listeners. Listeners added during a call run from the next call on.
/// Copies of a template start without listeners: subscriptions belong to the live object.
/// </summary>
public sealed class UiEvent
{
    private Action? listeners;

    public bool HasListeners => listeners != null;

    public void AddListener(Action listener) => listeners += listener ?? throw new ArgumentNullException(nameof(listener));

    public void RemoveListener(Action listener) => listeners -= listener;

    public void RemoveAllListeners() => listeners = null;

    public void Invoke() => listeners?.Invoke();
}

/// <summary>An interface event carrying a value (a toggle's state, a slider's value, a drag's data).</summary>
public sealed class UiEvent<T>
{
    private Action<T>? listeners;

    public bool HasListeners => listeners != null;

    public void AddListener(Action<T> listener) => listeners += listener ?? throw new ArgumentNullException(nameof(listener));

    public void RemoveListener(Action<T> listener) => listeners -= listener;

    public void RemoveAllListeners() => listeners = null;

    public void Invoke(T value) => listeners?.Invoke(value);
}
