using Engine;
using EResultCode = Brinvale.AdsManager.EResultCode;

namespace Brinvale;

/// <summary>
/// A button that switches the banner on and off.
/// A sample of the ad manager: no screen of the game holds it; kept for a scene that does.
/// </summary>
public class ShowBannerExample : Behaviour
{
    public bool bBannerIsShown;

    /// <summary>
    /// The flag flips only when a manager exists, so a refused click leaves it matching the last
    /// request that was passed on.
    /// </summary>
    public void OnBannerButtonClick()
    {
        if (!AdsManager.Exist)
        {
            Log.Info("AdsManager does not exist!");
            return;
        }
        bBannerIsShown = !bBannerIsShown;
        AdsManager.ToggleBanner(bBannerIsShown);
    }
}

/// <summary>Base of the sample ad buttons: the button of the object, disabled while its ad runs.</summary>
public abstract class AdButtonBase : Behaviour
{
    /// <summary>
    /// Null until Start runs, and still null afterwards when the object has no Button; the other
    /// methods test for that.
    /// </summary>
    [NonSerializedField] public Button? MyButton;

    public override void Start()
    {
        MyButton = GetComponent<Button>();
        if (MyButton == null)
        {
            Log.Error("[Brinvale] Please add a Button component!");
            return;
        }
        MyButton.onClick.AddListener(OnClick);
    }

    public override void OnDestroy() => MyButton?.onClick.RemoveListener(OnClick);

    protected void SetInteractable(bool on)
    {
        if (MyButton != null) MyButton.interactable = on;
    }

    protected abstract void OnClick();
}

/// <summary>
/// A sample button that shows a rewarded ad.
/// A sample of the ad manager: no screen of the game holds it; kept for a scene that does.
/// </summary>
public class AdButton : AdButtonBase
{
    public string Placement = "revive_hero";

    /// <summary>
    /// The button is disabled before the request, so a callback that runs during the call is not
    /// undone afterwards. Results other than OK bring no callback, so the button is enabled here.
    /// </summary>
    protected override void OnClick()
    {
        SetInteractable(false);
        if (AdsManager.ShowRewarded(gameObject, OnFinish, Placement) == EResultCode.OK) return;
        Log.Info("[Brinvale] Ad has not been loaded yet");
        SetInteractable(true);
    }

    private void OnFinish(bool finished)
    {
        Log.Info(finished ? "[Brinvale] Give reward to user!" : "[Brinvale] User closed rewarded ad before it was finished");
        SetInteractable(true);
    }
}

/// <summary>
/// A sample button that shows an interstitial.
/// A sample of the ad manager: no screen of the game holds it; kept for a scene that does.
/// </summary>
public class InterstitialButton : AdButtonBase
{
    public const string Placement = "inter_placement";

    /// <summary>
    /// ERROR has no case of its own: it falls out of the switch and only enables the button.
    /// </summary>
    protected override void OnClick()
    {
        SetInteractable(false);
        switch (AdsManager.ShowInter(gameObject, OnDismissed, Placement))
        {
            case EResultCode.OK:
                Log.Info("[Brinvale] Inter was shown");
                return;
            case EResultCode.NOT_LOADED:
                Log.Info("[Brinvale] Ad has not been loaded yet");
                break;
            case EResultCode.ADS_FREE:
                Log.Info("[Brinvale] User bought adsfree and has no inters");
                break;
            case EResultCode.ON_COOLDOWN:
                Log.Info($"[Brinvale] Cooldown for ad has not finished! Can show inter in {AdsManager.CooldownLeft} seconds");
                break;
        }
        SetInteractable(true);
    }

    /// <summary>
    /// The argument is ignored because the button must come back whether the ad was shown or
    /// failed.
    /// </summary>
    private void OnDismissed(bool _)
    {
        Log.Info("[Brinvale] User dismissed the interstitial ad");
        SetInteractable(true);
    }
}
