using Engine;

namespace Ormund;

/// <summary>Gives the colliders on its object their own friction and bounce (grippy tyres, slick blades).</summary>
public class ColliderMaterial : Behaviour
{
    public float Friction = 0.4f;
    public float Bounciness;

    public override void Awake()
    {
        var material = new PhysicsMaterial2D(name, Friction, Bounciness);
        foreach (var c in GetComponents<Collider2D>()) c.sharedMaterial = material;
    }
}
