using System.Collections;
using System.Numerics;
using Throttle.Engine.Audio;
using Throttle.Engine.Core;
using Throttle.Engine.Rendering;
using Throttle.Engine.Routines;
using Throttle.Engine.Tweening;
using Throttle.Engine.UI;
using Throttle.Game.Level;

namespace Throttle.Game.Actors;

/// <summary>
/// The game camera: a fixed offset and angle beside the car, smoothed per physics step (z catches up nine
/// times faster), a zoom-in when a level is shown and a finish view with fireworks when it is won.
/// </summary>
public sealed class CameraFollow : Component
{
    public SceneObject? player;
    public Vector3 normalOffset = new(-43f, 47f, 0f);
    public Vector3 normalAngle = new(35f, 90f, 0f);
    public Vector3 reverseOffset = new(43f, 47f, 0f);
    public Vector3 reverseAngle = new(35f, -90f, 0f);
    public Transform? finishCameraTransform;
    /// <summary>
    /// Share of the gap closed per second of physics steps (nine times that along z). The game scene sets its
    /// own; keep smoothSpeed x step x 9 at or below 1, or the z axis overshoots.
    /// </summary>
    public float smoothSpeed = 0.125f;
    public float zoomSpeed = 2f;
    public ParticleSystem? finishParticle;
    public bool controlCustom;
    private bool allowZoomIn = true;

    private static bool IsReverseLevel => GameController.Instance is { } controller && controller.isReverseLevel;

    public Vector3 offset => IsReverseLevel ? reverseOffset : normalOffset;

    public Vector3 angle => IsReverseLevel ? reverseAngle : normalAngle;

    /// <summary>False once the player has tapped the 3D view in this scene; later zoom-ins end at their first test.</summary>
    public bool AllowZoomIn => allowZoomIn;

    public void ImediateFollow()
    {
        if (!FindPlayer(out var target))
        {
            return;
        }

        Transform.Position = target.Transform.Position + offset;
        Transform.EulerAngles = angle;
    }

    public void PlayZoomInAnimation() => StartRoutine(ZoomIn());

    public void PlayZoomOutAnimation() => StartRoutine(ZoomOut());

    public void FinishCamera()
    {
        controlCustom = true;
        if (finishCameraTransform == null)
        {
            return;
        }

        Transform.TweenMove(finishCameraTransform.Position, 1f).SetEase(Ease.OutQuad);
        Transform.TweenRotate(finishCameraTransform.EulerAngles, 1f).SetEase(Ease.OutQuad)
            .OnComplete(() =>
            {
                if (IsAlive)
                {
                    StartRoutine(FireworksAfterDelay());
                }
            });
    }

    public void PlayFinishParticle() => finishParticle?.Play();

    protected override void OnPhysicsStep()
    {
        if (!FindPlayer(out var target) || controlCustom)
        {
            return;
        }

        var wanted = target.Transform.Position + offset;
        var p = Transform.Position;
        var dt = Time.FixedDeltaTime;
        Transform.Position = new Vector3(
            p.X + ((wanted.X - p.X) * smoothSpeed * dt),
            p.Y + ((wanted.Y - p.Y) * smoothSpeed * dt),
            p.Z + ((wanted.Z - p.Z) * smoothSpeed * dt * 9f));
        Transform.EulerAngles = angle;
    }

    protected override void OnUpdate()
    {
        // The throttle keys start a level as a tap does, so they end the zoom-in as a tap does.
        if ((Input.PointerDown && !UiSystem.Of(Runtime).IsPointerOverUi) || Input.SecondaryDown)
        {
            allowZoomIn = false;
        }
    }

    private bool FindPlayer(out SceneObject target)
    {
        if (player == null || !player.Exists())
        {
            player = Runtime.FindObjectOfType<CarDrive>()?.Owner;
        }

        target = player!;
        return player != null;
    }

    private IEnumerator ZoomIn()
    {
        controlCustom = true;
        Transform.EulerAngles = angle;
        Transform.Translate(new Vector3(0f, 0f, -30f));
        yield return Wait.Seconds(1f);
        while (true)
        {
            yield return Wait.EndOfFrame;
            if (!FindPlayer(out var target))
            {
                controlCustom = false;
                yield break;
            }

            var wanted = target.Transform.Position + offset;
            if (Vector3.Distance(Transform.Position, wanted) > 2f && allowZoomIn)
            {
                var fraction = Math.Clamp(Time.DeltaTime * zoomSpeed, 0f, 1f);
                Transform.Position = Vector3.Lerp(Transform.Position, wanted, fraction);
            }
            else
            {
                controlCustom = false;
                yield break;
            }
        }
    }

    private static IEnumerator ZoomOut()
    {
        yield return Wait.NextFrame;
    }

    private IEnumerator FireworksAfterDelay()
    {
        yield return Wait.Seconds(0.4f);
        PlayFinishParticle();
        AudioManager.Of(Runtime).Play("fireworks");
    }
}
