using System.Collections;
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Rendering;
using Throttle.Engine.Routines;
using Throttle.Game.Data;

namespace Throttle.Game.Actors;

/// <summary>
/// A production aid for the capture scene: shows one model after another at the origin in the same 3/4 pose
/// and has <see cref="capture"/> save each as a see-through picture named after its template.
/// </summary>
public sealed class CaptureCar : Component
{
    /// <summary>The pose every model is shown in: a 3/4 view towards the fixed camera.</summary>
    public static readonly Vector3 PoseEuler = new(0f, 138f, 0f);

    /// <summary>Seconds the next model waits after its capture was asked for.</summary>
    public const float SecondsBetweenModels = 0.4f;

    public SceneObject? car;
    public TransparentPictureCapture? capture;
    public List<Template> carsRecapture = new();

    /// <summary>
    /// A particle effect shows nothing on the frame it is made; a model with particle systems runs this many
    /// seconds of game time before its capture so its plume has formed. Models without particles do not wait.
    /// </summary>
    public float effectWarmUpSeconds = 0.8f;

    private Routine? running;

    /// <summary>True while a run started by <see cref="Capture"/> or <see cref="Recapture"/> has models left.</summary>
    public bool IsCapturing => running is { IsRunning: true };

    /// <summary>Captures every traffic model of the catalogue.</summary>
    public void Capture()
    {
        if (GameInformation.Instance is not { } catalogue)
        {
            Log.Error("CaptureCar: there is no catalogue, so there are no traffic models to capture.");
            return;
        }

        StartCapturing(catalogue.otherCarTemplates);
    }

    /// <summary>Captures every model of <see cref="carsRecapture"/>.</summary>
    public void Recapture() => StartCapturing(carsRecapture);

    private void StartCapturing(List<Template> models)
    {
        StopRoutine(running);
        running = StartRoutine(CaptureEach(models));
    }

    private IEnumerator CaptureEach(List<Template> models)
    {
        for (var i = 0; i < models.Count; i++)
        {
            yield return Wait.EndOfFrame;
            yield return Wait.EndOfFrame;
            if (car.Exists())
            {
                Destroy(car);
            }

            var model = models[i];
            car = Instantiate(model, Vector3.Zero, Quaternion.Identity);
            car.Transform.EulerAngles = PoseEuler;
            if (effectWarmUpSeconds > 0f && car.GetComponentInChildren<ParticleSystem>() != null)
            {
                yield return Wait.Seconds(effectWarmUpSeconds);
            }

            if (capture != null)
            {
                capture.Capture(model.Name);
            }
            else
            {
                Log.Error($"CaptureCar: no capturer is set, so '{model.Name}' is not saved.");
            }

            yield return Wait.Seconds(SecondsBetweenModels);
        }
    }
}
