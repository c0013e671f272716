using Engine;
using Microsoft.Xna.Framework;
using TovrinPlugin;

namespace Ormund;

/// <summary>One sector of the reward roulette: the box picture, its parts label and the highlight rays.</summary>
public class UIRouletteSector : Behaviour
{
    public const string LootBoxPicturePath = "Assets/_Ormund/Art/UI/Lootboxes/T_LootBox_";
    public const int TwoLineAmount = 5;

    public Image? RewardImage;
    public Text? PartsAmountLabel;
    public GameObject? RaysVisual;

    public void BeginPlay(Item? RewardItem, float RewardScaleCoef)
    {
        if (RewardItem != null)
        {
            if (RewardImage != null) RewardImage.transform.localScale *= RewardScaleCoef;
            if (PartsAmountLabel != null) PartsAmountLabel.transform.localScale *= RewardScaleCoef;
            LoadPicture(RewardItem.UID);
            if (PartsAmountLabel != null) PartsAmountLabel.text = AmountText(PartsAmount(RewardItem.UID));
        }
        RaysVisual?.SetActive(false);
    }

    private void LoadPicture(string? UID)
    {
        if (string.IsNullOrEmpty(UID)) return;
        this.LoadSpriteAsync(LootBoxPicturePath + UID + ".png", sprite =>
        {
            if (EngineObject.Exists(RewardImage))
            {
                RewardImage!.sprite = sprite;
                RewardImage.transform.rotation = Quaternion.Identity;
            }
            if (EngineObject.Exists(PartsAmountLabel)) PartsAmountLabel!.transform.rotation = Quaternion.Identity;
        });
    }

    /// <summary>The parts in the catalogue box of that UID; 1 without the game manager or for a box the catalogue lacks.</summary>
    public static int PartsAmount(string? UID)
    {
        if (!GameSeams.HubExists) return 1;
        return HubLootBoxes.Get()?.Data?.GetBox(UID)?.RewardAmount ?? 1;
    }

    /// <summary>"x4"; from five parts up a second line with the localised word for parts.</summary>
    public static string AmountText(int Amount) =>
        Amount >= TwoLineAmount ? $"x{Amount}\n{Locale.GetText("SID_PARTS")}" : $"x{Amount}";

    public void PlayPickAnimation(float Duration)
    {
        RaysVisual?.SetActive(true);
        if (RewardImage != null)
        {
            Transform t = RewardImage.transform;
            t.DOScale(t.localScale.X * 1.5f, Duration);
            t.DOPunchRotation(new Vector3(0, 0, 90), Duration * 0.5f, 10, 1f);
        }
        RaysVisual?.transform.DOScale(1.5f, Duration * 0.5f);
    }
}
