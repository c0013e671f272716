using Engine;
using TovrinPlugin;

namespace Ormund;

/// <summary>The offer pack: what an offer may contain and how many entries it has.</summary>
public class OffersConfig : ConfigAsset
{
    public List<Item>? availableParts;
    public int offerPartsAmount;

    /// <summary>
    /// <see cref="offerPartsAmount"/> picks (repeats allowed) among the entries that name a type and a UID,
    /// each a copy. With nothing to pick from, the offer is empty.
    /// </summary>
    public List<Item> GenerateRandomOffer()
    {
        var offer = new List<Item>();
        List<Item> candidates = availableParts?
            .Where(i => i != null && !string.IsNullOrEmpty(i.Type) && !string.IsNullOrEmpty(i.UID)).ToList()
            ?? new List<Item>();
        if (candidates.Count == 0)
        {
            if (offerPartsAmount > 0) Log.Error("No available parts for the offer!", this);
            return offer;
        }
        for (int i = 0; i < offerPartsAmount; i++)
            offer.Add(new Item(candidates[Rng.Range(0, candidates.Count)]));
        return offer;
    }
}
