using System.Collections;
using Brinvale;
using Engine;
using TovrinPlugin;

namespace Ormund;

/// <summary>
/// Drives the first scene: loads the player, starts localisation, notifications and the purchaser,
/// applies the stored switches, lets the bar fill for at least <see cref="LoadingTime"/> and then holds
/// the screen until the ad manager is ready (on a first start: until the player has answered the consent
/// and terms questions). The game manager starts the routine and goes on to the lobby on completion.
/// </summary>
public class LoadingGameMode : AManager<LoadingGameMode>
{
    public delegate void OnLoadingComplete();

    /// <summary>The attribution service's server host, handed over before anything else.</summary>
    public const string AttributionHost = "attribution.kelvara.com";

    /// <summary>Raised once, when the loading routine ends.</summary>
    public event OnLoadingComplete? EventOnComplete;

    public Slider? LoadingSlider;
    /// <summary>The least time the bar takes to fill, in seconds.</summary>
    public float LoadingTime = 1f;
    /// <summary>Seconds of game time since the scene's first frame.</summary>
    [NonSerializedField] public float ElapsedTime;

    public override void Update() => ElapsedTime += Time.deltaTime;

    /// <summary>Starts the loading routine (for a control of the scene; the game manager starts it itself).</summary>
    public void LoadPlease() => StartCoroutine(LoadingCoroutine());

    /// <summary>The loading routine, stepped once a frame.</summary>
    public IEnumerator LoadingCoroutine()
    {
        Services.Attribution.SetHost("", AttributionHost);
        LoadUserData();
        LoadLocale();
        LoadSettings();
        if (CGame.Exist) CGame.I.InitMobileInApps();
        else Log.Error("Unable to start the purchases without the game manager!", this);

        while (true)
        {
            UpdateSlider();
            if (ElapsedTime >= LoadingTime) break;
            yield return null;
        }
        while (!AdsManager.Ready()) yield return null;
        EventOnComplete?.Invoke();
    }

    private static void LoadUserData()
    {
        if (!CGame.Exist) return;
        CGame.I.MyUser?.BeginPlay();
        // The ad manager hears of ads-free before its mediation has started, so that no banner or
        // interstitial is ever loaded for the player.
        if (CGame.HasAdsFree() && AdsManager.Exist) AdsManager.CancelAllAds(true, true);
    }

    private void LoadLocale()
    {
        if (!CGame.Exist || CGame.I.Locale is not { } locale) return;
        locale.OnInitDone += OnInitLocale;
        locale.Init();
    }

    private void OnInitLocale(bool bSuccess)
    {
        if (CGame.Exist && CGame.I.Locale is { } locale) locale.OnInitDone -= OnInitLocale;
        // This scene's labels started before any localisation was up: they take their texts now.
        foreach (LocaleText label in FindObjectsOfType<LocaleText>(true))
            if (!label.IsInitialised && label.Label == null) label.Start();
        // Notifications take their texts from localisation, whatever language (if any) came up.
        if (CGame.Exist) CGame.I.Notifications?.Init();
    }

    private void LoadSettings()
    {
        if (CGame.Exist) CGame.I.bHapticEnabled = Persistence.Vibration == 1;
        if (Audio.I is not { } audio) return;
        audio.SetSFXVolume(Persistence.Sounds == 1 ? 1f : 0f);
        audio.SetMusicVolume(Persistence.BGMusic == 1 ? 1f : 0f);
    }

    private void UpdateSlider()
    {
        if (LoadingSlider != null) LoadingSlider.value = LoadingTime > 0f ? ElapsedTime / LoadingTime : 1f;
    }
}
