using Engine;

namespace Ormund;

/// <summary>
/// The welds of one part: the neighbours it is connected to and the fixed joint it holds toward each.
/// Two connected parts each hold one joint toward the other, and each listens for the other's
/// destruction exactly while the other is listed.
/// </summary>
public class SparePartConnections
{
    /// <summary>Connected neighbours in connection order; absent before the first and after a clear.</summary>
    public List<SparePartBase>? Neighbors;

    /// <summary>The joint this part holds toward each neighbour.</summary>
    public Dictionary<SparePartBase, FixedJoint2D>? ActiveJoints;

    public SparePartBase MyOwner;

    public SparePartConnections(SparePartBase Owner) { MyOwner = Owner; }

    public void ToggleConnection(SparePartBase? Neihgbor, bool bAdd)
    {
        if (Neihgbor == null) return;
        if (bAdd)
        {
            Neighbors ??= new List<SparePartBase>();
            if (Neighbors.Contains(Neihgbor))
            {
                Log.Error("Already has connection!", Neihgbor);
                return;
            }
            EstablishFixedJoint(Neihgbor);
            Neighbors.Add(Neihgbor);
            Neihgbor.EventOnPartDestroy += Neihgbor_EventOnPartDestroy;
            return;
        }

        if (Neighbors == null || !Neighbors.Contains(Neihgbor))
        {
            Log.Error("Unable to remove Neighbor!", Neihgbor);
            return;
        }
        Neihgbor.EventOnPartDestroy -= Neihgbor_EventOnPartDestroy;
        Neighbors.Remove(Neihgbor);
        DemolishFixedJoint(Neihgbor);
    }

    /// <summary>Drops every joint and neighbour; <see cref="Neighbors"/> is absent afterwards.</summary>
    public void ClearConnections()
    {
        if (Neighbors == null || Neighbors.Count == 0) return;
        foreach (var n in Neighbors.ToArray()) ToggleConnection(n, false);
        Neighbors.Clear();
        Neighbors = null;
    }

    /// <summary>The number of joints this part holds.</summary>
    public int JointCount => ActiveJoints?.Count ?? 0;

    private void EstablishFixedJoint(SparePartBase? Part)
    {
        if (Part == null) return;
        if (ActiveJoints != null && ActiveJoints.ContainsKey(Part))
        {
            // One joint per neighbour: a second one would weld the pair twice and outlive the first's removal.
            Log.Error("Something went wrong here!", MyOwner);
            return;
        }
        var side = MyOwner.GetSparePartSideLocation(Part);
        var other = Part.GetBodyToConnect(OrmundStatics.Opposite(side));
        if (!EngineObject.Exists(other)) return;
        var mine = MyOwner.GetBodyToConnect(side);
        if (!EngineObject.Exists(mine)) return;

        var joint = mine!.gameObject.AddComponent<FixedJoint2D>();
        joint.connectedBody = other;
        joint.dampingRatio = 1f;
        ActiveJoints ??= new Dictionary<SparePartBase, FixedJoint2D>();
        ActiveJoints[Part] = joint;
    }

    private void DemolishFixedJoint(SparePartBase? Part)
    {
        if (Part == null) return;
        if (ActiveJoints == null || !ActiveJoints.Remove(Part, out var joint))
        {
            Log.Error("Something went wrong here!", MyOwner);
            return;
        }
        EngineObject.Destroy(joint);
    }

    private void Neihgbor_EventOnPartDestroy(SparePartBase Part)
    {
        // A raise reaches every listener present when it began. When the car explodes inside the pilot's
        // destruction, this part may already have let go of the neighbour: nothing is left to remove then.
        if (Neighbors == null || !Neighbors.Contains(Part)) return;
        ToggleConnection(Part, false);
    }
}
