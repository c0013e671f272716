using Engine;

namespace Brinvale;

/// <summary>
/// Our own terms panel: accept, or read the privacy and terms page. Accepting raises
/// <see cref="EventOnAcceptClick"/> and takes the panel away.
/// </summary>
public class UITermsPanel : Behaviour
{
    public event Action? EventOnAcceptClick;

    public Button? AcceptButton;
    public Button? PrivacyButton;

    /// <summary>May be absent: the privacy button alone opens the page then.</summary>
    public Button? TermsButton;

    /// <summary>The publisher's privacy and terms page.</summary>
    public string PrivacyLink = "";

    public override void Awake()
    {
        AcceptButton?.onClick.AddListener(OnAcceptClick);
        PrivacyButton?.onClick.AddListener(OnPrivacyClick);
        TermsButton?.onClick.AddListener(OnPrivacyClick);
    }

    /// <summary>Drawn above the rest of the UI.</summary>
    public override void Start() => transform.SetAsLastSibling();

    public virtual void OnAcceptClick()
    {
        EventOnAcceptClick?.Invoke();
        Hide();
    }

    public virtual void OnPrivacyClick()
    {
        if (!string.IsNullOrEmpty(PrivacyLink)) Services.Url.Open(PrivacyLink);
    }

    public virtual void Hide() => Destroy(gameObject);

    public override void OnDestroy()
    {
        AcceptButton?.onClick.RemoveAllListeners();
        PrivacyButton?.onClick.RemoveAllListeners();
        TermsButton?.onClick.RemoveAllListeners();
    }
}
