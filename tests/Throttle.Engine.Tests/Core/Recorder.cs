/*
 * Turns component callbacks into text so that tests can compare their order: an override appends
 * its label and moment to a list, for instance "r.create" with the default label.
 */
using Throttle.Engine.Core;

namespace Throttle.Engine.Tests.Core;

/// <summary>Writes every lifecycle moment it receives into a shared journal, prefixed by its label.</summary>
internal class Recorder : Component
{
    /// <summary>
    /// Recorders share a journal only if the same list is assigned to them; entries written before
    /// that stay in the old list.
    /// </summary>
    public List<string> Journal { get; set; } = new();

    public string Label { get; set; } = "r";

    protected internal override void OnCreate() => Journal.Add($"{Label}.create");

    protected internal override void OnEnable() => Journal.Add($"{Label}.enable");

    protected internal override void OnDisable() => Journal.Add($"{Label}.disable");

    protected internal override void Start() => Journal.Add($"{Label}.start");

    protected internal override void OnPhysicsStep() => Journal.Add($"{Label}.step");

    protected internal override void OnUpdate() => Journal.Add($"{Label}.update");

    protected internal override void OnLateUpdate() => Journal.Add($"{Label}.late");

    /// <summary>
    /// The flag is formatted as True or False, giving for instance "r.pause(True)".
    /// </summary>
    protected internal override void OnPause(bool paused) => Journal.Add($"{Label}.pause({paused})");

    protected internal override void OnDestroy() => Journal.Add($"{Label}.destroy");
}
