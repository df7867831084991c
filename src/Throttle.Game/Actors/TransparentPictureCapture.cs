using Throttle.Engine.Core;
using Throttle.Engine.Rendering;
using Throttle.Game.Scenes;

namespace Throttle.Game.Actors;

/// <summary>
/// Saves the next drawn view of its scene, on a see-through background, as "&lt;name&gt;.png" in
/// <see cref="directory"/> (the name made safe for a file by <see cref="ModelPictureCache.FileNameFor"/>).
/// Whoever draws the scene calls <see cref="SavePending"/> once the frame is drawn.
/// </summary>
public sealed class TransparentPictureCapture : Component
{
    public string directory = "";
    public int width = ModelPictureCache.PictureWidth;
    public int height = ModelPictureCache.PictureHeight;

    /// <summary>
    /// Smoke and sparks are thin and soft, so a view with particles in it is laid over itself this many times: the
    /// plume then reads in a small cell on a coloured background. Views of plain models are saved as drawn.
    /// </summary>
    public int particleLayers = 3;

    /// <summary>Draws and writes the pictures; set by the program (the window's backend).</summary>
    public ITransparentCapture? backend;

    /// <summary>Called for each capture with its name and the file written, or null when it could not be written.</summary>
    public Action<string, string?>? onCaptured;

    private readonly List<string> pending = new();

    public bool HasPending => pending.Count > 0;

    /// <summary>Asks for the next drawn view to be saved under <paramref name="name"/>.</summary>
    public void Capture(string name) => pending.Add(name);

    /// <summary>Saves the view just drawn for every name asked for since the last call.</summary>
    public void SavePending()
    {
        for (var i = 0; i < pending.Count; i++)
        {
            var name = pending[i];
            string? written = null;
            if (backend == null)
            {
                Log.Error($"The picture '{name}' was not saved: there is no drawing backend to capture with.");
            }
            else
            {
                var path = Path.Combine(directory, ModelPictureCache.FileNameFor(name));
                if (backend.CaptureToPng(Runtime, path, width, height, ShowsParticles() ? particleLayers : 1))
                {
                    written = path;
                }
            }

            onCaptured?.Invoke(name, written);
        }

        pending.Clear();
    }

    private bool ShowsParticles()
    {
        var systems = RenderingSystem.Of(Runtime).ParticleSystems;
        for (var i = 0; i < systems.Count; i++)
        {
            if (systems[i].ParticleCount > 0)
            {
                return true;
            }
        }

        return false;
    }
}
