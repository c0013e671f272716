/*
 * Runs the game manager, CGame, on objects made in code and follows rewards, purchases, new-item
 * marks, haptics and fight thresholds through to the inventory and the save. MakeGame adds the
 * player, stats and lootbox controller before CGame, then begins play for the player and starts
 * the lootboxes. Saved reads the player data back from storage, so the tests check what was
 * written and not just what is in memory. Where a save must be proved, the stored key is deleted
 * first, so only a new write can bring it back.
 */
using Brinvale;
using Engine;
using Ormund;
using Tests.Engine;
using Tests.Publisher;
using TovrinPlugin;
using Xunit;
using EType = Ormund.FSparePart.EType;

namespace Tests.Game;

/// <summary>Stands in for the lobby driver: records every reward shown, with the inventory as it was then.</summary>
public class FakeRewardLobby : Behaviour, ILobbyRewardHost
{
    /// <summary>
    /// OwnedThen is how many of the shown item the player held at the moment of the call, or -1
    /// when several items were shown or Owned is unset. The list is copied, so later changes to it
    /// don't alter the record.
    /// </summary>
    public readonly List<(List<Item> Shown, int OwnedThen)> Calls = new();
    public Func<Item, int>? Owned;

    public void ShowLootboxReward(List<Item> Rewards) =>
        Calls.Add((Rewards.ToList(), Rewards.Count == 1 && Owned != null ? Owned(Rewards[0]) : -1));
}

public class FakeAdsFreeButton : Behaviour, IAdsFreeButton { }

/// <summary>The game manager on an object made in code, with the player and the game's lootbox slots.</summary>
public class CoreGameManagerTests : ServicesGameTestBase
{
    /// <summary>
    /// The game's content has to be installed before MakeGame can load the lootbox config by its
    /// address.
    /// </summary>
    public CoreGameManagerTests() => EngineSetup.InstallContent(typeof(Configs).Assembly, typeof(Locale).Assembly);

    private static CGame MakeGame(bool lootBoxes = true)
    {
        // CGame goes on last because it looks for its companions when it is created and logs an
        // error for each one it doesn't find.
        var go = new GameObject("CGame");
        var user = go.AddComponent<User>();
        user.UserStats = go.AddComponent<Stats>();
        if (lootBoxes) go.AddComponent<LootBoxController>().Data = ConfigAssets.Load<LootBoxConfigSO>(LootBoxConfigSO.Address);
        var game = go.AddComponent<CGame>();
        user.BeginPlay();
        // As the start-up does it once loading is done (the lobby it then asks for does not exist here).
        game.StartLootBoxes();
        return game;
    }

    /// <summary>
    /// Gives null when nothing is stored, despite the non-null return type; tests use that to
    /// detect a missing save.
    /// </summary>
    private static FUserData Saved() => Persistence.GetEncrypted<FUserData?>(User.SaveKey, null)!;

    [Fact]
    public void Created_it_registers_as_the_hub_keeps_the_screen_awake_and_reports_each_missing_component()
    {
        // Switched off first, so finding it on proves that creating the manager did it.
        Screen.keepAwake = false;
        var game = new GameObject("CGame").AddComponent<CGame>();

        Assert.Same(game, GameSeams.Hub);
        Assert.True(Screen.keepAwake);
        foreach (string missing in new[] { "User", "LootBoxController", "CarBLueprintProvider", "Locale", "Audio Comp", "Notifications Comp" })
            Assert.True(Log.Has(LogLevel.Error, $"Unable to find {missing}!"), missing);
    }

    [Fact]
    public void A_combat_lootbox_goes_into_a_free_slot_and_opens_and_with_every_slot_full_it_is_dropped_but_still_saved()
    {
        CGame game = MakeGame();
        LootBoxController ctr = game.LBCtr!;
        int free = ctr.FreeSlotsAmount();
        int firstFree = ctr.FreeSlotIndex();
        Assert.True(free > 0);

        var first = new Item("LootBox", "COMMON", 1, 0);
        game.AddCombatReward(first);
        // The reward item reports back through MaxAmount: it receives the index of the slot the
        // box went into.
        Assert.Equal(firstFree, first.MaxAmount);
        Assert.Equal(FLootBox.EState.OPENING, ctr.GetMyBox(first.MaxAmount)!.State);

        // Starts at 1 because the first box already took one of the free slots.
        for (int i = 1; i < free; i++) game.AddCombatReward(new Item("LootBox", "COMMON", 1, 0));
        Assert.Equal(0, ctr.FreeSlotsAmount());
        // The save is stored under the key with a _cr suffix. With it deleted, the last check can
        // pass only if the refused box still led to a save.
        Prefs.DeleteKey(User.SaveKey + "_cr");
        int errors = Errors();

        var extra = new Item("LootBox", "COMMON", 1, 0);
        game.AddCombatReward(extra);

        // -1 in place of a slot index marks a box that was not stored.
        Assert.Equal(-1, extra.MaxAmount);
        Assert.True(Log.Has(LogLevel.Error, "There is no free slot!"));
        Assert.Equal(errors + 1, Errors());
        Assert.NotNull(Saved());
    }

