using System.Collections;
using Engine;
using Microsoft.Xna.Framework;

namespace TovrinPlugin;

/// <summary>
/// Squeezes a button while it is pressed and bounces it back on release (real time); dragging the
/// pointer off a pressed button puts it back at rest (game time).
/// </summary>
public class ButtonAnimation : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    public float pressScalePerc = 0.95f;
    public float pressDurationSec = 0.2f;
    public float releaseScalePerc = 1.03f;
    public float releaseDurationSec = 0.3f;
    public bool bSetStartScale;
    public Vector3 startScale = Vector3.Zero;
    /// <summary>The scaled object; its own transform when empty.</summary>
    public Transform? transformToScale;
    /// <summary>Play the release bounce; without it the button keeps the pressed scale.</summary>
    public bool isScaleUp = true;

    [NonSerializedField] public Vector3 _startScale;
    [NonSerializedField] public Tween? _currentTween;
    [NonSerializedField] public bool _isDown;
    [NonSerializedField] public bool _isTweeningInProgress;

    private const float ExitDurationSec = 0.1f;
    private const float ScaleTolerance = 0.00001f;

    public override void Awake()
    {
        if (transformToScale == null) transformToScale = transform;
        _startScale = bSetStartScale ? startScale : transformToScale.localScale;
    }

    public override void OnDestroy() => StopTween();

    /// <summary>The rest scale from now on.</summary>
    public void SetStartScale(Vector3 scale) => _startScale = scale;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        _isDown = true;
        PointerDown();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (!_isDown) return;
        _isDown = false;
        PointerUp();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        if (eventData.dragging || !_isDown || transformToScale == null) return;
        var s = transformToScale.localScale;
        if (MathF.Abs(s.X - _startScale.X) < ScaleTolerance && MathF.Abs(s.Y - _startScale.Y) < ScaleTolerance) return;
        _isDown = false;
        StopTween();
        Track(transformToScale.DOScale(_startScale, ExitDurationSec));
    }

    public virtual void PointerDown()
    {
        if (transformToScale == null) return;
        StopTween();
        Track(transformToScale.DOScale(_startScale * pressScalePerc, pressDurationSec).SetUpdate(true));
    }

    public virtual void PointerUp()
    {
        if (transformToScale == null) return;
        StopTween();
        if (!isScaleUp) return;
        var bounce = Tweens.Sequence()
            .Append(transformToScale.DOScale(_startScale * releaseScalePerc, releaseDurationSec * 0.6f))
            .Append(transformToScale.DOScale(_startScale, releaseDurationSec * 0.4f))
            .SetTarget(transformToScale)
            .SetUpdate(true);
        Track(bounce);
    }

    private void Track(Tween tween)
    {
        _isTweeningInProgress = true;
        _currentTween = tween.OnComplete(() =>
        {
            _currentTween = null;
            _isTweeningInProgress = false;
        });
    }

    private void StopTween()
    {
        _currentTween?.Kill();
        _currentTween = null;
        _isTweeningInProgress = false;
    }
}

/// <summary>
/// An attention animation on a button that pauses while the button is held and comes back a moment
/// after release, until it is turned off for good.
/// </summary>
public class NeedClickButton : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>The attention animation player.</summary>
    public Behaviour? ButtonAnimator;
    public ButtonAnimation? ButtonAnimation;
    public bool bIsOn = true;

    public void TurnOn()
    {
        if (ButtonAnimator != null) ButtonAnimator.enabled = true;
        bIsOn = true;
    }

    public void TurnOffForever()
    {
        bIsOn = false;
        StopAllCoroutines();
        if (ButtonAnimator != null) ButtonAnimator.enabled = false;
    }

    public void OnButtonDown(PointerEventData? eventData)
    {
        if (!bIsOn) return;
        StopAllCoroutines();
        if (ButtonAnimator != null) ButtonAnimator.enabled = false;
    }

    public void OnButtonUp(PointerEventData? eventData)
    {
        if (!bIsOn) return;
        StartCoroutine(EnableLater(ButtonAnimation != null ? ButtonAnimation.releaseDurationSec : 0f));
    }

    private IEnumerator EnableLater(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        if (bIsOn && ButtonAnimator != null) ButtonAnimator.enabled = true;
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData eventData) => OnButtonDown(eventData);
    void IPointerUpHandler.OnPointerUp(PointerEventData eventData) => OnButtonUp(eventData);
}
