using Engine;
using Microsoft.Xna.Framework;
using TovrinPlugin;
using ESide = Ormund.FSparePart.ESide;

namespace Ormund;

/// <summary>
/// One part of a fighting car, on the root of the part's template. It knows its record and its car,
/// switches the physics of its bodies, holds its hit points and hit-point bar, takes the car's colour,
/// welds itself to its neighbours, punches its picture when hit and destroys itself when its hit
/// points are gone. The part kinds derive from it.
/// </summary>
public class SparePartBase : Behaviour
{
    public const string VisualChildName = "3DVisual";

    public delegate void OnSparePartDestroyEvent(SparePartBase Part);

    /// <summary>Raised once, when the part is destroyed.</summary>
    public event OnSparePartDestroyEvent? EventOnPartDestroy;

    /// <summary>The part's welds to its neighbours.</summary>
    [NonSerializedField] public SparePartConnections Connections = null!;

    /// <summary>Every body of the part: the root's first, then depth first in child order.</summary>
    [NonSerializedField] public List<Rigidbody2D> MyRigidBodies = new();

    [NonSerializedField] public Health? MyHealth;

    [NonSerializedField] public UISparePartBase? UI;

    /// <summary>The record the part was built from, shared with the car record, not copied.</summary>
    [NonSerializedField] public FSparePart? MyPart;

    /// <summary>Pool tag of the effect left where the part dies; empty for none.</summary>
    public string SpawnMeOnDestroy = "";

    [NonSerializedField] public Car? MyCar;

    /// <summary>The sprites that take the car's colour.</summary>
    public List<SpriteRenderer>? RecoloringMe;

    [NonSerializedField] public Transform? m_visualParent;

    [NonSerializedField] public bool m_punchAnimationIsPlaying;

    private bool m_destroyed;

    /// <summary>What took the part out when it was not its hit points (a fall, leaving the arena, leaving the fight).</summary>
    [NonSerializedField] public string? TakenOutBy;

    public override void Awake()
    {
        UI = GetComponentInChildren<UISparePartBase>(true);
        MyRigidBodies = new List<Rigidbody2D>();
        InitAllRBs(transform);
        MyHealth = GetComponent<Health>();
        ToggleSimulation(false);
        Connections = new SparePartConnections(this);
        m_visualParent = FingVisualParent();
    }

    /// <summary>Places a freshly loaded part on its cell of the car: rotation, cell, mirror.</summary>
    public void Construct(FSparePart MyPartToSet, Car MyCarToSet)
    {
        MyCar = MyCarToSet;
        MyPart = MyPartToSet;
        transform.localRotation = Transform.FromEuler(0f, 0f, MyPart.Rotation);
        transform.localPosition = new Vector3(MyPart.Slot.x, MyPart.Slot.y, 0f);
        if (MyPart.bFlipHorizontally)
        {
            var s = transform.localScale;
            transform.localScale = new Vector3(-s.X, s.Y, s.Z);
        }
    }

    /// <summary>Starts the part: bar, full hit points, visible.</summary>
    public virtual void BeginPlay()
    {
        if (EngineObject.Exists(UI)) UI!.BeginPlay(this);
        if (MyHealth != null) MyHealth.BeginPlay(MyPart?.GetHealth() ?? MyHealth.MaxHealth);
        // Subscribed after the full hit points were announced, so starting never punches the picture.
        ToggleSubsToHealthEvents(true);
        gameObject.SetActive(true);
    }

    /// <summary>Switches the physics of every body of the part.</summary>
    public virtual void ToggleSimulation(bool bOn)
    {
        foreach (var rb in MyRigidBodies)
            if (EngineObject.Exists(rb)) rb.simulated = bOn;
        if (bOn) IgnoreSelfCollision();
    }

    /// <summary>The body a weld on that side attaches to: the root's, whatever the side.</summary>
    public virtual Rigidbody2D? GetBodyToConnect(ESide SlotSide) => GetComponent<Rigidbody2D>();

    /// <summary>The car's colour on the recoloured sprites.</summary>
    public virtual void SetColor(Color NewColor)
    {
        if (RecoloringMe == null) return;
        foreach (var sr in RecoloringMe)
            if (EngineObject.Exists(sr)) sr.recolor = NewColor;
    }

    public virtual void EndPlay()
    {
        if (MyHealth != null) ToggleSubsToHealthEvents(false);
    }

    public void ToggleSparePartUI(bool bShow)
    {
        if (EngineObject.Exists(UI)) UI!.gameObject.SetActive(bShow);
    }

