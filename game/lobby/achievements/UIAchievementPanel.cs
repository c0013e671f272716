/*
 * Shows the player's achievements in the lobby: a panel with one row per achievement, and a button
 * that opens it and carries a badge. The panel's BeginPlay reads the table through
 * HubAchievements, makes the rows and subscribes to the progress event; an update is then routed
 * by id to its row, which redraws itself from the record it is handed. A row's claim click goes
 * back to Achievements. The lobby button holds a subscription of its own while it is enabled.
 */
using Engine;
using Microsoft.Xna.Framework;
using TovrinPlugin;

namespace Ormund;

/// <summary>
/// The lobby's achievements panel: one row per achievement, in table order. The rows are built once per
/// lobby visit and follow the progress while the panel is hidden too.
/// </summary>
public class UIAchievementPanel : Behaviour
{
    public UIAchievementEntry? m_entryPrefab;
    public Transform? m_entriesParent;
    public Button? m_closeButton;
    [NonSerializedField] public List<UIAchievementEntry> m_entries = new();

    private Achievements? _subscribed;

    public void BeginPlay()
    {
        // Removing first keeps a repeated BeginPlay from closing the panel twice per click.
        m_closeButton?.onClick.RemoveListener(OnCloseClick);
        m_closeButton?.onClick.AddListener(OnCloseClick);
        ToggleSubs(true);
        UserAchievementsData? table = HubAchievements.GetUserAchievements();
        // Without a table the panel keeps its subscription but builds no rows.
        if (table?.dataTable == null) return;
        m_entries = new List<UIAchievementEntry>();
        if (m_entryPrefab == null) return;
        foreach (AchievementData data in table.dataTable.Values)
        {
            if (data == null) continue;
            UIAchievementEntry entry = EngineObject.Instantiate(m_entryPrefab, m_entriesParent, false);
            entry.BeginPlay(data);
            m_entries.Add(entry);
        }
    }

    public void EndPlay()
    {
        m_closeButton?.onClick.RemoveAllListeners();
        ToggleSubs(false);
    }

    public void Toggle(bool a_on) => gameObject.SetActive(a_on);

    /// <summary>
    /// Covers a panel destroyed without EndPlay; after EndPlay there is nothing left to drop.
    /// </summary>
    public override void OnDestroy() => ToggleSubs(false);

    /// <summary>
    /// Drops the old subscription before taking a new one, so subscribing twice still leaves one
    /// handler. It unsubscribes from the remembered instance, because the hub may be gone or hold
    /// another by then.
    /// </summary>
    private void ToggleSubs(bool bSubscribe)
    {
        if (_subscribed != null)
        {
            _subscribed.EventOnAchievementProgress -= Achievements_EventOnAchievementProgress;
            _subscribed = null;
        }
        if (!bSubscribe || HubAchievements.Get() is not { } achievements) return;
        achievements.EventOnAchievementProgress += Achievements_EventOnAchievementProgress;
        _subscribed = achievements;
    }

    private void Achievements_EventOnAchievementProgress(AchievementData? Data, int Delta)
    {
        if (Data == null) return;
        // Matched by id, not by reference: a level-up puts a new record in the table under the
        // same id.
        UIAchievementEntry? entry = m_entries.FirstOrDefault(e => EngineObject.Exists(e) && e.Id == Data.id);
        // Pictures change only with a claim (its zero update), never with progress.
        entry?.Refresh(Data, Delta == 0);
    }

    private void OnCloseClick() => MetaSeams.Lobby?.AchievementsPanel?.Toggle(false);
}

/// <summary>One achievement row: title, description, level background, icon, due reward, bar and claim button.</summary>
public class UIAchievementEntry : Behaviour
{
    public const string TitleKey = "SID_ACH_TITLE_";
    public const string DescriptionKey = "SID_ACH_DESC_";
    public const string LevelBackgroundAddress = "Assets/_Ormund/_VESKAR/ART/Achievements/T_AchBGs_Atlas.spriteatlas[T_AchBG_{0}]";
    public const string IconAddress = "Assets/_Ormund/_VESKAR/ART/Achievements/T_ACH_ICONS_ATLAS.spriteatlas[";
    public const string LootBoxPictureAddress = "Assets/_Ormund/Art/UI/Lootboxes/T_LootBox_";

    public Text? m_title;
    public Text? m_description;
    public Image? m_iconBg;
    public Image? m_icon;
    public Slider? m_progressSlider;
    public Text? m_progressSliderText;
    public Image? m_sliderFillImage;
    /// <summary>[0] while the progress is below the level's end, [1] once it reaches it.</summary>
    public List<Color>? m_progressSliderFillColors;
    public Image? m_rewardIcon;
    public Button? m_claimRewardButton;

    [NonSerializedField] private string? _id;
    public string? Id => _id;

    /// <summary>
    /// One handle per image, owned by this row until a newer load replaces it or the row is
    /// destroyed.
    /// </summary>
    private readonly Dictionary<Image, AssetHandle<Sprite>> _loads = new();

