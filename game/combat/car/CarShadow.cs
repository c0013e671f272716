using Engine;
using Microsoft.Xna.Framework;

namespace Ormund;

/// <summary>The flat shadow that follows a car's pilot along the ground, as wide as the car.</summary>
public class CarShadow : Behaviour
{
    public SpriteRenderer? ShadowSprite;

    /// <summary>The world height at which the shadow lies.</summary>
    public float YPos;

    /// <summary>Added to the car's grid width.</summary>
    public int XSizeCorrection = -1;

    /// <summary>Clamp of the shadow's width: x the minimum, y the maximum.</summary>
    public Vector2Int MinMaxXSize = new(2, 20);

    [NonSerializedField] public Car? MyCar;

    public void BeginPlay(Car MyCarToSet, float XSize)
    {
        MyCar = MyCarToSet;
        var s = transform.localScale;
        transform.localScale = new Vector3(Math.Clamp(XSize + XSizeCorrection, MinMaxXSize.x, Math.Max(MinMaxXSize.x, MinMaxXSize.y)), s.Y, s.Z);
    }

    public override void Update()
    {
        if (MyCar == null) return;
        var pilot = MyCar.PILOT_TRANSFORM;
        if (pilot == null)
        {
            gameObject.SetActive(false);
            return;
        }
        // Only a picture moves: a run without a window skips it, and the first drawn frame places it afresh.
        if (Application.isHeadless) return;
        var p = pilot.position;
        transform.position = new Vector3(p.X, YPos, p.Z);
    }
}
