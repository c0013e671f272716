using Engine;
using TovrinPlugin;

namespace Ormund;

/// <summary>
/// The tile of one item: its icon from the spare-part icon atlas, its amount, the rarity of a catalogue
/// part and the "new" badge. Every list of items in the game uses it.
/// </summary>
public class UIItemView : Behaviour
{
    public const string IconAtlas = "T_Icons_SpareParts";

    public Image? ItemIcon;
    public GameObject? amountBG;
    public Text? AmountLabel;
    public Text? RarityLabel;
    public GameObject? NewLabelObject;

    /// <summary>The load of the icon shown; kept while the tile lives.</summary>
    [NonSerializedField] public AssetHandle<Sprite>? ImageLoadingHandle;

    /// <summary>The icon address of any item, lootboxes and resources included.</summary>
    public static string IconAddress(Item I) => IconAtlas + "[T_Icon_" + I.Type + "_" + I.UID + "]";

    /// <summary>Whether the game-wide manager marks the item as new; nothing is new without it.</summary>
    public static bool IsNewItem(Item I) => GameSeams.Hub is INewItemMarks marks && marks.IsNewItem(I);

    /// <summary>Fills the tile from an item; <paramref name="a_newLabel"/> shows the "new" badge whatever the marks say.</summary>
    public void BeginPlay(Item I, bool a_newLabel)
    {
        if (I == null) return;
        LoadIcon(IconAddress(I));

        if (AmountLabel != null)
        {
            AmountLabel.text = I.Amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (amountBG != null) amountBG.SetActive(I.Amount > 1);
        }

        var part = Configs.Exist ? Configs.I.AllSpares?.GetByUID(I.UID) : null;
        if (part != null && RarityLabel != null)
        {
            RarityLabel.text = Locale.GetText("SID_" + part.Rarity) ?? "";
            RarityLabel.color = OrmundStatics.GetRarityColor(part.Rarity);
        }

        if (NewLabelObject != null) NewLabelObject.SetActive(a_newLabel || IsNewItem(I));
    }

    private void LoadIcon(string address)
    {
        // A tile filled again drops its earlier load, so a late answer can't overwrite the newer icon.
        ReleaseIcon();
        ImageLoadingHandle = ItemIcon.LoadSpriteAsync(address);
    }

    private void ReleaseIcon()
    {
        ImageLoadingHandle?.Release();
        ImageLoadingHandle = null;
    }

    public override void OnDestroy() => ReleaseIcon();
}
