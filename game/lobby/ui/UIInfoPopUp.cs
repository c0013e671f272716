using Engine;
using Microsoft.Xna.Framework;
using TovrinPlugin;

namespace Ormund;

/// <summary>
/// A one-line toast over the current screen: shows a localised message and hides itself after
/// <see cref="ShowTime"/> seconds of game time. The screens that own toasts keep them for reuse.
/// </summary>
public class UIInfoPopUp : Panel
{
    public const float ShowTime = 1.2f;
    public const string KeyPrefix = "SID_";
    public const string OpensInKey = "SID_OPENS_IN";
    public const string EffectKeyPrefix = "SID_SKILL_";

    public Text? Description;

    /// <summary>The gradient on the toast's background.</summary>
    public Gradient? Grad;

    /// <summary>The label that shows the symbol glyph; only its colour changes.</summary>
    public Text? SymbolImage;

    /// <summary>Gradient start, gradient end, symbol colour.</summary>
    public Color[] GradColors = Array.Empty<Color>();

    public UIShowHideElement? SHE;

    /// <summary>The pending delayed hide; none while the toast is hidden.</summary>
    [NonSerializedField] public Tween? HideCall;

    /// <summary>The text the toast shows for a kind, a time and an optional text key.</summary>
    public static string MessageText(InfoPanelType Type, int Seconds, string? LocaledText)
    {
        if (!string.IsNullOrEmpty(LocaledText)) return Locale.GetText(LocaledText);
        if (Type == InfoPanelType.COMING_SOON && Seconds > 0)
            return Locale.GetText(OpensInKey) + TimerFormat.ShortTime(Seconds);
        return Locale.GetText(KeyPrefix + Type);
    }

    public void Init(InfoPanelType Type, int Seconds, string? LocaledText)
    {
        CancelHide();
        if (Description != null) Description.text = MessageText(Type, Seconds, LocaledText);
        ShowForAWhile();
    }

    /// <summary>Describes a skill effect in its own colours.</summary>
    public void ShowEffectDescription(string Effect)
    {
        CancelHide();
        if (Description != null) Description.text = Locale.GetText(EffectKeyPrefix + Effect);
        if (Grad != null)
        {
            if (GradColors.Length > 0) Grad.startColor = GradColors[0];
            if (GradColors.Length > 1) Grad.endColor = GradColors[1];
        }
        if (SymbolImage != null && GradColors.Length > 2) SymbolImage.color = GradColors[2];
        ShowForAWhile();
    }

    private void ShowForAWhile()
    {
        if (SHE != null) SHE.Show(true);
        else gameObject.SetActive(true);
        HideCall = Tweens.DelayedCall(ShowTime, Hide, false);
    }

    private void CancelHide()
    {
        HideCall?.Kill();
        HideCall = null;
    }

    private void Hide()
    {
        HideCall = null;
        if (!Exists(this)) return;
        if (SHE != null) SHE.Hide(false);
        else gameObject.SetActive(false);
    }

    public override void OnDestroy() => CancelHide();

    /// <summary>
    /// A screen's toasts: up to <paramref name="Max"/> are made with <paramref name="SpawnToast"/>; after
    /// that the oldest is reused and drawn over the others. Toasts still loading do not count, so a burst
    /// of requests may make a few more; a toast destroyed elsewhere is dropped, not reused.
    /// </summary>
    public static void ShowQueued(Queue<UIInfoPopUp> Toasts, int Max, Action<Action<Panel?>> SpawnToast,
        InfoPanelType Type, int Seconds, string? LocaledText)
    {
        while (Toasts.Count > 0 && !Exists(Toasts.Peek())) Toasts.Dequeue();
        if (Toasts.Count >= Max)
        {
            UIInfoPopUp oldest = Toasts.Dequeue();
            oldest.Init(Type, Seconds, LocaledText);
            oldest.transform.SetAsLastSibling();
            Toasts.Enqueue(oldest);
            return;
        }
        SpawnToast(panel =>
        {
            if (panel is not UIInfoPopUp toast) return;
            toast.Init(Type, Seconds, LocaledText);
            Toasts.Enqueue(toast);
        });
    }
}
