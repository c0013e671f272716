using Brinvale;
using Engine;

namespace Dunmarch;

/// <summary>The settings' privacy-options button: shown only where the consent rules offer privacy options.</summary>
public class UIUMPSettingsButton : Behaviour
{
    [NonSerializedField] public Button? m_button;

    private bool _listening;

    public override void Awake() => m_button = GetComponent<Button>();

    public override void OnEnable()
    {
        if (!AdsManager.IsGDPR())
        {
            gameObject.SetActive(false);
            return;
        }
        // Added once: enabling the button again must not open the form twice per click.
        if (_listening || m_button == null) return;
        _listening = true;
        m_button.onClick.AddListener(OnUMPButtonClick);
    }

    public void OnUMPButtonClick() => AdsManager.ShowCMPFlow();
}
