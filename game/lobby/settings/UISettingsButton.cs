using TovrinPlugin;

namespace Ormund;

/// <summary>One control of the settings pop-up: calls the panel's operation for it on a click.</summary>
public class UISettingsButton : UIButtonClick
{
    public enum EAction { Sounds, Music, Vibro, Terms, Privacy }

    public UISettingsPanel? Panel;
    public EAction Action;

    public override void OnButtonClick()
    {
        if (Panel == null) return;
        switch (Action)
        {
            case EAction.Sounds: Panel.OnSoundsClick(); break;
            case EAction.Music: Panel.OnMusicClick(); break;
            case EAction.Vibro: Panel.OnVibroClick(); break;
            case EAction.Terms: Panel.OnTermsClick(); break;
            case EAction.Privacy: Panel.OnPrivacyClick(); break;
        }
    }
}

/// <summary>The lobby's gear button: opens the settings panel.</summary>
public class UIOpenSettingsButton : UIButtonClick
{
    public override void OnButtonClick() => FindObjectOfType<UILobby>()?.OnSettingsClick();
}
