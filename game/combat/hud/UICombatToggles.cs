/*
 * Two HUD switches that pass each click to the fight driver and then redraw from the flag the
 * driver holds, so the picture follows the driver's state rather than the click. One slides and
 * tints a knob; the other tints a label, toggles a check mark and pops up a tooltip while the
 * autopilot is off. Both draw the current state in Start, and the autopilot switch also waits
 * there for the fight's start event. The tweens they run on the knob, check mark and tooltip are
 * killed in OnDestroy.
 */
using Engine;
using Microsoft.Xna.Framework;
using TovrinPlugin;

namespace Ormund;

/// <summary>The switch of the parts' hit-point bars: the knob slides right and lights up while they show.</summary>
public class UIToggleCarsUIButton : UIButtonClick
{
    public static readonly Vector2 OnPosition = new(40f, 0f);
    public static readonly Vector2 OffPosition = new(-40f, 0f);
    public const float SlideTime = 0.3f;

    public Image? ToggleImage;
    public Color EnableColor = new(90, 200, 90);
    public Color DisableColor = new(150, 150, 150);

    public override void Start()
    {
        if (CombatGameMode.Exist) ShowState(CombatGameMode.I.bShowCarsHealth);
    }

    public void ShowState(bool bOn)
    {
        if (ToggleImage == null) return;
        ToggleImage.color = bOn ? EnableColor : DisableColor;
        var knob = ToggleImage.rectTransform;
        // Ends a slide still under way, so that after a quick second click two tweens don't pull
        // the knob toward opposite ends.
        Tweens.Kill(knob);
        knob.DOAnchorPos(bOn ? OnPosition : OffPosition, SlideTime).SetUpdate(true);
    }

    public override void OnButtonClick()
    {
        if (!CombatGameMode.Exist) return;
        var mode = CombatGameMode.I;
        mode.ToggleCarsUI();
        ShowState(mode.bShowCarsHealth);
    }

    public override void OnDestroy()
    {
        if (ToggleImage != null) Tweens.Kill(ToggleImage.rectTransform);
    }
}

/// <summary>
/// The autopilot switch. While the autopilot is off a tooltip pops up to tell the player to steer:
/// when the fight starts and whenever the player switches it off.
/// </summary>
public class UITogglePlayerCarMoveButton : UIButtonClick
{
    public const float PopTime = 0.5f;

    public GameObject? CheckMark;
    public Text? AutopilotLabel;
    public Color EnableColor = Color.White;
    public Color DisableColor = new(150, 150, 150);
    public GameObject? UITooltip;
    public float TooltipDuration = 3f;

    private CombatGameMode? m_mode;

    public override void Start()
    {
        if (!CombatGameMode.Exist) return;
        m_mode = CombatGameMode.I;
        m_mode.EventOnCombatStart += OnCombatStart;
        ShowState(m_mode.bAutoMove);
    }

    public void ShowState(bool bOn)
    {
        if (AutopilotLabel != null) AutopilotLabel.color = bOn ? EnableColor : DisableColor;
        if (CheckMark == null) return;
        CheckMark.SetActive(bOn);
        if (!bOn) return;
        // Finishes a punch still running, so the next one starts from the resting scale and not
        // from a half-punched one.
        Tweens.Kill(CheckMark.transform, true);
        CheckMark.transform.DOPunchScale(new Vector3(1.25f), PopTime, 1, 1f).SetUpdate(true);
    }

    public override void OnButtonClick()
    {
        if (!CombatGameMode.Exist) return;
        var mode = CombatGameMode.I;
        mode.ToggleCarAutoMove();
        ShowState(mode.bAutoMove);
        if (!mode.bAutoMove) ShowTooltip();
    }

    private void OnCombatStart()
    {
        // The start event is needed only once, so the subscription goes at its first raise.
        Unsubscribe();
        if (CombatGameMode.Exist && !CombatGameMode.I.bAutoMove) ShowTooltip();
    }

    /// <summary>Pops the tooltip up, holds it for <see cref="TooltipDuration"/> and shrinks it away.</summary>
    public void ShowTooltip()
    {
        if (UITooltip == null || !Exists(UITooltip)) return;
        var t = UITooltip.transform;
        // Drops an earlier showing first; otherwise its pending shrink would hide the tooltip that
        // is just popping up.
        Tweens.Kill(t);
        t.localScale = Vector3.Zero;
        UITooltip.SetActive(true);
        // With the default duration it grows for 0.5 s, holds for 3 s and shrinks for 0.5 s. The
        // shrink is created only when the growth completes, so killing the growth cancels the rest
        // too.
        t.DOScale(Vector3.One, PopTime).SetUpdate(true).OnComplete(() =>
            t.DOScale(Vector3.Zero, PopTime).SetDelay(TooltipDuration).SetUpdate(true).OnComplete(() =>
            {
                if (Exists(UITooltip)) UITooltip!.SetActive(false);
            }));
    }

    private void Unsubscribe()
    {
        if (m_mode != null) m_mode.EventOnCombatStart -= OnCombatStart;
        m_mode = null;
    }

    public override void OnDestroy()
    {
        Unsubscribe();
        if (UITooltip != null && Exists(UITooltip)) Tweens.Kill(UITooltip.transform);
        if (CheckMark != null && Exists(CheckMark)) Tweens.Kill(CheckMark.transform);
    }
}
