using Engine;
using Microsoft.Xna.Framework;
using TovrinPlugin;

namespace Ormund;

/// <summary>
/// One level of the trophy road: a bar over the level's rating range, the rating that reaches it, the
/// reward picture, the claim mark or the checkmark, and the bricks over what is not claimed yet.
/// </summary>
public class UITrophyRoadSection : Behaviour
{
    public enum ERewardState { DEFAULT = 0, CAN_CLAIM = 1, CLAIMED = 2 }

    public const string LootBoxPictureAddress = "Assets/_Ormund/Art/UI/Lootboxes/T_LootBox_";

    public Slider? MySlider;
    public GameObject? ClaimIndication;
    public GameObject? Checkmark;
    public GameObject? Bricks;
    public Image? MyRewardImage;
    /// <summary>x: the reward picture's scale while not claimed; y: once claimed.</summary>
    public Vector2 ImageScaleActiveClaimed = new(1f, 0.8f);
    public Button? MyButton;
    public Text? RequiredXPAmount;
    public int MyLevel;
    [NonSerializedField] public Action<int>? ClickCallback;

    [NonSerializedField] public ERewardState State;
    private AssetHandle<Sprite>? _pictureLoad;

    public static string RewardPictureAddress(Item reward) => reward.IsLootBox()
        ? LootBoxPictureAddress + reward.UID + ".png"
        : OrmundStatics.GetSparePartIconAddrPath(reward.Type, reward.UID);

    public static ERewardState StateOf(int Level, AProgress Track)
    {
        if (Track.CurrentLevel < Level) return ERewardState.DEFAULT;
        return Track.ClaimedReward < Level ? ERewardState.CAN_CLAIM : ERewardState.CLAIMED;
    }

    public void BeginPlay(Item? RewardItem, Action<int>? ClaimRewardCallback)
    {
        ClickCallback = ClaimRewardCallback;
        if (MyButton != null)
        {
            MyButton.onClick.RemoveListener(OnClick);
            MyButton.onClick.AddListener(OnClick);
        }
        ClaimIndication?.SetActive(false);
        Checkmark?.SetActive(false);
        if (RewardItem != null) LoadPicture(RewardPictureAddress(RewardItem));
    }

    public void Refresh(int Index, AProgress? CurrentProgress)
    {
        MyLevel = Index;
        if (CurrentProgress == null) return;
        RefreshSlider(CurrentProgress);
        RefreshReward(CurrentProgress);
    }

    /// <summary>The bar's range and value for this level: full below the current level, empty above it.</summary>
    public void RefreshSlider(AProgress Track)
    {
        (int min, int max) = Track.CurrentLevel == MyLevel
            ? (Track.CurrentInterval.Amount, Track.CurrentInterval.MaxAmount)
            : Track.Config?.GetExpValesForLevel(MyLevel) ?? (0, 0);
        int value = Track.CurrentLevel == MyLevel ? Track.CurrentAmount : Track.CurrentLevel > MyLevel ? max : min;
        if (MySlider != null)
        {
            MySlider.minValue = min;
            MySlider.maxValue = max;
            MySlider.value = value;
        }
        if (RequiredXPAmount != null) RequiredXPAmount.text = min.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void RefreshReward(AProgress Track)
    {
        State = StateOf(MyLevel, Track);
        ClaimIndication?.SetActive(State == ERewardState.CAN_CLAIM);
        Checkmark?.SetActive(State == ERewardState.CLAIMED);
        Bricks?.SetActive(State != ERewardState.CLAIMED);
        if (MyRewardImage != null)
        {
            float scale = State == ERewardState.CLAIMED ? ImageScaleActiveClaimed.Y : ImageScaleActiveClaimed.X;
            MyRewardImage.transform.localScale = new Vector3(scale, scale, scale);
        }
    }

    /// <summary>The world position of the bar's value: the section's centre moved along x by the value's share of the width.</summary>
    public Vector3 GetSliderValuePosition()
    {
        Vector3 position = transform.position;
        if (MySlider == null) return position;
        float span = MySlider.maxValue - MySlider.minValue;
        float f = span == 0f ? 0f : (MySlider.value - MySlider.minValue) / span;
        float share = Utils.Remap(f, 0f, 1f, -0.5f, 0.5f);
        float width = transform is RectTransform rect ? rect.worldRect.Width : 0f;
        return new Vector3(position.X + share * width, position.Y, position.Z);
    }

    public void EndPlay() { }

    public override void OnDestroy()
    {
        MyButton?.onClick.RemoveListener(OnClick);
        ReleasePicture();
    }

    private void OnClick() => ClickCallback?.Invoke(MyLevel);

    private void LoadPicture(string address)
    {
        ReleasePicture();
        // Tied to this section too: one that was never shown gets no destroy hook to give it back.
        _pictureLoad = MyRewardImage.LoadSpriteAsync(address)?.ReleaseWith(this);
    }

    private void ReleasePicture()
    {
        _pictureLoad?.Release();
        _pictureLoad = null;
    }
}
