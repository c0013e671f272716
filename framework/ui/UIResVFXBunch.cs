using Engine;
using Microsoft.Xna.Framework;

namespace TovrinPlugin;

/// <summary>How many icons a reward bursts into and which picture they show.</summary>
internal static class ResVFXCount
{
    public const int MaxIcons = 12;
    public const int DefaultIcons = 10;
    public const string DefaultIconAddress = "Resource/SOFT.png";

    /// <summary>The item's amount, at most 12; 10 without an item.</summary>
    public static int Of(Item? item) => item == null ? DefaultIcons : Math.Min(item.Amount, MaxIcons);

    /// <summary>"Type/UID.png" of the item; the soft currency without one.</summary>
    public static string IconAddress(Item? item) => item == null ? DefaultIconAddress : item.Type + "/" + item.UID + ".png";

    /// <summary>Shows the sprite at the address on the icon's image once it loads; a failed load leaves the image as it was.</summary>
    public static void LoadIcon(GameObject icon, string address)
    {
        var image = icon.GetComponent<Image>() ?? icon.GetComponentInChildren<Image>();
        if (image != null) image.LoadSpriteAsync(address);
    }
}

/// <summary>A bunch of fly-to icons taken from the pool (tag "UIResVFX"); removed when its last icon lands.</summary>
public class UIResVFXBunch : Behaviour
{
    /// <summary>Bursts the item's icons (its amount, at most 12; 10 soft-currency icons without an item) from a local start position.</summary>
    public void Init(Item? item, Transform? destination, Vector3 start, float Scale)
    {
        int count = ResVFXCount.Of(item);
        if (count <= 0) return;
        string address = ResVFXCount.IconAddress(item);
        UIResVFX? last = null;
        for (int i = 0; i < count; i++)
        {
            var go = TheObjectPool.Get(Constants.VFX.SoftVFX, true);
            var icon = go?.GetComponent<UIResVFX>();
            if (go == null || icon == null)
            {
                go?.CustomDestroy();
                continue;
            }
            go.transform.SetParent(transform, false);
            go.transform.localPosition = start;
            go.transform.localScale = new Vector3(Scale);
            ResVFXCount.LoadIcon(go, address);
            icon.SetDistort(i, destination, null);
            last = icon;
        }
        // The latest icon to start takes the bunch with it, also when the pool ran short of the last ones.
        if (last != null) last.Bunch = gameObject;
    }
}
