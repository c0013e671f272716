using Engine;
using Microsoft.Xna.Framework;
using TovrinPlugin;

namespace Ormund;

/// <summary>The description of an inventory part, shown for a moment on the part that was clicked, inside the screen.</summary>
public class UISparePartPopup : Behaviour
{
    public const string DescPrefix = "SID_SP_DESC_";
    public const float ShowTime = 1.2f;

    public Text? InfoText;
    public UIShowHideElement? SHE;

    [NonSerializedField] public Tween? HideCall;

    public void Init(Transform? ParentPosition, string? ItemId)
    {
        CancelHide();
        if (ParentPosition != null && Exists(ParentPosition))
        {
            transform.SetParent(ParentPosition, true);
            transform.localPosition = Vector3.Zero;
            // A part at the list's edge keeps its description on the screen.
            if (transform is RectTransform rt) ScreenFit.Fit(rt);
        }
        if (InfoText != null) InfoText.text = Locale.GetText(DescPrefix + ItemId) ?? "";
        if (SHE != null) SHE.Show(true);
        else gameObject.SetActive(true);
        HideCall = Tweens.DelayedCall(ShowTime, Hide, false).SetTarget(this);
    }

    private void Hide()
    {
        HideCall = null;
        if (!Exists(this)) return;
        if (SHE != null) SHE.Hide(false);
        else gameObject.SetActive(false);
    }

    private void CancelHide()
    {
        HideCall?.Kill();
        HideCall = null;
    }

    public override void OnDestroy() => CancelHide();
}

/// <summary>
/// The constructor screen's part descriptions: up to three pop-ups are made, after that the oldest is
/// moved to the part clicked.
/// </summary>
public class UISparePartInfoPanels : Behaviour
{
    public const int MaxPanels = 3;

    public string InfoPanelRef = "";

    [NonSerializedField] public Queue<UISparePartPopup> InfoPanels = new();

    public override void Awake()
    {
        UIConstructor? screen = GetComponent<UIConstructor>() ?? GetComponentInParent<UIConstructor>();
        if (screen != null) screen.InfoPanels ??= this;
    }

    public void ShowInfoPanel(Transform? ParentPosition, string? ItemID)
    {
        // A pop-up that went with the part view it sat on is not reused.
        while (InfoPanels.Count > 0 && !Exists(InfoPanels.Peek())) InfoPanels.Dequeue();
        if (InfoPanels.Count >= MaxPanels)
        {
            UISparePartPopup oldest = InfoPanels.Dequeue();
            oldest.Init(ParentPosition, ItemID);
            oldest.transform.SetAsLastSibling();
            InfoPanels.Enqueue(oldest);
            return;
        }
        Spawn(InfoPanelRef, popup =>
        {
            popup.Init(ParentPosition, ItemID);
            InfoPanels.Enqueue(popup);
        });
    }

    private void Spawn(string? Ref, Action<UISparePartPopup> Callback)
    {
        if (string.IsNullOrEmpty(Ref)) return;
        Engine.Spawn.InstantiateAsync(Ref, transform, go =>
        {
            if (!Exists(go)) return;
            UISparePartPopup? popup = go!.GetComponent<UISparePartPopup>();
            if (popup != null) Callback(popup);
        });
    }
}
