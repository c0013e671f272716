using TovrinPlugin;

namespace Ormund;

/// <summary>The game's moment for the review question: after a won fight, once enough fights were played.</summary>
public class OrmundRateUsController : RateUsController
{
    public override bool ShowRateUsCondition(int IntParam, bool BoolParam, float FloatParam) =>
        Configs.Exist && IntParam >= Configs.I.CombatsForRateUsShow && BoolParam;
}
