using Engine;
using Microsoft.Xna.Framework;
using TovrinPlugin;

namespace Ormund;

/// <summary>
/// The trophy road screen: one section per level in a horizontal scroll view, the marker at the rating
/// on the current level's bar, and the rating itself. The top entry of the table only closes the range of
/// the level before it: its section is made and hidden.
/// </summary>
public class UITrophyRoad : Behaviour
{
    public const string SectionAddress = "Assets/_Ormund/Prefabs/UI/UITrophyRoadSection.prefab";

    /// <summary>Address of the section template.</summary>
    public string SectionPrefab = SectionAddress;
    public Transform? SectionsParent;
    public Transform? ProgressIndicator;
    public Text? RatingAmountText;
    public ScrollRect? SRect;
    public RectTransform? StubImage;
    [NonSerializedField] public List<UITrophyRoadSection> Sections = new();
    [NonSerializedField] public AProgress? CurrentProgress;

    /// <summary>Set while the sections are still being made.</summary>
    [NonSerializedField] public bool bBuilding;

    /// <summary>Starts the screen hidden and builds its sections in the background.</summary>
    public void BeginPlay() => Build().Forget();

    public void EndPlay() { }

    private async Task Build()
    {
        gameObject.SetActive(false);
        CurrentProgress = MetaSeams.Lobby?.TRoad?.Progress;
        Sections = new List<UITrophyRoadSection>();
        bBuilding = true;
        var levels = CurrentProgress?.Config?.Levels;
        if (levels != null)
        {
            for (int i = 0; i < levels.Count; i++)
            {
                GameObject? go = await Spawn.InstantiateAsync(SectionPrefab, SectionsParent);
                if (!EngineObject.Exists(this)) return;
                var section = go?.GetComponent<UITrophyRoadSection>();
                if (go == null || section == null) continue;
                float width = go.transform is RectTransform rect ? rect.rect.Width : 0f;
                go.transform.localPosition = new Vector3(i * width, 0f, 0f);
                // A click before the first redraw claims this section's own level, never level 0.
                section.MyLevel = i;
                section.BeginPlay(CurrentProgress!.GetReward(i), OnTrophySectionClick);
                Sections.Add(section);
            }
        }
        bBuilding = false;
        if (Sections.Count > 0) Sections[^1].gameObject.SetActive(false);
        if (StubImage != null) StubImage.SetAsLastSibling();
        FitRoad();
        RefreshProgress();
    }

    /// <summary>The stub takes the hidden top section's place and the scroll content ends just after it.</summary>
    private void FitRoad()
    {
        if (Sections.Count == 0 || Sections[^1].transform is not RectTransform last) return;
        float width = last.rect.Width;
        float end = (Sections.Count - 1) * width;
        if (StubImage != null)
        {
            StubImage.localPosition = new Vector3(end, StubImage.localPosition.Y, 0f);
            end += StubImage.rect.Width / 2f;
        }
        else end -= width / 2f;
        if (SRect?.content is { } content && SectionsParent is RectTransform parent && parent.parent == content)
            content.sizeDelta = new Vector2(parent.anchoredPosition.X + end + width / 4f, content.sizeDelta.Y);
    }

    /// <summary>Redraws the sections that exist and places the marker on the current level's bar.</summary>
    public void RefreshProgress()
    {
        if (CurrentProgress == null) return;
        int count = CurrentProgress.Config?.Levels?.Count ?? 0;
        for (int i = 0; i <= count - 2 && i < Sections.Count; i++)
        {
            UITrophyRoadSection section = Sections[i];
            if (!EngineObject.Exists(section)) continue;
            section.Refresh(i, CurrentProgress);
        }
        UITrophyRoadSection? current = Sections.GetSafe(CurrentProgress.CurrentLevel);
        if (EngineObject.Exists(current) && ProgressIndicator != null) ProgressIndicator.position = current!.GetSliderValuePosition();
        if (RatingAmountText != null)
            RatingAmountText.text = CurrentProgress.CurrentAmount.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Shows the screen (redrawn a frame later and scrolled to the current level) or hides it.</summary>
    public async Task Toggle(bool bShow)
    {
        gameObject.SetActive(bShow);
        if (!bShow) return;
        await Async.NextFrame();
        if (!EngineObject.Exists(this)) return;
        RefreshProgress();
        if (SRect != null && CurrentProgress != null && Sections.Count > 0)
            SRect.horizontalNormalizedPosition = CurrentProgress.CurrentLevel / (float)Sections.Count;
    }

    private void OnTrophySectionClick(int Level)
    {
        MetaSeams.Lobby?.TRoad?.ClaimReward(Level);
        RefreshProgress();
    }
}

/// <summary>The lobby's trophy button: the rating, and a dot while a reached level waits to be claimed.</summary>
public class UITrophyRoadButton : UIButtonClick
{
    public Text? RatingAmount;
    public GameObject? NotificationIndicator;

    private TrophyRoad? _subscribed;

    public void BeginPlay()
    {
        Redraw();
        ToggleSubsToRatingChange(true);
    }

    public void EndPlay() => ToggleSubsToRatingChange(false);

    public void ToggleSubsToRatingChange(bool bSubscribe)
    {
        if (_subscribed != null)
        {
            _subscribed.EventOnProgressChange -= TrophyRoad_EventOnProgressChange;
            _subscribed = null;
        }
        if (!bSubscribe || MetaSeams.Lobby?.TRoad is not { } road) return;
        road.EventOnProgressChange += TrophyRoad_EventOnProgressChange;
        _subscribed = road;
    }

    public override void OnButtonClick() => MetaSeams.Lobby?.ToggleTrophyRoad(true);

    public override void OnDestroy() => ToggleSubsToRatingChange(false);

    private void TrophyRoad_EventOnProgressChange(Item CurrentInterval, int CurrentAmount, int CurrentLevel, int DeltaLevel, List<Item>? Reward) =>
        Redraw();

    private void Redraw()
    {
        TrophyRoad? road = MetaSeams.Lobby?.TRoad;
        if (RatingAmount != null)
            RatingAmount.text = (road?.Progress?.CurrentAmount ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
        NotificationIndicator?.SetActive(EngineObject.Exists(road) && road!.HasUnclaimed());
    }
}

/// <summary>Closes the trophy road screen.</summary>
public class UITrophyRoadCloseButton : UIButtonClick
{
    public override void OnButtonClick() => MetaSeams.Lobby?.ToggleTrophyRoad(false);
}