    /// <summary>Whether the part offers a connector on that side, its rotation considered.</summary>
    public bool HasSlotToConnect(ESide OnSide)
    {
        if (MyPart == null)
        {
            Log.Error("Spare part is null!", gameObject);
            return false;
        }
        return MyPart.HasSlotToConnect(OnSide);
    }

    /// <summary>The side of this part at which the other part lies, from the two grid cells.</summary>
    public ESide GetSparePartSideLocation(SparePartBase? SPB)
    {
        if (SPB == null || SPB.MyPart == null || MyPart == null) return ESide.ALL;
        var mine = MyPart.Slot;
        var other = SPB.MyPart.Slot;
        if (other.x != mine.x) return other.x < mine.x ? ESide.LEFT : ESide.RIGHT;
        if (other.y != mine.y) return other.y < mine.y ? ESide.BOTTOM : ESide.TOP;
        Log.Error("Something went wrong here!", gameObject);
        return ESide.ALL;
    }

    /// <summary>Welds the part to each neighbour in list order.</summary>
    public void EstablishFixedJoints(List<SparePartBase>? Neighbors)
    {
        if (Neighbors == null) return;
        foreach (var n in Neighbors) Connections.ToggleConnection(n, true);
    }

    /// <summary>Drops every joint the part holds.</summary>
    public void Disconnect() => Connections.ClearConnections();

    /// <summary>Ends the part: its welds go, the car and the neighbours hear of it, the object goes.</summary>
    public void DestroySparePart()
    {
        if (m_destroyed) return;
        m_destroyed = true;
        Connections.ClearConnections();
        EventOnPartDestroy?.Invoke(this);
        EngineObject.Destroy(gameObject);
        SpawnOnDestroyRoutine();
    }

    /// <summary>Destroys the part for a reason other than its hit points, told in the fight's result.</summary>
    public void TakeOut(string Reason)
    {
        if (m_destroyed) return;
        TakenOutBy = Reason;
        DestroySparePart();
    }

    /// <summary>True once <see cref="DestroySparePart"/> ran (the object lives on until the end of the frame).</summary>
    public bool IsPartDestroyed => m_destroyed;

    protected virtual void MyHealth_EventOnHealthChange(Health? HComp)
    {
        if (HComp == null) return;
        if (m_visualParent != null && !m_punchAnimationIsPlaying)
        {
            m_punchAnimationIsPlaying = true;
            m_visualParent.DOPunchScale(new Vector3(0.35f, 0.35f, 0.35f), 0.2f, 1, 1f)
                .OnComplete(() => m_punchAnimationIsPlaying = false);
        }
        if (HComp.CurrentHealth <= 0) DestroySparePart();
    }

    protected virtual void SpawnOnDestroyRoutine()
    {
        if (string.IsNullOrEmpty(SpawnMeOnDestroy)) return;
        TheObjectPool.Get(SpawnMeOnDestroy, transform.position, Quaternion.Identity, true);
    }

    public override void OnDestroy()
    {
        EndPlay();
        if (m_visualParent != null) Tweens.Kill(m_visualParent);
    }

    private void InitAllRBs(Transform t)
    {
        var rb = t.gameObject.GetComponent<Rigidbody2D>();
        if (rb != null) MyRigidBodies.Add(rb);
        for (int i = 0; i < t.childCount; i++) InitAllRBs(t.GetChild(i));
    }

    /// <summary>The direct child named "3DVisual"; the last one when several bear the name.</summary>
    private Transform? FingVisualParent() => transform.Find(VisualChildName);

    /// <summary>The part's own bodies never collide with each other.</summary>
    private void IgnoreSelfCollision()
    {
        foreach (var a in MyRigidBodies)
        {
            var ca = EngineObject.Exists(a) ? a.GetComponent<Collider2D>() : null;
            if (ca == null) continue;
            foreach (var b in MyRigidBodies)
            {
                var cb = EngineObject.Exists(b) ? b.GetComponent<Collider2D>() : null;
                if (cb != null) Physics2D.IgnoreCollision(ca, cb, true);
            }
        }
    }

    private void ToggleSubsToHealthEvents(bool bSub)
    {
        if (MyHealth == null) return;
        MyHealth.EventOnHealthChange -= MyHealth_EventOnHealthChange;
        if (bSub) MyHealth.EventOnHealthChange += MyHealth_EventOnHealthChange;
    }
}
