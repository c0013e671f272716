using System.Globalization;
using Engine;
using Microsoft.Xna.Framework;

namespace Ormund;

/// <summary>The hit-point bar over a part: a world-space slider and a number.</summary>
public class UISparePartBase : Behaviour
{
    [NonSerializedField] public SparePartBase? MyPart;

    [NonSerializedField] public Health? HPListen;

    /// <summary>The bar, range 0 to 1.</summary>
    public Slider? HPSlider;

    /// <summary>The number of hit points.</summary>
    public Text? HPLabel;

    public void BeginPlay(SparePartBase MyPartToSet)
    {
        MyPart = MyPartToSet;
        ToggleSubsToEvents(false);
        HPListen = MyPartToSet.MyHealth;
        ToggleSubsToEvents(true);
        transform.rotation = Quaternion.Identity;
        HandleCarHorizontalFlip();
    }

    public void EndPlay() => ToggleSubsToEvents(false);

    public override void OnDestroy() => ToggleSubsToEvents(false);

    private void ToggleSubsToEvents(bool bSub)
    {
        if (HPListen == null) return;
        HPListen.EventOnHealthChange -= HPListen_EventOnHealthChange;
        if (bSub) HPListen.EventOnHealthChange += HPListen_EventOnHealthChange;
    }

    private void HPListen_EventOnHealthChange(Health HComp)
    {
        if (HPSlider != null) HPSlider.value = HComp.MaxHealth != 0 ? HComp.CurrentHealth / (float)HComp.MaxHealth : 0f;
        if (HPLabel != null) HPLabel.text = HComp.CurrentHealth.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>On a mirrored car or a flipped part the bar is mirrored back, so it reads left to right.</summary>
    private void HandleCarHorizontalFlip()
    {
        if (transform.lossyScale.X >= 0) return;
        var s = transform.localScale;
        transform.localScale = new Vector3(-s.X, s.Y, s.Z);
    }
}
