namespace Throttle.Engine.Physics;

/// <summary>Which pairs of the 32 layers neither touch nor report to each other.</summary>
public sealed partial class PhysicsWorld
{
    private readonly uint[] ignoreMatrix = new uint[32];

    /// <summary>Turns contacts and trigger reports between two layers off (or back on); effective at the next step.</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        CheckLayer(a, nameof(a));
        CheckLayer(b, nameof(b));
        if (ignore)
        {
            ignoreMatrix[a] |= 1u << b;
            ignoreMatrix[b] |= 1u << a;
        }
        else
        {
            ignoreMatrix[a] &= ~(1u << b);
            ignoreMatrix[b] &= ~(1u << a);
        }
    }

    public bool GetIgnoreLayerCollision(int a, int b)
    {
        CheckLayer(a, nameof(a));
        CheckLayer(b, nameof(b));
        return (ignoreMatrix[a] & (1u << b)) != 0;
    }

    private static void CheckLayer(int layer, string name)
    {
        if ((uint)layer > 31)
        {
            throw new ArgumentOutOfRangeException(name, layer, "Layers run from 0 to 31.");
        }
    }

    private bool Ignored(int layerA, int layerB) => (ignoreMatrix[layerA] & (1u << layerB)) != 0;
}
