/*
 * Exercises the small windows over the lobby: toasts, part descriptions, the offer panel and the
 * clear confirmation, plus the buttons shown for authoring. Tests start the lobby from
 * LobbySceneTestBase, with a LobbyHub when purchases or a player's inventory matter, open a
 * window, let frames pass for loading and movement, and inspect the result. Windows differ in
 * lifetime: toasts are reused from a queue, the offer panel stays in the scene, and each clear
 * confirmation is created anew and destroyed on closing.
 */
using Engine;
using Microsoft.Xna.Framework;
using Ormund;
using TovrinPlugin;
using Xunit;
using EType = Ormund.FSparePart.EType;

namespace Tests.Game;

/// <summary>The lobby's toasts, part descriptions, clear confirmation, offer panel and authoring buttons.</summary>
public class LobbyPopupTests : LobbySceneTestBase
{
    /// <summary>
    /// Carries the id the offer panel waits for, so raising it counts as the offer's own completed
    /// purchase.
    /// </summary>
    private static StoreProduct Offer() => new() { Id = UIOfferPanel.OfferProductId };

    [Fact]
    public void The_fourth_toast_reuses_the_first_shows_the_new_message_and_is_drawn_over_the_others()
    {
        StartLobby();
        var kinds = new[] { InfoPanelType.NO_ADS, InfoPanelType.NO_INTERNET, InfoPanelType.COMING_SOON };
        foreach (InfoPanelType kind in kinds)
        {
            // The frames after each request let that toast finish loading before the next is asked
            // for, so the queue really holds three when the fourth comes.
            UI.ShowInfoPanel(kind, -1, null);
            Frames(3);
        }
        // The head of the queue is the oldest toast and therefore the next to be reused.
        UIInfoPopUp first = UI.InfoPanels.Peek();
        Assert.Equal(3, UI.InfoPanels.Count);

        // With three toasts present no fourth is created: the oldest moves to the end of the
        // queue. The text key given here takes the place of the kind's own message.
        UI.ShowInfoPanel(InfoPanelType.COMING_SOON, -1, "SID_NO_RES");
        Frames(3);
        Assert.Equal(3, Count<UIInfoPopUp>());
        Assert.Same(first, UI.InfoPanels.Last());
        Assert.Equal(Locale.GetText("SID_NO_RES"), first.Description!.text);
        // The last sibling is drawn on top, so a reused toast must also move to the end of its
        // parent's children.
        Assert.Equal(first.transform.parent!.childCount - 1, first.transform.GetSiblingIndex());
    }

    [Fact]
    public void Toasts_asked_for_while_earlier_ones_still_load_each_make_a_toast_and_then_the_oldest_is_reused()
    {
        StartLobby();
        // No frame passes between the requests, so none of them finds a loaded toast to reuse and
        // five are made, above the usual three.
        for (int i = 0; i < 5; i++) UI.ShowInfoPanel(InfoPanelType.NO_ADS, -1, null);
        Frames(3);
        Assert.Equal(5, Count<UIInfoPopUp>());

        UIInfoPopUp oldest = UI.InfoPanels.Peek();
        // Reuse needs no loading, so the queue is checked without running a frame. It keeps its
        // five toasts and does not shrink back to three.
        UI.ShowInfoPanel(InfoPanelType.NO_INTERNET, -1, null);
        Assert.Same(oldest, UI.InfoPanels.Last());
        Assert.Equal(5, UI.InfoPanels.Count);
    }

    [Fact]
    public void A_part_description_sits_on_the_clicked_part_shows_its_text_and_hides_after_a_moment()
    {
        StartLobby();
        Lobby.ToggleConstructionMode(true);
        Frames(30);
        UISparePartInfoPanels infos = UI.UIConstr!.GetComponent<UISparePartInfoPanels>()!;
        Assert.Same(infos, UI.UIConstr.InfoPanels);
        // Entries may have no item, hence the null check while looking for a wheel.
        UIInventorySparePart entry = EngineObject.FindObjectsOfType<UIInventorySparePart>().First(e => e.MyItem?.Type == nameof(EType.WHEEL));

        infos.ShowInfoPanel(entry.transform, entry.MyItem!.UID);
        Frames(3);
        UISparePartPopup popup = Assert.Single(infos.InfoPanels);
        // The popup becomes a child of the clicked part with no offset, so it sits exactly on it.
        Assert.Same(entry.transform, popup.transform.parent);
        Assert.Equal(Vector3.Zero, popup.transform.localPosition);
        Assert.Equal(Locale.GetText("SID_SP_DESC_" + entry.MyItem.UID), popup.InfoText!.text);
        // The check above would also pass if the lookup merely returned its key, so this one makes
        // sure a real text exists.
        Assert.NotEqual("SID_SP_DESC_" + entry.MyItem.UID, popup.InfoText.text);
        Assert.True(popup.gameObject.activeSelf);

        Frames(90);
        Assert.False(popup.gameObject.activeSelf);
    }

