using nkast.Aether.Physics2D.Dynamics;

namespace Chicane.Engine.Physics;

// Layers → collision filtering: a pair of layers can be told never to meet, so that colliders that no script listens
// to in each other (a car's detector and the track's trigger volumes) cost the contact search nothing.
public sealed partial class PhysicsWorld
{
    // For each layer, the layers it meets, as a bit mask. Every layer meets every layer until told otherwise.
    private readonly int[] meets = Enumerable.Repeat(-1, 32).ToArray();

    /// <summary>
    /// Whether colliders on layers <paramref name="layerA"/> and <paramref name="layerB"/> (0–31) ever touch: no contact,
    /// no collision and no trigger event between them. Applies at once to colliders already in the world.
    /// </summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan((uint)layerA, 31u, nameof(layerA));
        ArgumentOutOfRangeException.ThrowIfGreaterThan((uint)layerB, 31u, nameof(layerB));
        if (GetIgnoreLayerCollision(layerA, layerB) == ignore) return;
        if (ignore)
        {
            meets[layerA] &= ~(1 << layerB);
            meets[layerB] &= ~(1 << layerA);
        }
        else
        {
            meets[layerA] |= 1 << layerB;
            meets[layerB] |= 1 << layerA;
        }
        SenseChanged();
        RunWhenUnlocked(() =>
        {
            foreach (var c in colliders) ApplyLayer(c);
        });
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB) =>
        (uint)layerA < 32u && (uint)layerB < 32u && (meets[layerA] & (1 << layerB)) == 0;

    /// <summary>An object's layer changed: its colliders are filtered by the new one from the next step.</summary>
    internal void LayerChanged()
    {
        structureDirty = true;
        queryListsVersion++;
    }

    // Layers outside 0–31 filter as the default layer.
    private static int FilterLayer(Collider2D c) => (uint)c.GameObject.Layer < 32u ? c.GameObject.Layer : Physics2D.DefaultLayer;

    private void ApplyLayer(Collider2D c)
    {
        var layer = FilterLayer(c);
        c.BuiltLayer = layer;
        foreach (var f in c.Fixtures)
        {
            f.CollisionCategories = (Category)(1 << layer);
            f.CollidesWith = (Category)meets[layer];
        }
        NoteStaticLayer(c);
        SenseChanged();
    }
}
