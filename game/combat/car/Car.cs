using Engine;
using Microsoft.Xna.Framework;
using TovrinPlugin;
using ESide = Ormund.FSparePart.ESide;

namespace Ormund;

/// <summary>
/// One fighting car, built at run time from a car record: one scene object per spare part from the
/// part's template, placed on its grid cell and welded to the neighbours whose connectors face it. The
/// car starts, freezes and stops its parts, steers its wheels and thrusters, reports every lost part,
/// notices the loss of its pilot and explodes. Index 0 is the player's car, 1 the computer's.
/// </summary>
public class Car : Behaviour
{
    public const string PrefabAddress = "Assets/_Ormund/Prefabs/Combat/Car.prefab";
    public const string RagdollTag = "VFX_RagdollChar";
    public const string PilotDestroyTag = "VFX_PilotDestroy";
    public const int CharacterCount = 5;

    /// <summary>The physics layer of the tyres: tyres roll on the ground and hit parts, never rub on other tyres.</summary>
    public const int TyreLayer = 8;

    public delegate void OnCarDestroyed(Car C);

    /// <summary>Raised when a pilot part of the car is destroyed, inside that destruction.</summary>
    public event OnCarDestroyed? EventOnCarDestroyed;

    /// <summary>Raised for every destroyed part of the car, before the pilot test.</summary>
    public event SparePartBase.OnSparePartDestroyEvent? e_onPartDestroy;

    public float ExplodeForce = 15f;

    [NonSerializedField] public int ID;

    /// <summary>The part on each cell, [x, y]; absent until a car with parts is built. Never shrinks.</summary>
    [NonSerializedField] public SparePartBase?[,]? CarPartsGrid;

    /// <summary>The live parts in the order of the record's part list.</summary>
    [NonSerializedField] public List<SparePartBase>? ActiveParts;

    /// <summary>x: parts still active; y: parts at the end of the build.</summary>
    [NonSerializedField] public Vector2 CurrentMaxPartsAmount;

    public CarShadow? MyShadow;

    [NonSerializedField] public VFXRagdollChar? VFXRagdolCharOnDestroy;

    /// <summary>How the car lost its pilot ("a weapon", "the spikes", ...); none while it has one.</summary>
    [NonSerializedField] public string? PilotLostTo;

    public const string ByWeapon = "a weapon";
    public const string ByOwnWeapon = "its own weapon";
    public const string BySpikes = "the spikes";
    public const string ByLeaving = "leaving the fight";
    public const string ByFall = "a fall";
    public const string ByLeavingArena = "leaving the arena";
    public const string ByBrokenPhysics = "broken physics";

    /// <summary>
    /// The physics took a body out (broken state, or out of the world): a part's body costs the part,
    /// through the part's own destruction, so a pilot lost this way decides the fight; any other body
    /// (a projectile, a ragdoll's limb) just goes out of play.
    /// </summary>
    public static void OnBodyTakenOut(Rigidbody2D Body, BodyLoss Loss)
    {
        if (!EngineObject.Exists(Body)) return;
        var part = Body.GetComponentInParent<SparePartBase>(true);
        if (part != null)
        {
            part.TakeOut(Loss switch { BodyLoss.BelowWorld => ByFall, BodyLoss.OutOfWorld => ByLeavingArena, _ => ByBrokenPhysics });
            return;
        }
        // Put away, then ready to simulate again should its object come back into play (a pooled projectile).
        Body.gameObject.SetActive(false);
        Body.simulated = true;
    }

    private Transform? m_pilotTransform;

    /// <summary>The pilot part's transform; absent once that part is destroyed.</summary>
    public Transform? PILOT_TRANSFORM
    {
        get => m_pilotTransform != null && EngineObject.Exists(m_pilotTransform) && !m_pilotTransform.gameObject.IsDestroyPending ? m_pilotTransform : null;
        private set => m_pilotTransform = value;
    }

    /// <summary>Mean world position of the active parts, stored when <see cref="InitialPositionAdjustment"/> is read.</summary>
    public Vector3 CENTER { get; private set; }

    /// <summary>Which of the five pilot characters the car shows.</summary>
    public int CharacterId { get; private set; }

    /// <summary>The car's world position minus the mean part position (stored in <see cref="CENTER"/>).</summary>
    public Vector3 InitialPositionAdjustment
    {
        get
        {
            CENTER = GetCenter();
            return transform.position - CENTER;
        }
    }

    /// <summary>
    /// Builds the car: every part from its template in list order, one load at a time, then the welds.
    /// A template that does not load is left out (logged); the car is built with the rest.
    /// </summary>
    public async Task Construct(FCar? CarData, int Index)
    {
        ID = Index;
        CharacterId = Index != 0 ? Rng.Range(0, CharacterCount) : OrmundStatics.GetPlayerCharacterID();
        var parts = CarData?.Parts;
        if (parts != null && parts.Count > 0)
        {
            InitPartsGridDimentions(parts);
            foreach (var record in parts)
            {
                await LoadSparePartPrefabTask(record);
                if (!EngineObject.Exists(this)) return;
            }
            if (ActiveParts != null)
                foreach (var part in ActiveParts) part.EstablishFixedJoints(GetPartNeighbors(part));
        }
        int n = ActiveParts?.Count ?? 0;
        CurrentMaxPartsAmount = new Vector2(n, n);
    }