    [Fact]
    public void A_combat_rating_reward_joins_the_inventory_is_remembered_as_given_and_a_bad_reward_is_reported_and_saved()
    {
        CGame game = MakeGame();
        var rating = new Item("Resource", "RATING", 12, 0);
        game.AddCombatReward(rating);

        Assert.Same(rating, CGame.GetDataForRatingVFX());
        Assert.Equal(12, Saved().Inv!.Get("Resource", "RATING")!.Amount);

        Prefs.DeleteKey(User.SaveKey + "_cr");
        // A missing reward and one with an empty type are each reported, and neither stops the
        // save.
        game.AddCombatReward(null);
        game.AddCombatReward(new Item("", "X", 1, 0));
        Assert.Equal(2, Log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.StartsWith("Something wrong with combat reward! ")));
        Assert.NotNull(Saved());
        // Handed out once (the fly-in plays once per reward), and the bad rewards kept nothing.
        Assert.Null(CGame.GetDataForRatingVFX());
    }

    [Fact]
    public void An_opened_box_is_on_disk_with_its_rewards_before_the_frame_that_shows_them_is_drawn()
    {
        using var dir = new TempFolder();
        var file = new FilePrefsStore(dir.File("prefs.json"));
        // A store backed by a file lets the test tell values in memory from values on disk.
        Prefs.Store = file;
        CGame game = MakeGame();
        LootBoxController ctr = game.LBCtr!;
        int slot = ctr.AddBox("COMMON");
        ctr.StartOpen(slot);
        // The box must have finished its waiting time before OpenSlot can pay out.
        ctr.SpeedUp(slot, 100000);
        Frames(1);
        var shown = new List<Item>();
        // Subscribed just before the opening, so only the rewards of this box are collected.
        game.LBCtr!.EventOnLootBoxOpenReward += (_, _, rewards) => shown.AddRange(rewards!);
        int before = OrmundStatics.AllSpareParts(game.MyUser!.Data!.Inv).Sum(i => i.Amount);

        ctr.OpenSlot(slot);
        Assert.True(file.IsDirty, "nothing is written inside the opening itself");
        Frames(1);

        // What a run killed now would find: the rewards in the inventory and the slot empty, so the same box
        // can't be opened again for another draw.
        Assert.NotEmpty(shown);
        // A fresh store on the same path sees only what reached the file, as the next start of the
        // game would.
        Prefs.Store = new FilePrefsStore(dir.File("prefs.json"));
        Assert.Equal(before + shown.Sum(i => i.Amount), OrmundStatics.AllSpareParts(Saved().Inv).Sum(i => i.Amount));
        FLootBoxStore slots = Persistence.GetEncrypted<FLootBoxStore?>("LootBoxesKey", null)!;
        Assert.True(string.IsNullOrEmpty(slots.Slots![slot]?.UID));
    }

    [Fact]
    public void A_lootbox_reward_of_three_opens_three_boxes_at_once_and_grants_everything_through_one_opening()
    {
        CGame game = MakeGame();
        var openings = new List<int>();
        game.LBCtr!.EventOnLootBoxOpenReward += (box, amount, rewards) => openings.Add(rewards?.Count ?? 0);
        int before = OrmundStatics.AllSpareParts(game.MyUser!.Data!.Inv).Sum(i => i.Amount);
        FLootBox box = game.LBCtr.Data!.GetBox("COMMON")!;

        // The lower-case UID has to find the COMMON box.
        game.AddReward(new Item("LootBox", "common", 1, 0), 3);

        // Three boxes make one event carrying three times the box's reward amount, not three
        // events.
        int drawn = Assert.Single(openings);
        Assert.Equal(3 * box.RewardAmount, drawn);
        Assert.Equal(before + drawn, OrmundStatics.AllSpareParts(Saved().Inv).Sum(i => i.Amount));

        // An unknown box raises no opening, so the list still holds just the one from before.
        game.AddReward(new Item("LootBox", "NO_SUCH_BOX", 1, 0), 1);
        Assert.Single(openings);
    }

    [Fact]
    public void A_spare_part_reward_shows_in_the_lobby_before_it_is_added_and_outside_the_lobby_is_only_added()
    {
        CGame game = MakeGame();
        var part = new Item("WHEEL", "W_TEST", 1, 0);
        game.AddReward(part, 1);
        Assert.Equal(1, game.MyUser!.GetResAmount("WHEEL", "W_TEST"));

        var lobby = new GameObject("Lobby").AddComponent<FakeRewardLobby>();
        // Reads the inventory at the moment of showing. The player has one wheel from the first
        // reward, so 1 means shown before adding and 2 would mean after.
        lobby.Owned = i => game.MyUser.GetResAmount(i.Type, i.UID);
        game.AddReward(part, 1);
        // A resource goes through the same call but is not shown, which leaves a single recorded
        // call.
        game.AddReward(new Item("Resource", "RATING", 5, 0), 1);

        var call = Assert.Single(lobby.Calls);
        Assert.Equal(1, call.OwnedThen);
        Assert.Equal(2, Saved().Inv!.Get("WHEEL", "W_TEST")!.Amount);
    }

    [Fact]
    public void Buying_ads_free_twice_grants_it_once_cancels_ads_both_times_and_always_saves_and_announces()
    {
        StartAccepted();
        CGame game = MakeGame();
        var lobby = new GameObject("Lobby").AddComponent<FakeRewardLobby>();
        var button = new GameObject("AdsFreeButton").AddComponent<FakeAdsFreeButton>();
        // The button is inactive, and the purchase has to find and destroy it all the same.
        button.gameObject.SetActive(false);
        var announced = new List<StoreProduct?>();
        game.OnPurchaseResultEvent += p => announced.Add(p);
        var product = new StoreProduct { Id = CGame.AdsFreeProduct };

        game.OnPurchaseResult(product);
        Frames(1);
        Assert.True(CGame.HasAdsFree());
        Assert.False(EngineObject.Exists(button.gameObject));
        Assert.False(AdsManager.Instance.bIntersOn);
        Assert.False(AdsManager.Instance.bCanShowBanner);

        // Ads are switched back on and the save deleted, so the repeat purchase must cancel and
        // save again although it grants nothing.
        AdsManager.Instance.bIntersOn = true;
        Prefs.DeleteKey(User.SaveKey + "_cr");
        game.OnPurchaseResult(product);
        // A purchase without a product is still announced to listeners, as null.
        game.OnPurchaseResult(null);

        Assert.True(Log.Has(LogLevel.Warning, "Already has ads free!"));
        Assert.Equal(1, Saved().Inv!.Get("adsfree", "adsfree")!.Amount);
        Assert.False(AdsManager.Instance.bIntersOn);
        Assert.Equal(new StoreProduct?[] { product, product, null }, announced);
        Assert.Empty(lobby.Calls);
    }

    [Fact]
    public void A_purchase_through_the_game_reaches_analytics_once()
    {
        StartAccepted();
        Spawn(ServicePrefabs.Purchaser);
        CGame game = MakeGame();
        game.InitMobileInApps();
        // Store start-up and the purchase each take time to finish, so the test lets time pass
        // after both.
        Seconds(1.5f);
        Assert.True(MobileInAppPurchaser.BuyProduct(CGame.AdsFreeProduct));
        Seconds(1f);
        Assert.True(CGame.HasAdsFree());
        Assert.Equal(1, Sink.Count("payment_succeed"));
    }

    [Fact]
    public void The_offer_grants_what_was_stored_when_it_was_bought_and_without_stored_content_a_random_offer()
    {
        Configs configs = LoadGameConfigs();
        CGame game = MakeGame();
        var lobby = new GameObject("Lobby").AddComponent<FakeRewardLobby>();
        // The same wheel appears twice: both are granted, making 2, but the lobby shows one merged
        // entry.
        var offer = new List<Item> { new("WHEEL", "W_A", 1, 0), new("ARMOR", "A_B", 2, 0), new("WHEEL", "W_A", 1, 0) };

        CGame.BuyOffer(offer);
        game.OnPurchaseResult(new StoreProduct { Id = CGame.OfferProduct });

        Assert.Equal(2, game.MyUser!.GetResAmount("WHEEL", "W_A"));
        Assert.Equal(2, game.MyUser.GetResAmount("ARMOR", "A_B"));
        Assert.Equal(new[] { "W_A", "A_B" }, Assert.Single(lobby.Calls).Shown.Select(i => i.UID));
        Assert.True(Prefs.HasKey(CGame.OfferContentKey + "_cr"));

        // Deleting the stored offer forces the fallback to a random one, which still has to be
        // granted in full.
        Prefs.DeleteKey(CGame.OfferContentKey + "_cr");
        int before = OrmundStatics.AllSpareParts(game.MyUser.Data!.Inv).Sum(i => i.Amount);
        game.OnPurchaseResult(new StoreProduct { Id = CGame.OfferProduct });

        Assert.True(Log.Has(LogLevel.Error, "Something went wrong with offer items!"));
        Assert.Equal(configs.offerConfig!.offerPartsAmount, lobby.Calls[1].Shown.Count);
        Assert.Equal(before + lobby.Calls[1].Shown.Sum(i => i.Amount), OrmundStatics.AllSpareParts(game.MyUser.Data.Inv).Sum(i => i.Amount));
    }

    [Fact]
    public void The_first_copy_of_a_part_is_marked_new_a_second_is_not_and_the_count_is_of_kinds()
    {
        CGame game = MakeGame();
        var inv = new ItemStore();
        game.MyUser!.Data = new FUserData { Inv = inv };
        int changes = 0;
        game.EventOnNewItemsChange += () => changes++;
        // The inventory was replaced after MakeGame, so the manager must be told to watch the new
        // one.
        game.WatchInventory(inv);

        inv.Add(new Item("WHEEL", "W", 1, 0));
        inv.Add(new Item("WHEEL", "W", 1, 0));
        inv.Add(new Item("ARMOR", "A", 3, 0));
        inv.Add(new Item("Resource", "RATING", 5, 0));

        Assert.True(CGame.IsNewItem(new Item("WHEEL", "W", 1, 0)));
        Assert.False(CGame.IsNewItem(new Item("Resource", "RATING", 1, 0)));
        // Two wheels and three armour parts are five items but two kinds; the resource is never
        // marked.
        Assert.Equal(2, CGame.NewItemsAmount());
        // Only the first wheel and the armour raised the event; the second wheel changed no mark.
        Assert.Equal(2, changes);

        // Removing a mark that was never set still raises the event, so the count goes to 3.
        CGame.ToggleNewItem(false, new Item("PILOT", "NeverMarked", 1, 0));
        Assert.Equal(3, changes);
        CGame.ToggleNewItem(false, new Item("ARMOR", "A", 1, 0));
        Assert.False(CGame.IsNewItem(new Item("ARMOR", "A", 1, 0)));
        Assert.Equal(1, CGame.NewItemsAmount());
        Assert.Equal(4, changes);
    }

    [Fact]
    public void Without_a_game_manager_every_query_takes_its_default_and_a_scene_still_loads()
    {
        SceneManager.Register("CGameLoneScene", _ => new GameObject("Lone"));
        try
        {
            CGame.LoadScene("CGameLoneScene");
            Frames(1);
            // The static call loads the scene even though no manager exists to do it.
            Assert.Equal("CGameLoneScene", SceneManager.GetActiveScene().name);
        }
        finally { SceneManager.Builders.Remove("CGameLoneScene"); }

        CGame.ToggleNewItem(true, new Item("WHEEL", "W", 1, 0));
        CGame.HapticPositiveLight();
        Assert.False(CGame.Exist);
        Assert.False(CGame.HasAdsFree());
        Assert.False(CGame.EnoughBattlesForInters());
        Assert.False(CGame.EnoughBattlesForBanners());
        Assert.Equal(0, CGame.NewItemsAmount());
        Assert.Null(CGame.GetDataForRatingVFX());
        Assert.Equal(0, Services.HapticCount);
    }

    [Fact]
    public void Haptics_follow_the_switch_and_the_ad_thresholds_count_the_players_fights()
    {
        Configs configs = MakeConfigs();
        configs.CombatsForInterShow = 3;
        configs.CombatsForBannerShow = 5;
        CGame game = MakeGame(lootBoxes: false);
        // Four fights reach the threshold of 3 for interstitials but not the 5 for banners.
        game.MyUser!.SetStats(OrmundStatics.StatTotalCombats, 4);

        Assert.True(CGame.EnoughBattlesForInters());
        Assert.False(CGame.EnoughBattlesForBanners());
        CGame.HapticPositiveLight();
        game.bHapticEnabled = false;
        CGame.HapticPositiveLight();
        ((IGameHub)game).HapticPositiveLight();
        // Only the call before the switch counts; afterwards both the static and the interface
        // route are silent.
        Assert.Equal(1, Services.HapticCount);
    }

    /// <summary>
    /// Reaching the threshold exactly is enough, 5 of 5, but a lost fight or one fight too few
    /// prevents the question.
    /// </summary>
    [Theory]
    [InlineData(5, 5, true, true)]
    [InlineData(5, 5, false, false)]
    [InlineData(4, 5, true, false)]
    public void The_review_question_comes_after_a_won_fight_once_enough_fights_were_played(int combats, int threshold, bool won, bool asked)
    {
        Configs configs = MakeConfigs();
        configs.CombatsForRateUsShow = threshold;
        var rateUs = new GameObject("RateUs").AddComponent<OrmundRateUsController>();
        Assert.Equal(asked, rateUs.ShowRateUsCondition(combats, won, 0f));
    }
}
