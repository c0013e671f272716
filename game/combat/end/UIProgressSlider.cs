using Engine;
using Microsoft.Xna.Framework;
using TovrinPlugin;

namespace Ormund;

/// <summary>
/// The lootbox road: a slider with one box dot per fight up to the roulette fight, the last dot larger.
/// <see cref="Set"/> fills the slider from the fight before to this one and reports when it is done.
/// </summary>
public class UIProgressSlider : Behaviour
{
    public delegate void OnProgressAnimComplete();

    public event OnProgressAnimComplete? EventOnProgressAnimComplete;

    public float LastElementScaleCoef = 1.25f;
    public Slider? RewardRoadSlider;
    public UIProgressDot? ProgressDotPrefab;

    [NonSerializedField] public List<UIProgressDot> Dots = new();

    public void Set(Item Progress, float AnimTime)
    {
        InitRoadRewardIcons(Progress);
        // An empty road (no fights to go) has nothing to fill; it still reports, or its screen would wait forever.
        float from = 0f, to = 0f;
        if (Progress.MaxAmount > 0)
        {
            from = (Progress.Amount - 1) / (float)Progress.MaxAmount;
            to = Progress.Amount / (float)Progress.MaxAmount;
        }
        if (RewardRoadSlider == null)
        {
            Tweens.DelayedCall(AnimTime, Raise, false).SetTarget(this);
            return;
        }
        Tweens.Kill(RewardRoadSlider);
        RewardRoadSlider.value = from;
        RewardRoadSlider.DOValue(to, AnimTime).OnComplete(Raise);
    }

    private void Raise() => EventOnProgressAnimComplete?.Invoke();

    /// <summary>One dot per fight of the road; the roulette's box last. Without configuration, none.</summary>
    public void InitRoadRewardIcons(Item CurrentProgress)
    {
        if (!Configs.Exist || Configs.I.CombatRewards is not { } rewards || ProgressDotPrefab == null) return;
        int n = rewards.CombatsTillRolette;
        Transform parent = RewardRoadSlider != null ? RewardRoadSlider.transform : transform;
        float w = parent is RectTransform r ? r.rect.Width : 0f;
        for (int i = 1; i <= n; i++)
        {
            var dot = Instantiate(ProgressDotPrefab, parent);
            dot.gameObject.SetActive(true);
            Item? box = i == n ? rewards.RouletteDefaultLootBoxReward : rewards.DefaultLootBoxReward;
            dot.LoadLootboxSprite(box?.UID);
            float dw = dot.transform is RectTransform dr ? dr.rect.Width : 0f;
            dot.transform.localPosition = new Vector3(w * i / n - (w + dw) / 2f, 0f, 0f);
            if (i == n) dot.transform.localScale *= LastElementScaleCoef;
            int a = CurrentProgress.Amount;
            if (i < a) dot.SetDone();
            else if (i == a) dot.SetJustCollected();
            else dot.SetNotDone();
            Dots.Add(dot);
        }
    }

    public override void OnDestroy()
    {
        Tweens.Kill(this);
        if (RewardRoadSlider != null) Tweens.Kill(RewardRoadSlider);
    }
}

/// <summary>One box of the lootbox road: its picture fills when the fight is collected, then a check mark.</summary>
public class UIProgressDot : Behaviour
{
    public static readonly Vector3 CheckPunch = new(0.25f, 0.25f, 0.25f);

    public Image? RectImage;
    public GameObject? CheckMark;
    public float Delay = 0.5f;
    public float Duration = 0.3f;

    private readonly BoxPicture m_picture = new();

    public void LoadLootboxSprite(string? UID)
    {
        if (string.IsNullOrEmpty(UID)) return;
        m_picture.Load(UIRouletteSector.LootBoxPicturePath + UID + ".png", RectImage);
    }

    public void SetDone()
    {
        if (RectImage != null) RectImage.fillAmount = 1f;
        if (CheckMark == null) return;
        CheckMark.SetActive(true);
        CheckMark.transform.DOPunchScale(CheckPunch, 0.25f, 1, 1f);
    }

    public void SetNotDone() => CheckMark?.SetActive(false);

    public void SetJustCollected()
    {
        if (RectImage != null)
        {
            RectImage.fillAmount = 0f;
            RectImage.DOFillAmount(1f, Duration).SetDelay(Delay);
        }
        if (CheckMark == null) return;
        CheckMark.SetActive(true);
        CheckMark.transform.localScale = Vector3.Zero;
        CheckMark.transform.DOScale(1f, Duration).SetDelay(Duration + Delay).SetEase(Ease.OutBack).OnComplete(SetDone);
    }

    public override void OnDestroy()
    {
        if (RectImage != null) Tweens.Kill(RectImage);
        if (CheckMark != null) Tweens.Kill(CheckMark.transform);
        m_picture.Release();
    }
}
