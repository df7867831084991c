using System.Collections;
using System.Globalization;
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Routines;
using Throttle.Engine.UI;

namespace Throttle.Game.UI.Dev;

/// <summary>
/// A second frame-rate read-out, sampled from one frame every 0.6 s, or "Pause" while the game clock is not at
/// normal speed (its waits are in real time, so a stopped clock does not stop it). Its label is drawn by <see cref="output"/>, a text in the 100 x 25 box at (5, 40).
/// </summary>
public sealed class Fps2 : Component
{
    public static readonly Vector2 LabelPosition = new(5f, 40f);

    public static readonly Vector2 LabelSize = new(100f, 25f);

    public string label = "";
    public float count;

    /// <summary>Draws <see cref="label"/>; the builder places it at <see cref="LabelPosition"/>.</summary>
    public Text? output;

    protected override void Start() => StartRoutine(Sample());

    private IEnumerator Sample()
    {
        while (true)
        {
            if (Time.TimeScale != 1f)
            {
                Show("Pause");
                yield return Wait.RealSeconds(0.5f);
                continue;
            }

            yield return Wait.RealSeconds(0.1f);
            var frame = Time.UnscaledDeltaTime;
            count = frame > 0f ? 1f / frame : 0f;
            Show("FPS :" + MathF.Round(count, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture));
            yield return Wait.RealSeconds(0.5f);
        }
    }

    private void Show(string text)
    {
        label = text;
        if (output != null)
        {
            output.Value = label;
        }
    }
}
