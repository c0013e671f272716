using Engine;
using Microsoft.Xna.Framework;
using TovrinPlugin;

namespace Ormund;

/// <summary>
/// The lobby's settings pop-up: switches for sound effects, music and vibration that act at once and
/// are kept in the preference store, the app's version, and the publisher's privacy-policy page.
/// </summary>
public class UISettingsPanel : PopupPanel
{
    public const string PolicyPage = "privacy.html";
    public const string PrivacyAnchor = "h.jmhfyi1adlg6";

    public Image? SFXOnImage;
    public Image? SFXOffImage;
    public Text? SFXLabel;
    public Image? VibroOnImage;
    public Image? VibroOffImage;
    public Text? VibroLabel;
    public Image? MusicOnImage;
    public Image? MusicOffImage;
    public Text? MusicLabel;
    public Text? Version;
    /// <summary>Label colour of a switch that is off (0) and on (1).</summary>
    public Color[] LabelColors = Array.Empty<Color>();

    [NonSerializedField] public bool bVibroOn;
    [NonSerializedField] public bool bSFXOn;
    [NonSerializedField] public bool bMusicOn;

    /// <summary>
    /// The haptics switch of the game-wide manager; without one (a screen run on its own) the stored
    /// switch, which is what the manager starts from.
    /// </summary>
    public static bool HapticEnabled
    {
        get => GameSeams.Hub is IHapticsSwitch h ? h.bHapticEnabled : Persistence.Vibration == 1;
        set
        {
            if (GameSeams.Hub is IHapticsSwitch h) h.bHapticEnabled = value;
        }
    }

    public override void OnEnable()
    {
        var audio = Audio.I;
        if (audio != null)
        {
            bSFXOn = audio.SFXVolume > 0f;
            SetSFX();
            bMusicOn = audio.BGMusicVolume > 0f;
            SetMusic();
        }
        bVibroOn = HapticEnabled;
        SetVibro();
        if (Version != null) Version.text = "v." + Application.version;
    }

    public void OnSoundsClick()
    {
        bSFXOn = !bSFXOn;
        SetSFX();
        Audio.I?.SetSFXVolume(bSFXOn ? 1f : 0f);
        Persistence.Sounds = bSFXOn ? 1 : 0;
    }

    /// <summary>The stored music volume carries the choice; no switch entry is written.</summary>
    public void OnMusicClick()
    {
        bMusicOn = !bMusicOn;
        SetMusic();
        Audio.I?.SetMusicVolume(bMusicOn ? 1f : 0f);
    }

    public void OnVibroClick()
    {
        bVibroOn = !bVibroOn;
        HapticEnabled = bVibroOn;
        SetVibro();
        if (!bVibroOn)
        {
            Persistence.Vibration = 0;
            return;
        }
        // Haptics are on by now, so this one is felt: the player knows what was switched on.
        GameSeams.Hub?.HapticPositiveLight();
        Persistence.Vibration = 1;
    }

    public void OnTermsClick()
    {
        Close();
        OpenPolicy(PolicyPage);
    }

    public void OnPrivacyClick()
    {
        Close();
        OpenPolicy(PolicyPage + "#" + PrivacyAnchor);
    }

    private static void OpenPolicy(string Path)
    {
        string? url = PublisherLinks.PageUrl(Path);
        if (url != null) Utils.OpenURL(url);
    }

    private void SetSFX() => ShowSwitch(bSFXOn, SFXOnImage, SFXOffImage, SFXLabel);

    private void SetMusic() => ShowSwitch(bMusicOn, MusicOnImage, MusicOffImage, MusicLabel);

    private void SetVibro() => ShowSwitch(bVibroOn, VibroOnImage, VibroOffImage, VibroLabel);

    private void ShowSwitch(bool on, Image? onImage, Image? offImage, Text? label)
    {
        if (onImage != null) onImage.enabled = on;
        if (offImage != null) offImage.enabled = !on;
        if (label != null && LabelColors.Length > (on ? 1 : 0)) label.color = LabelColors[on ? 1 : 0];
    }
}
