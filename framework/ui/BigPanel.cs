/*
 * Fades the panel's CanvasGroup in on show and out on close; the end of the fade, or of an equally
 * long timer when there is no group, calls the matching finish step.
 */
using Engine;

namespace TovrinPlugin;

/// <summary>A full-screen panel that fades its whole group in and out on game time; it stays active, faded out, after a close.</summary>
public class BigPanel : ClosablePanel
{
    public const float FadeTime = 0.4f;

    public CanvasGroup? CGroup;
    public Image? Background;

    protected override void OnShowStart()
    {
        gameObject.SetActive(true);
        if (CGroup != null)
        {
            CGroup.blocksRaycasts = false;
            CGroup.alpha = 0f;
            CGroup.DOFade(1f, FadeTime).OnComplete(OnShowFinish);
        }
        else Tweens.DelayedCall(FadeTime, OnShowFinish, false).SetTarget(this);
    }

    protected override void OnShowFinish()
    {
        if (CGroup != null) CGroup.blocksRaycasts = true;
        base.OnShowFinish();
    }

    protected override void OnCloseStart()
    {
        if (CGroup != null)
        {
            // Nothing in the close turns this back on, so the invisible but still active panel
            // does not catch input.
            CGroup.blocksRaycasts = false;
            CGroup.DOFade(0f, FadeTime).OnComplete(OnCloseFinish);
        }
        else Tweens.DelayedCall(FadeTime, OnCloseFinish, false).SetTarget(this);
        base.OnCloseStart();
    }

    public override void OnDestroy()
    {
        // The fade is killed through the group, the fallback timer through this panel, so no
        // finish step runs after destruction.
        if (CGroup != null) Tweens.Kill(CGroup);
        Tweens.Kill(this);
    }
}
