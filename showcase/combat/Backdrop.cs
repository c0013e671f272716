/*
 * Builds the scenery of the combat test field in one call and returns the root object that holds
 * it. Build hangs four picture layers, a row of ground tiles and a single collider under that
 * root, and the private helper makes each sprite from its address. Heights are derived from
 * GroundTop and widths from HalfWidth, so pictures and collider move together when either changes;
 * only the sky has a fixed place.
 */
using Engine;
using Microsoft.Xna.Framework;

namespace Ormund;

/// <summary>The sky, the hills and the ground strip of the test field, with the ground's collider (top at y = 0).</summary>
public static class Backdrop
{
    public const float GroundTop = 0f;
    public const float HalfWidth = 40f;

    public static GameObject Build()
    {
        var root = new GameObject("Backdrop");
        Sprite(root, "Sky", "World[BG_Sky]", new Vector3(0, 4f, 20f), new Vector3(30f, 1.2f, 1f), -100);
        Sprite(root, "Far", "World[BG_Far]", new Vector3(0, GroundTop - 0.2f, 15f), new Vector3(1.4f, 1.4f, 1f), -90);
        Sprite(root, "Mid", "World[BG_Mid]", new Vector3(0, GroundTop - 0.2f, 10f), new Vector3(1.2f, 1.2f, 1f), -80);
        Sprite(root, "Near", "World[BG_Near]", new Vector3(0, GroundTop - 0.1f, 5f), Vector3.One, -70);
        // x runs from -40 to 40 in steps of 2 with both ends included, which makes 41 columns of
        // two sprites each.
        for (float x = -HalfWidth; x <= HalfWidth; x += 2f)
        {
            Sprite(root, "GroundTop", "World[Ground_Top]", new Vector3(x, GroundTop, 0), Vector3.One, -20);
            Sprite(root, "GroundFill", "World[Ground_Fill]", new Vector3(x, GroundTop - 1f, 0), new Vector3(1f, 4f, 1f), -21);
        }
        var ground = new GameObject("Ground");
        ground.transform.SetParent(root.transform, false);
        var box = ground.AddComponent<BoxCollider2D>();
        box.size = new Vector2(2 * HalfWidth, 4f);
        // A box 4 high, centred 2 below GroundTop, spans y = -4 to 0, so its upper face lies at
        // the height where the top tiles are placed.
        box.offset = new Vector2(0, GroundTop - 2f);
        ground.AddComponent<ColliderMaterial>().Friction = 1f;
        return root;
    }

    private static void Sprite(GameObject root, string name, string address, Vector3 at, Vector3 scale, int order)
    {
        var go = new GameObject(name);
        go.transform.SetParent(root.transform, false);
        go.transform.localPosition = at;
        go.transform.localScale = scale;
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = Assets.Load<Sprite>(address);
        r.sortingOrder = order;
    }
}
