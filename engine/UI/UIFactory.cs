using Microsoft.Xna.Framework;

namespace Engine;

/// <summary>Short-hands for building UI in code (screens written as builders, tests).</summary>
public static class UIFactory
{
    /// <summary>A screen canvas drawn at a sorting order.</summary>
    public static Canvas Canvas(string name = "Canvas", int sortingOrder = 0)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        c.Place();
        return c;
    }

    /// <summary>An element under a parent, anchored at the parent's centre unless anchors are given.</summary>
    public static RectTransform Element(string name, Transform? parent, Vector2 anchoredPosition, Vector2 size, Vector2? anchorMin = null, Vector2? anchorMax = null, Vector2? pivot = null)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        if (parent != null) rt.SetParent(parent, false);
        rt.anchorMin = anchorMin ?? new Vector2(0.5f, 0.5f);
        rt.anchorMax = anchorMax ?? anchorMin ?? new Vector2(0.5f, 0.5f);
        rt.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = anchoredPosition;
        return rt;
    }

    /// <summary>An element filling its parent (with an inset on every side).</summary>
    public static RectTransform Stretch(string name, Transform parent, float inset = 0)
        => Element(name, parent, Vector2.Zero, new Vector2(-2 * inset, -2 * inset), Vector2.Zero, Vector2.One);

    public static Image Image(string name, Transform? parent, Vector2 anchoredPosition, Vector2 size, Color? color = null, Sprite? sprite = null)
    {
        var img = Element(name, parent, anchoredPosition, size).gameObject.AddComponent<Image>();
        img.color = color ?? Color.White;
        img.sprite = sprite;
        return img;
    }

    public static Text Text(string name, Transform? parent, Vector2 anchoredPosition, Vector2 size, string text, int fontSize = 32, TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null)
    {
        var t = Element(name, parent, anchoredPosition, size).gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.alignment = alignment;
        t.color = color ?? Color.White;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>A button with a background image and a centred label.</summary>
    public static Button Button(string name, Transform? parent, Vector2 anchoredPosition, Vector2 size, string label, Action? onClick = null, Color? color = null)
    {
        // Deep enough for its white label to read at better than 4.5:1.
        var img = Image(name, parent, anchoredPosition, size, color ?? new Color(52, 98, 180));
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        if (label.Length > 0) Text("Label", img.transform, Vector2.Zero, size, label, (int)MathF.Max(12, size.Y * 0.45f));
        if (onClick != null) b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>
    /// A vertical (or horizontal) scroll list: a masked viewport holding a content element stacked by a
    /// layout group and sized by a content size fitter. Add entries under <see cref="ScrollRect.content"/>.
    /// </summary>
    public static ScrollRect ScrollList(string name, Transform? parent, Vector2 anchoredPosition, Vector2 size, bool vertical = true, float spacing = 8f, Color? background = null)
    {
        var bg = Image(name, parent, anchoredPosition, size, background ?? new Color(0, 0, 0, 90));
        var scroll = bg.gameObject.AddComponent<ScrollRect>();
        var viewport = Stretch("Viewport", bg.transform);
        viewport.gameObject.AddComponent<RectMask2D>();
        var content = vertical
            ? Element("Content", viewport, Vector2.Zero, new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1))
            : Element("Content", viewport, Vector2.Zero, new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f));
        HorizontalOrVerticalLayoutGroup group = vertical ? content.gameObject.AddComponent<VerticalLayoutGroup>() : content.gameObject.AddComponent<HorizontalLayoutGroup>();
        group.spacing = spacing;
        group.padding = new RectOffset(8, 8, 8, 8);
        // Entries keep their length along the list and fill it across.
        group.childControlWidth = group.childForceExpandWidth = !vertical ? false : true;
        group.childControlHeight = group.childForceExpandHeight = vertical ? false : true;
        var fitter = content.gameObject.AddComponent<ContentSizeFitter>();
        if (vertical) fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        else fitter.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.content = content;
        scroll.viewport = viewport;
        scroll.horizontal = !vertical;
        scroll.vertical = vertical;
        return scroll;
    }
}
