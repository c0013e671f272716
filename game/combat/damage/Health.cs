using Engine;

namespace Ormund;

/// <summary>
/// Integer hit points that announce every change. Every spare part carries one on its root object;
/// the part destroys itself on the change that takes it to 0 or below.
/// </summary>
public class Health : Behaviour
{
    public delegate void OnHealthChange(Health HComp);

    /// <summary>Raised after every change of <see cref="CurrentHealth"/>.</summary>
    public event OnHealthChange? EventOnHealthChange;

    /// <summary>The flash played on every hit; optional.</summary>
    public FlashHit? FlashHitComp;

    public int MaxHealth = 100;

    /// <summary>Hit points now; may fall below 0 on the killing hit.</summary>
    public int CurrentHealth;

    public bool IsAlive => CurrentHealth > 0;

    /// <summary>The dealer of the last hit that took hit points; none before the first.</summary>
    [NonSerializedField] public Damage? LastDamage;

    public override void Awake() => CurrentHealth = MaxHealth;

    /// <summary>Full hit points of the given amount, announced once.</summary>
    public void BeginPlay(int SetHealth)
    {
        MaxHealth = CurrentHealth = SetHealth;
        EventOnHealthChange?.Invoke(this);
    }

    /// <summary>One hit by a dealer. Hits after the last one only flash.</summary>
    public void OnDamage(Damage? DComp)
    {
        if (DComp == null) return;
        if (CurrentHealth > 0)
        {
            LastDamage = DComp;
            CurrentHealth -= DComp.Amount;
            EventOnHealthChange?.Invoke(this);
        }
        if (EngineObject.Exists(FlashHitComp)) FlashHitComp!.Flash();
    }

    private void DeltaHealth(int DelatHP)
    {
        if (CurrentHealth <= 0) return;
        CurrentHealth += DelatHP;
        EventOnHealthChange?.Invoke(this);
    }
}