    /// <summary>
    /// The cases cover a shrinking offer (two of five tiles go), a first offer with no tiles yet,
    /// and a growing one that keeps two tiles and adds two.
    /// </summary>
    [Theory]
    [InlineData(5, 3)]
    [InlineData(0, 3)]
    [InlineData(2, 4)]
    public void The_offer_panel_keeps_one_tile_per_offered_item_dropping_surplus_tiles_from_the_front(int tilesBefore, int items)
    {
        StartLobby();
        UIOfferPanel panel = UI.offerPanel!;
        // The longer of the two lengths is taken, so both the earlier and the new offer can be cut
        // from this list. Copies keep the config's own items untouched.
        List<Item> parts = Configs.I.offerConfig!.availableParts!.Take(Math.Max(tilesBefore, items)).Select(i => new Item(i)).ToList();
        if (tilesBefore > 0) panel.InitOffer(parts.Take(tilesBefore).ToList());
        List<UIItemView> before = panel.m_itemViews?.ToList() ?? new List<UIItemView>();
        Assert.Equal(tilesBefore, before.Count);

        // Told apart by their amounts.
        List<Item> offer = parts.Take(items).Select((p, i) => new Item(p) { Amount = 11 + i }).ToList();
        // The new items carry amounts 11, 12, 13 and so on, so the labels compared below prove the
        // order of the tiles as well as their number.
        panel.InitOffer(offer);
        Frames(1);

        Assert.Equal(items, panel.m_itemViews!.Count);
        Assert.All(panel.m_itemViews, v => Assert.True(EngineObject.Exists(v)));
        // From 5 tiles to 3 items, 2 are dropped: the former tiles 2, 3 and 4 become tiles 0, 1
        // and 2. From 2 to 4 nothing is dropped and the old tiles stay in front.
        int dropped = Math.Max(0, tilesBefore - items);
        Assert.All(before.Take(dropped), v => Assert.False(EngineObject.Exists(v)));
        Assert.Equal(before.Skip(dropped), panel.m_itemViews.Take(before.Count - dropped));
        Assert.Equal(offer.Select(i => i.Amount.ToString()), panel.m_itemViews.Select(v => v.AmountLabel!.text));
    }

    [Fact]
    public void An_offered_part_the_player_already_owns_in_that_amount_gets_no_forced_new_badge()
    {
        LobbyHub hub = WithHub();
        StartLobby();
        // The same wheel is offered in an amount the player has and in a larger one. Owning the
        // part is not enough to lose the badge; the offered amount must be covered too.
        Item owned = new(nameof(EType.WHEEL), "WheelBig_COMMON", 1, 0);
        Item more = new(nameof(EType.WHEEL), "WheelBig_COMMON", 5, 0);
        Item missing = new(nameof(EType.WEAPON), "Gun_EPIC", 1, 0);
        Assert.True(hub.MyUser!.Data!.Inv!.Has(owned));

        UI.offerPanel!.InitOffer(new List<Item> { owned, more, missing });
        List<UIItemView> tiles = UI.offerPanel.m_itemViews!;
        Assert.False(tiles[0].NewLabelObject!.activeSelf);
        Assert.True(tiles[1].NewLabelObject!.activeSelf);
        Assert.True(tiles[2].NewLabelObject!.activeSelf);
    }

    [Fact]
    public void A_failed_purchase_keeps_the_offer_open_for_another_try_and_a_completed_one_closes_it()
    {
        LobbyHub hub = WithHub();
        StartLobby();
        UIOfferPanel panel = UI.offerPanel!;
        var offer = new List<Item> { new(nameof(EType.WHEEL), "WheelBig_COMMON", 1, 0) };
        UI.ShowOfferPanel(offer);
        Assert.Equal(Locale.GetText(UIOfferPanel.BuySID), panel.m_priceText!.text);
        // The panel is given time to open before its button is used.
        Frames(40);

        // Buying subscribes to the purchase result and hands the hub the very list that was shown.
        panel.m_buyButton!.onClick.Invoke();
        Assert.Same(offer, Assert.Single(hub.Offers));
        Assert.Equal(1, hub.PurchaseListeners);
        // A null product stands for a failed purchase. The panel must unsubscribe here too, or a
        // second try would leave two listeners.
        hub.RaisePurchase(null);
        Assert.Equal(0, hub.PurchaseListeners);
        Frames(60);
        Assert.True(panel.gameObject.activeSelf);

        panel.m_buyButton.onClick.Invoke();
        hub.RaisePurchase(Offer());
        Assert.Equal(0, hub.PurchaseListeners);
        Frames(60);
        Assert.False(panel.gameObject.activeSelf);
        // The panel stays in the scene for the next offer.
        Assert.True(EngineObject.Exists(panel));
    }

