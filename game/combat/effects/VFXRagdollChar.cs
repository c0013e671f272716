using Engine;
using Microsoft.Xna.Framework;
using TovrinPlugin;

namespace Ormund;

/// <summary>
/// The pilot thrown out of a lost car as a ragdoll of the car's character. The root carries a body;
/// its direct children are the limbs with their own bodies and colliders.
/// </summary>
public class VFXRagdollChar : Behaviour
{
    /// <summary>Pieces per character in <see cref="m_meshes"/>.</summary>
    public const int PiecesPerCharacter = 5;

    /// <summary>The limb pictures, up to five.</summary>
    public List<SpriteRenderer>? m_filters;

    /// <summary>Five consecutive pictures per character: character c owns entries 5c to 5c + 4.</summary>
    public List<Sprite>? m_meshes;

    public override void Awake()
    {
        // The limbs never collide with each other.
        var limbs = new List<Collider2D>();
        for (int i = 0; i < transform.childCount; i++)
        {
            var c = transform.GetChild(i).gameObject.GetComponent<Collider2D>();
            if (c != null) limbs.Add(c);
        }
        foreach (var a in limbs)
            foreach (var b in limbs) Physics2D.IgnoreCollision(a, b, true);
    }

    public void BeginPlay(int a_characterIndex)
    {
        if (m_filters == null) return;
        for (int i = 0; i < m_filters.Count; i++)
            if (EngineObject.Exists(m_filters[i])) m_filters[i].sprite = m_meshes.GetSafe(PiecesPerCharacter * a_characterIndex + i);
    }

    public void Explode(float ExplosionForce)
    {
        var rb = GetComponent<Rigidbody2D>();
        if (rb == null) return;
        var dir = ExtensionMethods.Rotate(Vector2.UnitY, Rng.Range(-15f, 15f));
        rb.AddForce(dir * 2f * ExplosionForce * rb.mass, ForceMode2D.Impulse);
        rb.AddTorque(Rng.Range(-1, 2) * ExplosionForce, ForceMode2D.Impulse);
    }

    public void ToggleSimulation(bool bEnable)
    {
        var rb = GetComponent<Rigidbody2D>();
        if (rb != null) rb.simulated = bEnable;
        for (int i = 0; i < transform.childCount; i++)
        {
            var limb = transform.GetChild(i).gameObject.GetComponent<Rigidbody2D>();
            if (limb != null) limb.simulated = bEnable;
        }
    }
}
