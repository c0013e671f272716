using Engine;
using Microsoft.Xna.Framework;
using TovrinPlugin;

namespace Ormund;

/// <summary>
/// The reveal of a reward: one tile per item pops in after another, then the OK button comes up and
/// asks for a click. OK removes the tiles and hides the panel.
/// </summary>
public class UILootboxRewardPanel : Behaviour
{
    /// <summary>Length of the OK button's pop-in.</summary>
    public const float CloseButtonPopTime = 0.4f;

    /// <summary>The OK button never waits longer than this many tile delays.</summary>
    public const int CloseButtonMaxDelays = 6;

    public UIShowHideElement? ShowHide;
    public RectTransform? ItemsParent;
    public Button? CloseButton;
    /// <summary>Ease of each tile's pop-in; out-back without one.</summary>
    public EaseCurve? Curve;
    public float DelayBetween = 0.5f;
    public float StartDelay = 0.5f;
    public float Duration = 0.5f;
    public UIItemView? IViewPrefab;

    [NonSerializedField] public List<UIItemView> RewardViews = new();

    public override void Awake() => CloseButton?.onClick.AddListener(OnOkClick);

    public override void OnDestroy()
    {
        CloseButton?.onClick.RemoveListener(OnOkClick);
        if (CloseButton != null) Tweens.Kill(CloseButton.transform);
    }

    public void OnOkClick() => Hide();

    /// <summary>
    /// Shows the reward. A new reward replaces the tiles still up from an earlier one; no reward shows
    /// the panel with the tiles it has.
    /// </summary>
    public void Show(List<Item>? Reward)
    {
        if (Reward != null)
        {
            RemoveTiles();
            RewardViews = new List<UIItemView>();
            foreach (var item in Reward)
            {
                if (item == null) continue;
                var tile = MakeTile();
                if (tile == null) break;
                tile.BeginPlay(item, false);
                tile.transform.localScale = new Vector3(0f, 0f, 1f);
                RewardViews.Add(tile);
            }
        }

        ShowHide?.Show(false);
        if (CloseButton != null) CloseButton.transform.localScale = new Vector3(0f, 0f, 1f);
        PopIn();
    }

    /// <summary>The OK button: the tiles go and the panel hides.</summary>
    public void Hide()
    {
        RemoveTiles();
        ShowHide?.Hide(false);
    }

    /// <summary>When the tile at <paramref name="Index"/> starts to pop in, in seconds after the show.</summary>
    public float TileStartTime(int Index) => StartDelay + Index * DelayBetween;

    /// <summary>When the OK button starts to pop in for a reveal of <paramref name="TileCount"/> tiles.</summary>
    public float CloseButtonStartTime(int TileCount) =>
        MathF.Min(StartDelay + TileCount * DelayBetween, CloseButtonMaxDelays * DelayBetween);

    private UIItemView? MakeTile()
    {
        if (IViewPrefab == null || ItemsParent == null)
        {
            Log.Error("Reward panel: no tile template or tile parent", this);
            return null;
        }
        var tile = EngineObject.Instantiate(IViewPrefab, ItemsParent, false);
        // The template may wait switched off inside the panel.
        tile.gameObject.SetActive(true);
        return tile;
    }

    private void PopIn()
    {
        int count = 0;
        if (ItemsParent != null)
            for (int i = 0; i < ItemsParent.childCount; i++)
            {
                var child = ItemsParent.GetChild(i);
                if (!child.gameObject.activeSelf) continue;
                var tween = child.DOScale(Vector3.One, Duration).SetDelay(TileStartTime(count)).SetUpdate(true);
                if (Curve != null) tween.SetEase(Curve);
                else tween.SetEase(Ease.OutBack);
                count++;
            }
        if (CloseButton == null) return;
        var button = CloseButton;
        Tweens.Kill(button.transform);
        button.transform.DOScale(Vector3.One, CloseButtonPopTime).SetEase(Ease.OutBack)
            .SetDelay(CloseButtonStartTime(count)).SetUpdate(true)
            .OnComplete(() =>
            {
                if (EngineObject.Exists(button)) button.GetComponent<NeedClickButton>()?.TurnOn();
            });
    }

    private void RemoveTiles()
    {
        foreach (var tile in RewardViews)
        {
            if (!EngineObject.Exists(tile)) continue;
            Tweens.Kill(tile.transform);
            // Off at once: the destroy lands at the end of the frame, and a reveal in the same frame must not count it.
            tile.gameObject.SetActive(false);
            tile.CustomDestroy();
        }
        RewardViews.Clear();
    }
}
