using Engine;

namespace TovrinPlugin;

/// <summary>
/// Makes every pair of the listed colliders pass through each other.
/// No scene or template of this game holds it: kept as one of the framework's small scene components.
/// </summary>
public class IgnoreCollisions2D : Behaviour
{
    public List<Collider2D>? IgnoreUs;

    public override void Awake()
    {
        if (IgnoreUs == null) return;
        for (int i = 0; i < IgnoreUs.Count; i++)
            for (int j = i + 1; j < IgnoreUs.Count; j++)
                if (IgnoreUs[i] != null && IgnoreUs[j] != null && !ReferenceEquals(IgnoreUs[i], IgnoreUs[j]))
                    Physics2D.IgnoreCollision(IgnoreUs[i], IgnoreUs[j]);
    }
}
