namespace Throttle.Engine.Core;

/// <summary>
/// The watchers of one changing thing (a transform, a mesh): no list until the first is added, and every change
/// told to each in the order they were added. A mutable struct: hold it in a plain (not readonly) field.
/// </summary>
internal struct WatcherList
{
    private List<IChangeWatcher>? watchers;

    public void Add(IChangeWatcher watcher) => (watchers ??= new List<IChangeWatcher>(1)).Add(watcher);

    /// <summary>Removes the first entry of <paramref name="watcher"/>; nothing when it is not watching.</summary>
    public readonly void Remove(IChangeWatcher watcher) => watchers?.Remove(watcher);

    public readonly void Notify()
    {
        if (watchers != null)
        {
            for (var i = 0; i < watchers.Count; i++)
            {
                watchers[i].OnWatchedChange();
            }
        }
    }
}
