using System.Collections;
using Engine;
using TovrinPlugin;

namespace Ormund;

/// <summary>
/// The lobby tile that offers one spare part, drawn from the gacha box "ADS", for a rewarded ad. Each
/// watched ad grants the part and draws the next; an ad that does not finish keeps the same offer.
/// </summary>
public class UIGetPartForAd : Behaviour
{
    public const string BoxUID = "ADS";
    public const string Placement = "lobby_part_for_ad";

    public Gacha? MyGacha;
    public UIItemView? ItemView;
    public Button? AdButtton;
    [NonSerializedField] public Item? MyItem;

    public override void Start() => StartCoroutine(InitRoutine());

    private IEnumerator InitRoutine()
    {
        while (!Configs.Exist) yield return null;
        if (MyGacha == null) MyGacha = GetComponent<Gacha>() ?? gameObject.AddComponent<Gacha>();
        MyGacha.Init(Configs.I.PartsForAdConfig);
        if (AdButtton != null) AdButtton.onClick.AddListener(OnAdClick);
        InitNewItem();
    }

    public void InitNewItem()
    {
        List<Item>? drawn = MyGacha?.OpenBox(BoxUID, 1);
        if (drawn is { Count: > 0 } && drawn[0] != null)
        {
            MyItem = drawn[0];
            if (ItemView != null)
            {
                ItemView.BeginPlay(MyItem, false);
                ItemView.NewLabelObject?.SetActive(false);
            }
            gameObject.SetActive(true);
            return;
        }
        MyItem = null;
        gameObject.SetActive(false);
    }

    public void OnAdClick()
    {
        if (AdButtton != null) AdButtton.interactable = false;
        bool showing = OrmundStatics.RewardAdsRoutineWithSubstitution(gameObject, OnFinishAds, Placement);
        if (!showing && AdButtton != null) AdButtton.interactable = true;
    }

    public void OnFinishAds(bool bSuccess)
    {
        if (!EngineObject.Exists(this)) return;
        if (bSuccess)
        {
            IGameHub? hub = GameSeams.Hub;
            if (hub?.MyUser?.Data?.Inv != null && MyItem != null) hub.AddReward(MyItem, 1);
            InitNewItem();
        }
        if (AdButtton != null) AdButtton.interactable = true;
    }
}
