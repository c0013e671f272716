using System.Collections;
using Engine;

namespace TovrinPlugin;

/// <summary>
/// The full-screen loader that covers a scene change: <see cref="Show"/> fades it in and calls back once
/// it covers the screen, <see cref="Hide"/> fades it out and switches it off. Fades and waits count
/// game time.
/// </summary>
public class UILoaderBetween : Behaviour
{
    public const float DefaultTimeToShowHide = 0.5f;

    /// <summary>Seconds of each fade; -1 means <see cref="DefaultTimeToShowHide"/>, fixed on first use.</summary>
    public float timeToShowHide = -1f;
    public List<Image> LoaderBcgrImages = new();
    public CanvasGroup? LoaderCGroup;
    public GameObject? UIWaitForPlayersText;
    public GameObject? NormalObject;
    public GameObject? HintObject;

    public override void Awake() => transform.SetAsLastSibling();

    /// <summary>Fades the loader in; <paramref name="finish"/> runs once it covers the screen.</summary>
    public void Show(Action? finish, bool bHint)
    {
        Begin(bHint);
        StartCoroutine(ShowRoutine(finish));
    }

    /// <summary>Fades the loader out and switches it off; <paramref name="finish"/> runs after that.</summary>
    public void Hide(Action? finish, bool bHint)
    {
        Begin(bHint);
        StartCoroutine(HideRoutine(finish));
    }

    /// <summary>Fades in, runs <paramref name="between"/> under cover, fades out.</summary>
    public void ShowHideOverlay(Action? between, bool bHint)
    {
        Begin(bHint);
        StartCoroutine(OverlayRoutine(between));
    }

    public void EnableFakeText()
    {
        if (UIWaitForPlayersText != null) UIWaitForPlayersText.SetActive(true);
    }

    /// <summary>Whether every loader image is at least a little visible (true with no images).</summary>
    public bool IsEnabled()
    {
        foreach (var img in LoaderBcgrImages)
            if (img != null && img.color.A == 0) return false;
        return true;
    }

    public void SetTimeToShowHide()
    {
        if (timeToShowHide == -1f) timeToShowHide = DefaultTimeToShowHide;
    }

    private void Begin(bool bHint)
    {
        if (NormalObject != null) NormalObject.SetActive(!bHint);
        if (HintObject != null) HintObject.SetActive(bHint);
        gameObject.SetActive(true);
    }

    private IEnumerator ShowRoutine(Action? finish)
    {
        SetTimeToShowHide();
        foreach (var img in LoaderBcgrImages)
        {
            if (img == null || !img.gameObject.activeSelf) continue;
            img.SetAlpha(0f);
            transform.SetAsLastSibling();
            img.DOFade(1f, timeToShowHide);
        }
        if (LoaderCGroup != null) LoaderCGroup.DOFade(1f, timeToShowHide);
        yield return new WaitForSeconds(timeToShowHide);
        finish?.Invoke();
    }

    private IEnumerator HideRoutine(Action? finish)
    {
        SetTimeToShowHide();
        foreach (var img in LoaderBcgrImages)
        {
            if (img == null) continue;
            img.SetAlpha(1f);
            img.DOFade(0f, timeToShowHide);
        }
        if (LoaderCGroup != null) LoaderCGroup.DOFade(0f, timeToShowHide);
        yield return new WaitForSeconds(timeToShowHide);
        gameObject.SetActive(false);
        finish?.Invoke();
    }

    private IEnumerator OverlayRoutine(Action? between)
    {
        yield return StartCoroutine(ShowRoutine(null));
        between?.Invoke();
        yield return StartCoroutine(HideRoutine(null));
    }

    public override void OnDestroy()
    {
        foreach (var img in LoaderBcgrImages)
            if (img != null) Tweens.Kill(img);
        if (LoaderCGroup != null) Tweens.Kill(LoaderCGroup);
    }
}