    /// <summary>Starts the car: parts in list order, the wheels' direction, the shadow, physics on.</summary>
    public void BeginPlay()
    {
        Physics2D.IgnoreLayerCollision(TyreLayer, TyreLayer);
        if (ActiveParts != null)
            foreach (var part in ActiveParts.ToArray()) part.BeginPlay();
        SetMoveDirection(ID != 0 ? ESide.LEFT : ESide.RIGHT);
        if (MyShadow != null) MyShadow.BeginPlay(this, CarPartsGrid?.GetLength(0) ?? 0);
        else Log.Error("Unable to find Shadow for Car!", gameObject);
        ToggleSimulation(true);
    }

    public void ToggleSimulation(bool bOn) => ForEachPart(p => p.ToggleSimulation(bOn));

    public void ToggleUI(bool bShow) => ForEachPart(p => p.ToggleSparePartUI(bShow));

    public void SetColor(Color NewColor) => ForEachPart(p => p.SetColor(NewColor));

    /// <summary>Direction factor of every wheel and thruster: 1 forward, 0 stop, -1 backward.</summary>
    public void DirectionMF(float MF)
    {
        ForEachPart(p =>
        {
            if (p is SparePartWheel w) w.AddMotorSpeedMF(MF);
            else if (p is SparePartForce f) f.DirectionMF(MF);
        });
    }

    /// <summary>Multiplies every active wheel's base speed (an engine's boost).</summary>
    public void MotorBaseSpeedMF(float MF) => ForEachPart(p => (p as SparePartWheel)?.AddMotorBaseSpeed(MF));

    /// <summary>Unwelds every part and blows the car apart; the pilot's ragdoll flies too.</summary>
    public void Explode()
    {
        if (ActiveParts == null) return;
        foreach (var part in ActiveParts.ToArray()) part.Connections.ClearConnections();
        foreach (var part in ActiveParts.ToArray())
            foreach (var rb in part.MyRigidBodies)
            {
                if (!EngineObject.Exists(rb)) continue;
                var dir = ExtensionMethods.Rotate(Vector2.UnitY, Rng.Range(-30f, 30f));
                rb.AddForce(dir * ExplodeForce * rb.mass, ForceMode2D.Impulse);
            }
        if (EngineObject.Exists(VFXRagdolCharOnDestroy)) VFXRagdolCharOnDestroy!.Explode(ExplodeForce);
    }

    /// <summary>Freezes the parts and the pilot's ragdoll.</summary>
    public void EndPlay()
    {
        ToggleSimulation(false);
        if (EngineObject.Exists(VFXRagdolCharOnDestroy)) VFXRagdolCharOnDestroy!.ToggleSimulation(false);
    }

    /// <summary>Destroys every active part (leaving a fight); the pilot's loss is reported as in a lost fight.</summary>
    public void DestroyCar()
    {
        if (ActiveParts == null) return;
        foreach (var part in ActiveParts.ToArray()) part.TakeOut(ByLeaving);
    }

    /// <summary>What destroyed a part of this car: the reason it was taken out, else the dealer of its last hit.</summary>
    public string LossCause(SparePartBase Part)
    {
        if (Part.TakenOutBy != null) return Part.TakenOutBy;
        var dealer = Part.MyHealth?.LastDamage;
        if (dealer == null) return ByWeapon;
        if (dealer.GetComponentInParent<EnvironmentSideBorder>(true) != null) return BySpikes;
        var owner = dealer.GetComponentInParent<SparePartBase>(true);
        return owner != null && ReferenceEquals(owner.MyCar, this) ? ByOwnWeapon : ByWeapon;
    }

    private void ForEachPart(Action<SparePartBase> act)
    {
        if (ActiveParts == null) return;
        foreach (var part in ActiveParts.ToArray())
            if (EngineObject.Exists(part)) act(part);
    }

    private Vector3 GetCenter()
    {
        if (ActiveParts == null || ActiveParts.Count == 0) return transform.position;
        var sum = Vector3.Zero;
        int n = 0;
        foreach (var part in ActiveParts)
        {
            if (!EngineObject.Exists(part)) continue;
            sum += part.transform.position;
            n++;
        }
        return n > 0 ? sum / n : transform.position;
    }

    private void SetMoveDirection(ESide MoveSide) => ForEachPart(p => (p as SparePartWheel)?.SetMoveDirection(MoveSide));

