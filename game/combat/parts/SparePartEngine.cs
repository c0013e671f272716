using Engine;

namespace Ormund;

/// <summary>An engine: multiplies the base speed of the car's wheels started before it by its percentage stat.</summary>
public class SparePartEngine : SparePartBase
{
    public override void BeginPlay()
    {
        base.BeginPlay();
        float mf = 0f;
        // A missing stat reads as 1 (a 1 % "boost" that would all but stop the car): it gives no boost.
        if (MyCar != null && MyPart != null && HasMotorSpeedMF(MyPart)) mf = MyPart.GetMotorSpeedMF() / 100f;
        if (mf > 0f) MyCar!.MotorBaseSpeedMF(mf);
        else Log.Error("SOMething wrong with engine! ", gameObject);
    }

    private static bool HasMotorSpeedMF(FSparePart part) =>
        part.Stats?.Any(s => s != null && s.Type == FSparePart.StatMFType && s.UID == FSparePart.MotorSpeedStat) == true;
}
