using Engine;

namespace Ormund;

/// <summary>Gives a part picture the player's colour: the image's tint mask is drawn in it.</summary>
public class UISetSparePartColor : Behaviour
{
    /// <summary>The image of the same object, found when the component is created.</summary>
    [NonSerializedField] public Image? AffectedImageComp;

    public override void Awake() => AffectedImageComp = GetComponent<Image>();

    public override void Start()
    {
        if (Exists(AffectedImageComp)) AffectedImageComp!.SetColor(SpriteRenderer.RecolorProperty, Configs.GetColor(true));
    }
}