    public static string BackgroundAddress(int Level) => string.Format(LevelBackgroundAddress, Level);
    /// <summary>
    /// IconAddress ends in an open bracket, which is closed here; a null id gives empty brackets.
    /// </summary>
    public static string AchievementIconAddress(string? Id) => IconAddress + Id + "]";

    public void BeginPlay(AchievementData a_data)
    {
        if (a_data == null) return;
        _id = a_data.id;
        // Without an id the texts keep what the prefab had; an id with no translation blanks them.
        if (!string.IsNullOrEmpty(_id))
        {
            if (m_title != null) m_title.text = Locale.GetText(TitleKey + _id) ?? "";
            if (m_description != null) m_description.text = Locale.GetText(DescriptionKey + _id) ?? "";
        }
        Refresh(a_data, true);
        m_claimRewardButton?.onClick.RemoveListener(OnClaimClick);
        m_claimRewardButton?.onClick.AddListener(OnClaimClick);
    }

    public void Refresh(AchievementData a_data, bool a_refreshIcons)
    {
        if (a_data == null) return;
        if (a_refreshIcons)
        {
            Item? reward = a_data.GetCurrentReward();
            if (reward.IsLootBox()) LoadPicture(m_rewardIcon, LootBoxPictureAddress + reward!.UID + ".png");
            LoadPicture(m_iconBg, BackgroundAddress(a_data.level));
            LoadPicture(m_icon, AchievementIconAddress(a_data.id));
        }
        m_claimRewardButton?.gameObject.SetActive(a_data.HasUnclaimedReward());
        if (m_progressSlider != null)
        {
            // The bounds go in before the value, so it is never set against the previous level's
            // range. With bounds 10 to 50 and progress 30 the bar stands halfway, while the text
            // reads 30/50 because it shows total progress.
            m_progressSlider.minValue = a_data.minMax.x;
            m_progressSlider.maxValue = a_data.minMax.y;
            m_progressSlider.value = a_data.currentProgress;
        }
        if (m_progressSliderText != null) m_progressSliderText.text = string.Format("{0}/{1}", a_data.currentProgress, a_data.minMax.y);
        if (m_sliderFillImage != null)
            m_sliderFillImage.color = m_progressSliderFillColors.GetSafe(a_data.currentProgress >= a_data.minMax.y ? 1 : 0);
    }

    public override void OnDestroy()
    {
        // Clearing the table after the releases keeps a second call from releasing the same
        // handles again.
        m_claimRewardButton?.onClick.RemoveAllListeners();
        foreach (AssetHandle<Sprite> handle in _loads.Values) handle.Release();
        _loads.Clear();
    }

    private void OnClaimClick()
    {
        if (!GameSeams.HubExists) return;
        Achievements? achievements = HubAchievements.Get();
        if (achievements == null) return;
        // The button stays hidden until the next Refresh, which decides again from the rewards
        // still due. A refused claim leaves it visible.
        if (achievements.ClaimReward(_id)) m_claimRewardButton?.gameObject.SetActive(false);
        else Log.Error("Unable to claim achievement reward! " + _id);
    }

    /// <summary>Starts a picture load; a later load of the same picture replaces an earlier one still on its way.</summary>
    private void LoadPicture(Image? target, string address)
    {
        if (target == null) return;
        // The earlier load, released, never shows.
        if (_loads.Remove(target, out var earlier)) earlier.Release();
        // Tied to the panel too: one that was never shown gets no destroy hook to give it back.
        if (target.LoadSpriteAsync(address)?.ReleaseWith(this) is { } handle) _loads[target] = handle;
    }
}

/// <summary>The lobby's achievements button, with a badge counting the due levels.</summary>
public class UIAchievementsButton : UIButtonClick
{
    public GameObject? m_notificationObject;
    public Text? m_notificationText;

    private Achievements? _subscribed;

    protected override void OnEnableRoutine()
    {
        base.OnEnableRoutine();
        if (GameSeams.HubExists && HubAchievements.Get() is { } achievements)
        {
            // Enable and disable must alternate, since no earlier subscription is dropped here.
            achievements.EventOnAchievementProgress += Achievements_EventOnAchievementProgress;
            _subscribed = achievements;
        }
        // Catches up with changes missed while the button was disabled.
        RefreshBadge();
    }

    protected override void OnDisableRoutine()
    {
        base.OnDisableRoutine();
        if (_subscribed == null) return;
        _subscribed.EventOnAchievementProgress -= Achievements_EventOnAchievementProgress;
        _subscribed = null;
    }

    public override void OnButtonClick() => MetaSeams.Lobby?.AchievementsPanel?.Toggle(true);

    private void Achievements_EventOnAchievementProgress(AchievementData? Data, int Delta) => RefreshBadge();

    /// <summary>
    /// Recounts from scratch instead of adding the event's delta, so a missed update can't leave it
    /// off. No achievements count as 0, which hides the badge and leaves its old text unseen; a
    /// count of 3 shows it with "3".
    /// </summary>
    public void RefreshBadge()
    {
        int n = HubAchievements.Get()?.UnclaimedRewardsCount() ?? 0;
        m_notificationObject?.SetActive(n > 0);
        if (n > 0 && m_notificationText != null) m_notificationText.text = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
