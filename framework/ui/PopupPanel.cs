using Engine;
using Microsoft.Xna.Framework;

namespace TovrinPlugin;

/// <summary>
/// A pop-up: its dark background fades in and its content is punched; on close the background fades
/// out and the content shrinks away. Everything runs on real time, so pop-ups work while the game is paused.
/// </summary>
public class PopupPanel : ClosablePanel
{
    public const float BackgroundFadeInTime = 0.3f;
    public const float PunchTime = 0.5f;
    public const float BackgroundFadeOutTime = 0.6f;
    public const float ShrinkTime = 0.4f;

    public CanvasGroup? InnerCGroup;
    public RectTransform? ScalableRect;
    public Image? Background;
    public float BackgroundAlpha = 0.82f;

    /// <summary>A pop-up goes away when it closes unless its scene says otherwise.</summary>
    public PopupPanel() => DeleteOnClose = true;

    protected override void OnShowStart()
    {
        gameObject.SetActive(true);
        if (InnerCGroup != null) InnerCGroup.blocksRaycasts = false;
        if (Background != null)
        {
            Background.SetAlpha(0f);
            Background.DOFade(BackgroundAlpha, BackgroundFadeInTime).SetUpdate(true);
        }
        if (ScalableRect != null)
        {
            ScalableRect.localScale = Vector3.One;
            ScalableRect.DOPunchScale(new Vector3(0.2f, 0.2f, 0f), PunchTime, 3, 1f).SetUpdate(true).OnComplete(OnShowFinish);
        }
        else
        {
            // Real time like the rest of the pop-up: a game-time wait would leave a pop-up opened during
            // a pause showing forever, and a showing pop-up refuses to close.
            Tweens.DelayedCall(PunchTime, OnShowFinish).SetTarget(this);
        }
    }

    protected override void OnShowFinish()
    {
        if (InnerCGroup != null) InnerCGroup.blocksRaycasts = true;
        base.OnShowFinish();
    }

    protected override void OnCloseStart()
    {
        if (InnerCGroup != null) InnerCGroup.blocksRaycasts = false;
        if (ScalableRect != null) Tweens.Kill(ScalableRect);
        if (Background != null)
            Background.DOFade(0f, BackgroundFadeOutTime).SetUpdate(true).OnComplete(OnCloseFinish);
        else
            // Without a background nothing else would end the close; end it when the fade would have.
            Tweens.DelayedCall(BackgroundFadeOutTime, OnCloseFinish).SetTarget(this);
        if (ScalableRect != null)
            ScalableRect.DOScale(new Vector3(0f, 0f, 1f), ShrinkTime).SetEase(Ease.InBack).SetUpdate(true);
        base.OnCloseStart();
    }

    protected override void OnCloseFinish()
    {
        base.OnCloseFinish();
        if (DeleteOnClose) gameObject.ADestroy();
        else gameObject.SetActive(false);
    }

    public override void OnDestroy()
    {
        if (ScalableRect != null) Tweens.Kill(ScalableRect);
        if (Background != null) Tweens.Kill(Background);
        Tweens.Kill(this);
    }
}
