using Engine;
using Microsoft.Xna.Framework;
using TovrinPlugin;

namespace Ormund;

/// <summary>
/// The lobby's icon fly-in: one icon per unit of an item (at most twelve) bursts from a start point and
/// flies to a destination, one made after another; the last icon removes the bunch when it lands.
/// </summary>
public class UIResVFXBunchAsync : Behaviour
{
    public const int MaxIcons = 12;
    public const int DefaultCount = 10;
    public const string DefaultSprite = "Resource/SOFT.png";

    /// <summary>Address of the icon template (an object with a <see cref="UIResVFX"/> and an image).</summary>
    public string ResVFX = "";

    /// <summary>How many icons an item flies: its amount, at most twelve; ten without an item.</summary>
    public static int IconCount(Item? I) => Math.Min(I?.Amount ?? DefaultCount, MaxIcons);

    /// <summary>The icon picture of an item: type/UID.png; the soft currency without an item.</summary>
    public static string SpriteAddress(Item? I) => I == null ? DefaultSprite : I.Type + "/" + I.UID + ".png";

    /// <summary>
    /// Flies the icons. The bunch goes with its last icon; when no icon takes it (nothing to fly, or the
    /// last made has no effect component), the last icon made takes it, or it goes at once.
    /// </summary>
    public async Task Init(Item? Item, Transform? Destination, Vector3 StartPosLocal, float Scale)
    {
        int count = IconCount(Item);
        if (count <= 0)
        {
            gameObject.CustomDestroy();
            return;
        }
        string address = SpriteAddress(Item);
        CancellationToken token = destroyCancellationToken;
        UIResVFX? lastMade = null;
        for (int i = 0; i < count; i++)
        {
            GameObject? go;
            try
            {
                go = await Spawn.InstantiateAsync(ResVFX).WaitAsync(token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            if (!Exists(this))
            {
                go.CustomDestroy();
                return;
            }
            UIResVFX? icon = Exists(go) ? go!.GetComponent<UIResVFX>() : null;
            if (icon == null)
            {
                go.CustomDestroy();
                continue;
            }
            icon.transform.SetParent(transform, false);
            icon.transform.localPosition = StartPosLocal;
            icon.transform.localScale = new Vector3(Scale);
            if (icon.GetComponent<Image>() is { } image) _ = image.LoadSpriteAsync(address);
            icon.SetDistort(i, Destination, i == count - 1 ? gameObject : null);
            lastMade = icon;
        }
        if (!Exists(this)) return;
        if (Exists(lastMade) && lastMade!.Bunch == null) lastMade.Bunch = gameObject;
        else if (!Exists(lastMade)) gameObject.CustomDestroy();
    }
}