    private async Task LoadSparePartPrefabTask(FSparePart? Part)
    {
        if (Part == null) return;
        string address = OrmundStatics.GetSparePartPrefabPath(Part) ?? "";
        var go = await Spawn.InstantiateAsync(address);
        if (go == null)
        {
            Log.Error($"Unable to load spare part '{address}': the car is built without it.", gameObject);
            return;
        }
        if (!EngineObject.Exists(this))
        {
            EngineObject.Destroy(go);
            return;
        }
        go.SetActive(false);
        go.transform.SetParent(transform, true);
        var spb = go.GetComponent<SparePartBase>();
        if (spb == null)
        {
            Log.Error($"Spare part '{address}' has no part behaviour: the car is built without it.", gameObject);
            EngineObject.Destroy(go);
            return;
        }
        spb.Construct(Part, this);
        AddPartToTheGrid(spb);
        ToggleActivePart(spb, true);
        if (Part.MyType == FSparePart.EType.PILOT) PILOT_TRANSFORM = spb.transform;
    }

    private void InitPartsGridDimentions(List<FSparePart> Parts)
    {
        int w = 0, h = 0;
        foreach (var p in Parts)
        {
            if (p == null) continue;
            w = Math.Max(w, p.Slot.x + 1);
            h = Math.Max(h, p.Slot.y + 1);
        }
        CarPartsGrid = new SparePartBase?[w, h];
    }

    private void AddPartToTheGrid(SparePartBase NewPart)
    {
        var slot = NewPart.MyPart!.Slot;
        if (CarPartsGrid == null || slot.x < 0 || slot.y < 0 || slot.x >= CarPartsGrid.GetLength(0) || slot.y >= CarPartsGrid.GetLength(1)
            || CarPartsGrid[slot.x, slot.y] != null)
        {
            Log.Error("Something went wrong here!", gameObject);
            return;
        }
        CarPartsGrid[slot.x, slot.y] = NewPart;
    }

    private void ToggleActivePart(SparePartBase SPB, bool bAdd)
    {
        if (bAdd)
        {
            ActiveParts ??= new List<SparePartBase>();
            if (ActiveParts.Contains(SPB))
            {
                Log.Error("Already contains part in active!", SPB);
                return;
            }
            ActiveParts.Add(SPB);
            SPB.EventOnPartDestroy += SPB_EventOnPartDestroy;
            return;
        }
        if (ActiveParts == null || !ActiveParts.Contains(SPB))
        {
            Log.Error("Unable to remove part!", SPB);
            return;
        }
        SPB.EventOnPartDestroy -= SPB_EventOnPartDestroy;
        ActiveParts.Remove(SPB);
    }

    private void SPB_EventOnPartDestroy(SparePartBase Part)
    {
        if (Part == null) return;
        e_onPartDestroy?.Invoke(Part);
        if (Part.MyPart?.MyType == FSparePart.EType.PILOT)
        {
            PilotLostTo ??= LossCause(Part);
            DestroyRagdollVFX(Part.transform.position);
            EventOnCarDestroyed?.Invoke(this);
        }
        ToggleActivePart(Part, false);
        CurrentMaxPartsAmount.X -= 1;
        if (ID == 1) GameSeams.Hub?.HapticPositiveLight();
    }

    /// <summary>The parts welded to this one: LEFT, TOP, RIGHT, BOTTOM, where both connectors face each other.</summary>
    private List<SparePartBase>? GetPartNeighbors(SparePartBase? Part)
    {
        if (Part?.MyPart == null) return null;
        var list = new List<SparePartBase>();
        int x = Part.MyPart.Slot.x, y = Part.MyPart.Slot.y;
        TryAdd(list, Part, ESide.LEFT, GetPart(x - 1, y));
        TryAdd(list, Part, ESide.TOP, GetPart(x, y + 1));
        TryAdd(list, Part, ESide.RIGHT, GetPart(x + 1, y));
        TryAdd(list, Part, ESide.BOTTOM, GetPart(x, y - 1));
        return list;
    }

    private static void TryAdd(List<SparePartBase> into, SparePartBase part, ESide side, SparePartBase? other)
    {
        if (other != null && part.HasSlotToConnect(side) && other.HasSlotToConnect(OrmundStatics.Opposite(side))) into.Add(other);
    }

    private SparePartBase? GetPart(int X, int Y)
    {
        if (X < 0 || Y < 0 || CarPartsGrid == null || X >= CarPartsGrid.GetLength(0) || Y >= CarPartsGrid.GetLength(1)) return null;
        var p = CarPartsGrid[X, Y];
        return EngineObject.Exists(p) ? p : null;
    }

    private void DestroyRagdollVFX(Vector3 Position)
    {
        var ragdoll = TheObjectPool.Get(RagdollTag, Position, Quaternion.Identity, true);
        if (ragdoll != null)
        {
            VFXRagdolCharOnDestroy = ragdoll.GetComponent<VFXRagdollChar>();
            if (VFXRagdolCharOnDestroy != null) VFXRagdolCharOnDestroy.BeginPlay(CharacterId);
            CombatLinks.TrackOnCamera?.Invoke(ragdoll.transform, 1f);
        }
        TheObjectPool.Get(PilotDestroyTag, Position, Quaternion.Identity, true);
    }
}
