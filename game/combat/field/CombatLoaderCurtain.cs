using Engine;

namespace Ormund;

/// <summary>
/// The fight's transition loader: a screen-wide curtain that covers the arena while the cars are built
/// and before the way back, fading on game time. The scene starts with it covering the screen.
/// </summary>
public class CombatLoaderCurtain : Behaviour, ICombatLoader
{
    public CanvasGroup? Group;

    /// <summary>Seconds of a fade in or out.</summary>
    public float FadeDuration = 0.35f;

    public void Show(Action? OnShown, bool bHint)
    {
        gameObject.SetActive(true);
        var group = Group;
        if (group == null || !Exists(group))
        {
            OnShown?.Invoke();
            return;
        }
        group.DOKill();
        group.blocksRaycasts = true;
        group.DOFade(1f, FadeDuration).OnComplete(() => OnShown?.Invoke());
    }

    public void Hide(Action? OnHidden, bool bHint)
    {
        var group = Group;
        if (group == null || !Exists(group))
        {
            gameObject.SetActive(false);
            OnHidden?.Invoke();
            return;
        }
        group.DOKill();
        group.blocksRaycasts = false;
        group.DOFade(0f, FadeDuration).OnComplete(() =>
        {
            if (Exists(this)) gameObject.SetActive(false);
            OnHidden?.Invoke();
        });
    }
}
