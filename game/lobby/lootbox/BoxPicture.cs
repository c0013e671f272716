using Engine;
using TovrinPlugin;

namespace Ormund;

/// <summary>
/// The loaded picture of a box on one image: a newer load takes the place of an older one once it
/// succeeds (the older sprite is released then), and a failed load leaves the picture as it was.
/// </summary>
public sealed class BoxPicture
{
    private AssetHandle<Sprite>? _shown;
    private Image? _target;

    /// <summary>The latest load, pending or finished; none once dropped.</summary>
    public AssetHandle<Sprite>? Loading { get; private set; }

    public void Load(string Address, Image? Target)
    {
        Drop();
        _target = Target;
        // Given back with the image at the latest, also where its owner never ran a destroy hook.
        AssetHandle<Sprite>? handle = null;
        handle = Target.LoadSpriteAsync(Address, _ => Show(handle!));
        Loading = handle;
    }

    /// <summary>Forgets the latest load; the sprite on show stays valid until another replaces it.</summary>
    public void Drop()
    {
        var handle = Loading;
        if (handle == null) return;
        Loading = null;
        // Released, a load on its way never shows.
        if (handle != _shown) handle.Release();
    }

    /// <summary>Drops the latest load and releases the sprite on show (the owner goes away).</summary>
    public void Release()
    {
        Drop();
        _shown?.Release();
        _shown = null;
    }

    /// <summary>The latest load succeeded and the image is alive: it takes the place of the sprite shown before.</summary>
    private void Show(AssetHandle<Sprite> handle)
    {
        if (handle != Loading) return;
        if (_shown != handle) _shown?.Release();
        _shown = handle;
        _target!.sprite = handle.Result;
    }
}
