using System.Collections;
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Physics;
using Throttle.Engine.Routines;
using Throttle.Game.Level;

namespace Throttle.Game.Actors.Traffic;

/// <summary>
/// A train spawner of a level: creates trains at its own position on a repeating schedule and sends each
/// one level toward <see cref="target"/> until it has run <see cref="RunLength"/> units. Trains are moved
/// directly every frame and nothing stops them; the schedule ends for good once the game is over.
/// </summary>
public sealed class SpawnTrain : Component
{
    /// <summary>How far a train runs from where it was created before it is removed.</summary>
    public const float RunLength = 1000f;

    /// <summary>The train template, tagged "train".</summary>
    public Template? trainTemplate;

    /// <summary>Pause before the first train, in seconds.</summary>
    public float delayStart;

    /// <summary>Wait for <see cref="spawnOtherCarTrigger"/> to be touched before the first pause.</summary>
    public bool onlyStartWhenPlayerTouchTrigger;

    /// <summary>The point every train heads for.</summary>
    public SceneObject? target;

    public SpawnOtherCarTrigger? spawnOtherCarTrigger;

    /// <summary>The schedule: of each entry only the speed (units per second) and the pause bounds count.</summary>
    public List<SpawCarSetting> spawnCarSettings = new();

    protected override void Start() => StartRoutine(Schedule());

    /// <summary>The spawning schedule.</summary>
    public IEnumerator Schedule()
    {
        if (onlyStartWhenPlayerTouchTrigger)
        {
            if (spawnOtherCarTrigger == null)
            {
                Log.Error($"Train spawner '{Name}' waits for a zone but names none; it spawns nothing.");
                yield break;
            }

            yield return Wait.Until(() => spawnOtherCarTrigger.touched);
        }

        yield return Wait.Seconds(delayStart);
        if (spawnCarSettings.Count == 0)
        {
            yield break;
        }

        if (trainTemplate == null || !target.Exists())
        {
            Log.Error($"Train spawner '{Name}' has no train template or no target; it stops.");
            yield break;
        }

        var index = 0;
        var current = spawnCarSettings[0];
        var train = CreateTrain();
        while (true)
        {
            if (target.Exists())
            {
                StartRoutine(Run(train, current.speed, target!.Transform.Position));
            }
            else
            {
                Destroy(train);
            }

            index++;
            if (index == spawnCarSettings.Count)
            {
                index = 0;
            }

            if (GameController.Instance is { isGameOver: true })
            {
                yield break;
            }

            current = spawnCarSettings[index];
            yield return Wait.Seconds(current.DrawPause(Random));
            train = CreateTrain();
        }
    }

    /// <summary>
    /// The run of one train: turn level toward the target, then move forward by speed × frame time at once
    /// and at the end of every frame until it is <see cref="RunLength"/> from its start, then remove it.
    /// </summary>
    public IEnumerator Run(SceneObject train, float speed, Vector3 targetPosition)
    {
        var t = train.Transform;
        var start = t.Position;
        var euler = t.EulerAngles;
        t.LookAt(targetPosition);
        t.EulerAngles = new Vector3(euler.X, t.EulerAngles.Y, euler.Z);
        while (train.Exists() && Vector3.Distance(t.Position, start) < RunLength)
        {
            t.Position += t.Forward * Time.DeltaTime * speed;
            yield return Wait.EndOfFrame;
        }

        if (train.Exists())
        {
            Destroy(train);
        }
    }

    private SceneObject CreateTrain()
    {
        var template = trainTemplate!;
        var train = Instantiate(template, Transform.Position, template.Root.Transform.LocalRotation);
        // Trains are moved by code, not by the simulation: a body on one only pushes, it never stops the train.
        foreach (var body in train.GetComponentsInChildren<PhysicsBody>(includeInactive: true))
        {
            body.IsKinematic = true;
        }

        GameController.Instance?.trains.Add(train);
        return train;
    }
}
