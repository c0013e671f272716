using Engine;
using TovrinPlugin;

namespace Ormund;

/// <summary>The pop-up that lists what a lootbox may hold, one item tile per possible reward.</summary>
public class UILootboxContentPanel : PopupPanel
{
    public Image? m_boxImage;
    public UIItemView? m_sparePartViewRef;
    public RectTransform? m_content;

    private readonly BoxPicture m_picture = new();

    public void Show(string a_box)
    {
        Show();
        // The picture on show is released when a newer one replaces it.
        m_picture.Load(UIRouletteSector.LootBoxPicturePath + a_box + ".png", m_boxImage);
        var rewards = HubLootBoxes.Get()?.GACHA?.GetPossibleReward(a_box);
        if (rewards == null || m_sparePartViewRef == null) return;
        foreach (var item in rewards)
        {
            if (item == null) continue;
            var tile = Instantiate(m_sparePartViewRef, m_content);
            tile.gameObject.SetActive(true);
            tile.BeginPlay(item, false);
        }
    }

    public override void OnDestroy()
    {
        base.OnDestroy();
        m_picture.Release();
    }
}

/// <summary>
/// A spare part's icon.
/// Nothing in the game shows one: kept as the end screen's part view, for a scene that holds it.
/// </summary>
public class UISparePartView : Behaviour
{
    public Image? m_spareImage;

    public void BeginPlay(Item a_item)
    {
        m_spareImage.LoadSpriteAsync(OrmundStatics.GetSparePartIconAddrPath(a_item.Type, a_item.UID));
    }
}
