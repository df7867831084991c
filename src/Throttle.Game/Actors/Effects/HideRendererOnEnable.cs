using Throttle.Engine.Core;
using Throttle.Engine.Rendering;

namespace Throttle.Game.Actors.Effects;

/// <summary>Switches a renderer off whenever this component is enabled (an authoring stand-in hidden in play).</summary>
public sealed class HideRendererOnEnable : Component
{
    public MeshRenderer? renderer;

    protected override void OnEnable()
    {
        if (renderer != null)
        {
            renderer.Enabled = false;
        }
    }
}
