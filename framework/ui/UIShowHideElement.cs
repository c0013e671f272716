using Engine;
using Microsoft.Xna.Framework;

namespace TovrinPlugin;

/// <summary>
/// Shows and hides a UI element by moving its anchored position and/or tweening its scale, on real
/// time. A completed hide switches the element off when <see cref="DisableAfterHide"/> is set.
/// </summary>
public class UIShowHideElement : Behaviour
{
    private RectTransform? _rect;
    public bool bMove;
    public Vector2 HiddenPosition;
    public Vector2 ShownPosition;
    public bool bScale;
    public Vector3 HiddenScale;
    public Vector3 ShownScale;
    public float Duration = 0.3f;
    public float Delay;
    public Ease Ease = Ease.Unset;
    public bool DisableAfterHide = true;

    /// <summary>The animated element: this object's rectangle.</summary>
    public RectTransform? Rect => _rect ??= transform as RectTransform;

    public override void Awake() => _rect ??= transform as RectTransform;

    private T Set<T>(T t) where T : Tween => t.SetEase(Ease).SetDelay(Delay).SetUpdate(true);

    public void Show(bool bFromHidden)
    {
        var rect = Rect;
        if (rect == null) return;
        Tweens.Kill(rect);
        gameObject.SetActive(true);
        if (bMove)
        {
            if (bFromHidden) Set(rect.DOAnchorPos(HiddenPosition, 0f));
            Set(rect.DOAnchorPos(ShownPosition, Duration));
        }
        if (bScale) Set(rect.DOScale(ShownScale, Duration));
    }

    public void Hide(bool bFromShown)
    {
        var rect = Rect;
        if (rect == null) return;
        if (bMove)
        {
            if (bFromShown) Set(rect.DOAnchorPos(ShownPosition, 0f));
            Set(rect.DOAnchorPos(HiddenPosition, Duration)).OnComplete(AfterHide);
        }
        if (bScale) Set(rect.DOScale(HiddenScale, Duration)).OnComplete(AfterHide);
    }

    private void AfterHide()
    {
        if (DisableAfterHide && EngineObject.Exists(gameObject)) gameObject.SetActive(false);
    }

    public override void OnDestroy()
    {
        if (_rect != null) Tweens.Kill(_rect);
    }
}
