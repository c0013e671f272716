using TovrinPlugin;

namespace Ormund;

/// <summary>The framework's transition loader, as the fight driver reaches it.</summary>
public class CombatLoader : UILoaderBetween { }
