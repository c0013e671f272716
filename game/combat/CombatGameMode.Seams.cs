namespace Ormund;

/// <summary>The transition loader as the fight uses it: Show calls back once the screen is covered.</summary>
public interface ICombatLoader
{
    void Show(Action? OnShown, bool bHint);
    void Hide(Action? OnHidden, bool bHint);
}
