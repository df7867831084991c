namespace Throttle.Engine.Core;

/// <summary>
/// Told when something it watches (a transform, a mesh) changes, so it can catch up later instead of
/// checking every frame whether anything changed. Called in the middle of the change: note it, do no work.
/// </summary>
internal interface IChangeWatcher
{
    void OnWatchedChange();
}
