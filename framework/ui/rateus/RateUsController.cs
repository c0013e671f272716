using System.Globalization;
using Engine;

namespace TovrinPlugin;

/// <summary>
/// Asks the player, when the game chooses, whether they like the game. Yes is final and opens the store's
/// review flow; No or closing the pop-up is a refusal, and the question may come back once
/// <see cref="RateUsDelaySec"/> has passed. A game derives from this to add its own condition.
/// </summary>
public class RateUsController : Behaviour
{
    public static string RateUsResultSaveKey = "RateUsResult";
    public static string RateUsLastShow = "RateUsLastShow";

    public const int ResultNone = 0;
    public const int ResultAccepted = 1;
    public const int ResultDeclined = -1;

    /// <summary>The wait after a refusal before the question may come again (three days).</summary>
    public float RateUsDelaySec = 259200f;

    /// <summary>Where the pop-up is created.</summary>
    public Transform? RateUsPanelParent;

    /// <summary>The address of the pop-up's template.</summary>
    public string? UIInfoPanelRef;

    /// <summary>The pop-up made last, or none.</summary>
    [NonSerializedField] public UIRateUs? UIRateUsInstance;

    /// <summary>A pop-up is being made; a second request meanwhile would stack two.</summary>
    [NonSerializedField] public bool bPanelPending;

    /// <summary>The game's entry point; the three values go to the condition as they are.</summary>
    public void ShowRateUs(int IntParam, bool BoolParam, float FloatParam)
    {
        if (!ShowRateUsCondition(IntParam, BoolParam, FloatParam)) return;
        int result = GetRateUsResult();
        if (result == ResultNone || (result == ResultDeclined && IsRateUsDelayElapsed())) ShowRateUsPanel();
    }

    /// <summary>Whether this moment suits the question; always in the base.</summary>
    public virtual bool ShowRateUsCondition(int IntParam, bool BoolParam, float FloatParam) => true;

    /// <summary>Makes the pop-up from its template and shows it with this controller's handlers.</summary>
    public virtual void ShowRateUsPanel()
    {
        // One question at a time: a pop-up on screen or on its way is not made again.
        if (bPanelPending || (EngineObject.Exists(UIRateUsInstance) && UIRateUsInstance!.IsPanelShown)) return;
        if (string.IsNullOrEmpty(UIInfoPanelRef))
        {
            Log.Error("Rate us: no pop-up template is set", this);
            return;
        }
        bPanelPending = true;
        Spawn.InstantiateAsync(UIInfoPanelRef, RateUsPanelParent, OnPanelCreated);
    }

    private void OnPanelCreated(GameObject? go)
    {
        bPanelPending = false;
        if (go == null) return;
        if (!EngineObject.Exists(this))
        {
            go.ADestroy();
            return;
        }
        UIRateUsInstance = go.GetComponent<UIRateUs>();
        if (go.GetComponent<Panel>() is UIRateUs panel) panel.Toggle(true, OnYesClick, OnNoClick, OnCloseClick);
    }

    public virtual void OnYesClick()
    {
        Persistence.SaveEncrypted(RateUsResultSaveKey, ResultAccepted);
        ReviewRoutine().Forget();
        ClosePanel();
    }

    public virtual void OnNoClick() => Decline();

    public virtual void OnCloseClick() => Decline();

    /// <summary>The stored answer: 0 never answered, 1 accepted, -1 declined or closed.</summary>
    public int GetRateUsResult() => Persistence.GetEncrypted(RateUsResultSaveKey, ResultNone);

    /// <summary>Whether the wait since the last refusal is over; a missing or unreadable time counts as over.</summary>
    public bool IsRateUsDelayElapsed()
    {
        string? stored = Persistence.GetEncrypted(RateUsLastShow, string.Empty);
        if (string.IsNullOrEmpty(stored)
            || !DateTime.TryParse(stored, CultureInfo.CurrentCulture, DateTimeStyles.None, out var lastShow))
            return true;
        return (Clock.UtcNow - lastShow).TotalSeconds >= RateUsDelaySec;
    }

    private void Decline()
    {
        Persistence.SaveEncrypted(RateUsResultSaveKey, ResultDeclined);
        Persistence.SaveEncrypted(RateUsLastShow, Clock.UtcNow.ToString(CultureInfo.CurrentCulture));
        ClosePanel();
    }

    private void ClosePanel()
    {
        if (EngineObject.Exists(UIRateUsInstance)) UIRateUsInstance!.Toggle(false, null, null, null);
    }

    /// <summary>Asks the store for a review flow and launches it; only errors are noted, never the outcome.</summary>
    private static async Task ReviewRoutine()
    {
        var review = InAppReview.Current!;
        var request = await review.RequestReviewFlowAsync();
        if (request.IsError)
        {
            Log.Error("Rate us: the review flow was not given: " + request.ErrorCode);
            return;
        }
        var launch = await review.LaunchReviewFlowAsync(request.Flow);
        if (launch.IsError) Log.Error("Rate us: the review flow did not launch: " + launch.ErrorCode);
    }
}
