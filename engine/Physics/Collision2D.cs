using Microsoft.Xna.Framework;

namespace Engine;

/// <summary>One point where two colliders touch, in world space.</summary>
public readonly struct ContactPoint2D
{
    /// <summary>The contact point in world coordinates.</summary>
    public Vector2 point { get; init; }

    /// <summary>Unit normal pointing from the other collider toward the receiving one.</summary>
    public Vector2 normal { get; init; }

    /// <summary>Velocity of the other body minus the receiving body's, at the point, as the contact began.</summary>
    public Vector2 relativeVelocity { get; init; }

    /// <summary>The other (incoming) collider.</summary>
    public Collider2D? collider { get; init; }

    /// <summary>The receiving collider.</summary>
    public Collider2D? otherCollider { get; init; }

    public Rigidbody2D? rigidbody => collider?.attachedRigidbody;
    public Rigidbody2D? otherRigidbody => otherCollider?.attachedRigidbody;
}

/// <summary>
/// What a collision callback is told. Seen from the receiver: <see cref="collider"/> is the incoming
/// collider, <see cref="otherCollider"/> the receiver's own one.
/// </summary>
public class Collision2D
{
    private static readonly ContactPoint2D[] None = Array.Empty<ContactPoint2D>();

    internal Collision2D(Collider2D collider, Collider2D otherCollider, Rigidbody2D? rigidbody, Rigidbody2D? otherRigidbody,
        ContactPoint2D[]? contacts, Vector2 relativeVelocity)
    {
        this.collider = collider;
        this.otherCollider = otherCollider;
        this.rigidbody = rigidbody;
        this.otherRigidbody = otherRigidbody;
        this.contacts = contacts ?? None;
        this.relativeVelocity = relativeVelocity;
    }

    /// <summary>The incoming collider.</summary>
    public Collider2D collider { get; }

    /// <summary>The receiver's collider.</summary>
    public Collider2D otherCollider { get; }

    /// <summary>The incoming collider's body (the compound body it belongs to), if any.</summary>
    public Rigidbody2D? rigidbody { get; }

    /// <summary>The receiver's body, if any.</summary>
    public Rigidbody2D? otherRigidbody { get; }

    /// <summary>The incoming collider's object.</summary>
    public GameObject gameObject => collider.gameObject;

    public Transform transform => collider.transform;

    /// <summary>The contact points as the contact began (none on exit).</summary>
    public ContactPoint2D[] contacts { get; }

    public int contactCount => contacts.Length;

    public ContactPoint2D GetContact(int index) => contacts[index];

    /// <summary>Velocity of the incoming body minus the receiver's, as the contact began (zero on exit).</summary>
    public Vector2 relativeVelocity { get; }

    public bool enabled => true;
}
