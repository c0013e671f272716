using Engine;
using Microsoft.Xna.Framework;

namespace TovrinPlugin;

/// <summary>
/// A bunch of fly-to icons made one after another from an asset address (each icon template carries a
/// <see cref="UIResVFXAsync"/>); removed when its last icon lands.
/// </summary>
public class UIResVFXBunchAsync : Behaviour
{
    /// <summary>Asset address of the icon template.</summary>
    public string IconPrefabAddress = "";

    /// <summary>
    /// Bursts the item's icons (its amount, at most 12; 10 without an item) from a world start position.
    /// Each icon is made after the previous one has arrived; completes when the last one has been made.
    /// An icon that fails to arrive is skipped; when it is the last one, the bunch stays.
    /// </summary>
    public async Task Init(Item? item, string IconPath, Transform? destination, Vector3 start, float Scale)
    {
        int count = ResVFXCount.Of(item);
        if (count <= 0) return;
        var token = destroyCancellationToken;
        for (int i = 0; i < count; i++)
        {
            GameObject? go;
            try
            {
                go = await Spawn.InstantiateAsync(IconPrefabAddress, transform).WaitAsync(token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            if (!EngineObject.Exists(this) || !EngineObject.Exists(gameObject))
            {
                go.CustomDestroy();
                return;
            }
            if (go == null) continue;
            var icon = go.GetComponent<UIResVFXAsync>();
            if (icon == null)
            {
                go.CustomDestroy();
                continue;
            }
            go.transform.position = start;
            go.transform.localScale = new Vector3(Scale);
            ResVFXCount.LoadIcon(go, IconPath);
            icon.SetDistort(i, destination, i == count - 1 ? gameObject : null);
        }
    }
}