    [Fact]
    public void A_buy_that_cannot_start_stops_listening_so_a_later_ads_free_purchase_leaves_the_offer_open()
    {
        LobbyHub hub = WithHub();
        // The hub will record the request but answer that no purchase began, so no result of this
        // offer will ever follow.
        hub.BuyStarts = false;
        StartLobby();
        UIOfferPanel panel = UI.offerPanel!;
        UI.ShowOfferPanel(new List<Item> { new(nameof(EType.WHEEL), "WheelBig_COMMON", 1, 0) });
        Frames(40);

        panel.m_buyButton!.onClick.Invoke();
        // The subscription is gone as soon as the start is refused, without waiting for a result.
        Assert.Equal(0, hub.PurchaseListeners);
        // A purchase of some other product is announced; with no listener left, it cannot close
        // the offer.
        hub.RaisePurchase(new StoreProduct { Id = "com.kelvara.adsfree" });
        Frames(60);
        Assert.True(panel.gameObject.activeSelf);
    }

    [Fact]
    public void Yes_on_the_clear_confirmation_leaves_only_the_pilot_on_the_car_and_no_only_closes()
    {
        StartLobby();
        // The count is kept to show that answering no leaves the car unchanged.
        int parts = Lobby.GetCurrentCar()!.Parts!.Count;

        Lobby.ShowSureClearPanel();
        Frames(40);
        UISureClearPanel panel = EngineObject.FindObjectOfType<UISureClearPanel>()!;
        panel.NoButton!.onClick.Invoke();
        Frames(60);
        Assert.False(EngineObject.Exists(panel));
        Assert.Equal(parts, Lobby.GetCurrentCar()!.Parts!.Count);

        // The first panel was destroyed, so this request has to build another one.
        Lobby.ShowSureClearPanel();
        Frames(40);
        UISureClearPanel again = EngineObject.FindObjectOfType<UISureClearPanel>()!;
        Assert.NotSame(panel, again);
        again.YesButton!.onClick.Invoke();
        Frames(60);
        Assert.False(EngineObject.Exists(again));
        // Clearing keeps the pilot, so the car is left with exactly one part and not with none.
        Assert.Equal(EType.PILOT, Assert.Single(Lobby.GetCurrentCar()!.Parts!).MyType);
    }

    [Fact]
    public void Yes_on_the_clear_confirmation_without_a_lobby_driver_only_closes_it()
    {
        // Only a canvas and the lobby screen component are built here, with the panel's prefab
        // address set by hand since no scene supplies it. The yes button must work without a
        // driver whose car it could clear.
        var canvas = UIFactory.Canvas();
        var ui = canvas.gameObject.AddComponent<UILobby>();
        ui.SureClearPanelRef = "Assets/_Ormund/Prefabs/UI/UISureClearPanel.prefab";
        ui.ShowSureClearPanel();
        Frames(40);
        UISureClearPanel panel = EngineObject.FindObjectOfType<UISureClearPanel>()!;
        panel.YesButton!.onClick.Invoke();
        Frames(60);
        Assert.False(EngineObject.Exists(panel));
        Assert.False(LobbyGameMode.Exist);
    }

    /// <summary>
    /// The button needs the authoring flag and the absence of a game manager: with a hub it stays
    /// hidden even though the flag is set.
    /// </summary>
    [Theory]
    [InlineData(false, true, true)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    public void The_save_to_blueprints_button_shows_only_in_the_authoring_lobby(bool withHub, bool authoring, bool shown)
    {
        if (withHub) WithHub();
        // The flag is set after the scene is loaded and before its first frame, so the lobby
        // already sees it while starting.
        StartLobby(lobby => lobby.bAdminConstructorMode = authoring);
        Frames(2);
        // Inactive objects are included in the search, because a hidden button remains in the
        // scene and must still be found.
        UISaveCarToBPsConfigButton button = EngineObject.FindObjectsOfType<UISaveCarToBPsConfigButton>(true).Single();
        Assert.Equal(shown, button.gameObject.activeSelf);
        // The debug reward button never stays.
        Assert.Empty(EngineObject.FindObjectsOfType<UILobbyDebugAddRewardButtom>(true));
    }
}
