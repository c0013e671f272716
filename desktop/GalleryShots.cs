using Engine;
using Brinvale;
using Ormund;
using Ormund.Offline;
using TovrinPlugin;

namespace Desktop;

/// <summary>
/// Every screen and state a player can meet, as the gallery pictures them: each starts a registered scene
/// (the whole game from "Loading" where it can, a look-at scene where a state is hard to reach) and plays a
/// few player-like steps. The numbers keep the files in the order a player meets them.
/// </summary>
public static class GalleryShots
{
    private const string Loading = "Loading";

    private static bool LobbyReady => LobbyGameMode.Exist && LobbyGameMode.I.bStarted;
    /// <summary>
    /// The game mode existing is not enough: its clock must have moved past zero, so waits that
    /// follow count from a running fight.
    /// </summary>
    private static bool FightReady => CombatGameMode.Exist && CombatGameMode.I.ElpasedTime > 0;
    private static LobbyGameMode Lobby => LobbyGameMode.I;

    /// <summary>The lobby from the loading scene, for a player who finished the first-run guide.</summary>
    private static GalleryShot InLobby(string name) =>
        new GalleryShot(name, Loading).Before(() => LobbyTutorialController.IsEquipStepDone = true)
            .Until(() => LobbyReady).Wait(1f);

    /// <summary>The lobby from the loading scene, for a brand-new player.</summary>
    private static GalleryShot FirstRun(string name) => new GalleryShot(name, Loading).Until(() => LobbyReady).Wait(1f);

    /// <summary>
    /// With no T in the scene the click is skipped without an error, and the picture then shows the
    /// screen as it was.
    /// </summary>
    private static void Click<T>() where T : UIButtonClick => EngineObject.FindObjectOfType<T>()?.OnButtonClick();

    /// <summary>
    /// Reaches the fight by way of the lobby's play button, so it depends on all of the lobby
    /// steps; each Until gives up after its default 20 s.
    /// </summary>
    private static GalleryShot InFight(string name) =>
        InLobby(name).Do(Click<UIPlayButton>).Until(() => FightReady);

    private static GalleryShot EndScreen(string name, string scene = CombatEndTestScene.SceneName) =>
        new GalleryShot(name, scene).Until(() => FightReady);

    private static UIRewardRoulette? Roulette => GalleryState.Roulette;

    private static float Elapsed => CombatGameMode.Exist ? CombatGameMode.I.ElpasedTime : 0f;

    /// <summary>The opponent's pilot is destroyed: the fight is won.</summary>
    private static void KnockOutOpponent()
    {
        var pilot = CombatGameMode.Exist
            ? CombatGameMode.I.CState?.GetCar(1)?.ActiveParts?.FirstOrDefault(p => p.MyPart?.MyType == FSparePart.EType.PILOT)
            : null;
        pilot?.DestroySparePart();
    }

    /// <summary>The roulette gave its answer to the end screen, which then puts the title and the road away.</summary>
    private static bool RouletteAnswered => GalleryState.ShownEndScreen is { } end && Roulette is not { bRunning: true }
        && end.ResultLabel != null && !end.ResultLabel.gameObject.activeSelf;

    public static IEnumerable<GalleryShot> All()
    {
        yield return new GalleryShot("01-loading", Loading).WithOverlays().Wait(0.25f);
        yield return new GalleryShot("02-consent-form", Loading).WithOverlays().Wait(1.5f);
        yield return new GalleryShot("03-terms-panel", ServicesGameTest.SceneName).WithOverlays().Wait(1.5f);

        yield return FirstRun("10-lobby-first-run-tap-car-hint");
        yield return InLobby("11-lobby");
        yield return InLobby("12-lobby-offer").Do(() =>
        {
            if (Configs.I.offerConfig is { } offers) Lobby.UI?.ShowOfferPanel(offers.GenerateRandomOffer());
        }).Wait(1f);
        // A toast with one of the longer texts: a start the opening limit refused.
        yield return InLobby("13-lobby-toast").Do(() => Lobby.UI?.ShowInfoPanel(InfoPanelType.ERROR, -1, UILootboxInfoPanel.OpeningLimitKey)).Wait(0.6f);
        yield return InLobby("14-lobby-ads-free").Do(Click<UIAdsFreeButton>).Wait(1f);
        yield return InLobby("15-lobby-settings").Do(Click<UIOpenSettingsButton>).Wait(1f);
        yield return InLobby("16-lobby-trophy-road").Do(Click<UITrophyRoadButton>).Wait(1.5f);
        // A player two wins into the game, two in a row: a level passed and ready to claim beside rows on their way.
        yield return InLobby("17-lobby-achievements").Do(() =>
        {
            if (HubAchievements.Get() is not { } a) return;
            a.UpdateAchievementProgress_Internal(Achievements.Id.COMBATS, 2, false);
            a.UpdateAchievementProgress_Internal(Achievements.Id.WINS, 2, false);
            a.UpdateAchievementProgress_Internal(Achievements.Id.WIN_STREAK, 2, true);
        }).Do(Click<UIAchievementsButton>).Wait(1.5f);
        yield return InLobby("18-lobby-surprise-cube").Do(() => Lobby.ToggleSurpriseBox(true)).Wait(1.5f);

        yield return InLobby("20-builder").Do(() => Lobby.ToggleConstructionMode(true)).Wait(1f);
        yield return FirstRun("21-builder-drag-hint").Do(() => Lobby.ToggleConstructionMode(true)).Wait(1.5f);
        yield return InLobby("22-builder-part-description").Do(() => Lobby.ToggleConstructionMode(true)).Wait(1f)
            .Do(() =>
            {
                var entries = EngineObject.FindObjectsOfType<UIInventorySparePart>();
                var last = entries.Count > 0 ? entries[^1] : null;
                if (last != null) Lobby.UI?.UIConstr?.InfoPanels?.ShowInfoPanel(last.transform, last.MyItem?.UID);
            }).Wait(0.5f);
        yield return InLobby("23-builder-clear-confirmation").Do(() => Lobby.ToggleConstructionMode(true)).Wait(1f)
            .Do(() => Lobby.ShowSureClearPanel()).Wait(1f);
        yield return new GalleryShot("24-lobby-first-run-play-hint", TutorialTestScene.EquippedSceneName).Wait(4f);
        // A gun turned round by two taps, its back to the car: no longer linked to the pilot.
        yield return InLobby("25-builder-part-not-linked").Do(() => Lobby.ToggleConstructionMode(true)).Wait(1f)
            .Do(() =>
            {
                var gun = EngineObject.FindObjectsOfType<UISparePart>().FirstOrDefault(v => v.MySlot != null && v.MyPart?.MyType == FSparePart.EType.WEAPON);
                Lobby.UI?.UIConstr?.RotatePart(gun, -90f);
                Lobby.UI?.UIConstr?.RotatePart(gun, -90f);
            }).Wait(0.5f);

        yield return new GalleryShot("30-lootbox-slots", LootSlotsTestScreen.SceneName).Wait(1.5f);
        yield return new GalleryShot("31-lootbox-info", LootSlotsTestScreen.InfoSceneName).Wait(2.5f);
        yield return new GalleryShot("32-lootbox-open-reveal", LootSlotsTestScreen.OpenSceneName).Wait(3f);
        yield return new GalleryShot("33-reveal-tiles", RevealTestScreen.SceneName).Wait(2f);
        yield return new GalleryShot("34-rate-us", RateUsTestScreen.SceneName).Wait(1.5f);

        yield return InFight("40-fight-start").Wait(0.5f);
        // The middle of a fight, whatever its length: once a car has lost a part (or a few seconds in), with
        // both pilots alive on every frame up to the picture.
        yield return InFight("41-fight-mid").Until(() => Elapsed >= 6f || (Elapsed >= 2.5f && GalleryState.PartsLost(0) + GalleryState.PartsLost(1) > 0),
            30f, keep: () => GalleryState.MidFight);
        yield return new GalleryShot("42-fight-toast", CombatHudTestScene.SceneName).Until(() => FightReady).Wait(1.5f);
        yield return new GalleryShot("43-fight-leave-panel", CombatHudTestScene.LeaveSceneName).Until(() => FightReady).Wait(3f);

        // The result and the road filling, before the road's end opens the roulette.
        yield return EndScreen("50-end-win-result").Until(() => GalleryState.ResultShown).Wait(0.9f, keep: () => Roulette is not { bRunning: true });
        yield return EndScreen("51-end-roulette").Until(() => Roulette is { bRunning: true }).Wait(0.6f);
        // The roulette's box on the end screen, before the open-now pop-up comes.
        yield return EndScreen("52-end-box-won").Until(() => Roulette is { bRunning: true }).Until(() => RouletteAnswered)
            .Wait(0.3f, keep: () => !GalleryState.OpenNowShown);
        yield return EndScreen("53-end-open-now").Until(() => Roulette is { bRunning: true }).Until(() => GalleryState.OpenNowShown)
            .Wait(2.5f, keep: () => GalleryState.OpenNowShown);
        // The open-now pop-up on the very frame it appears: its texts are already in place.
        yield return EndScreen("53-end-open-now-first-frame").Until(() => Roulette is { bRunning: true }).Until(() => GalleryState.OpenNowShown);
        // A won fight's open-now pop-up and its "?": what the box may hold, more tiles than fit, in a list that scrolls.
        yield return InFight("53-end-possible-contents").Wait(0.5f).Do(KnockOutOpponent)
            .Until(() => GalleryState.OpenNowShown, 30f)
            .Do(() => EngineObject.FindObjectOfType<UILootboxesFullPanel>()?.OnInfoClick())
            .Until(() => EngineObject.FindObjectOfType<UILootboxContentPanel>() is { } p && GalleryState.Shows(p)).Wait(1f);
        yield return EndScreen("54-end-box-lost", CombatEndTestScene.DeclineSceneName).Until(() => Roulette is { bRunning: true }).Wait(4f);
        yield return new GalleryShot("55-roulette", RouletteTestScreen.SceneName).Wait(1.5f);

        yield return new GalleryShot("60-standin-rewarded-ad", ServicesGameTest.AdSceneName).WithOverlays().Wait(4f);
        yield return InLobby("61-standin-store-sheet").WithOverlays().Do(Click<UIAdsFreeButton>).Wait(1f)
            .Do(() => EngineObject.FindObjectOfType<UIAdsFreePanel>()?.OnButtonClick()).Wait(1f);
        yield return InLobby("62-standin-developer-panel").WithOverlays().Do(() => Services.Overlays.ToggleDeveloperPanel()).Wait(0.2f);
        yield return new GalleryShot("63-standin-offline-ad", OfflineAdsTestScene.SceneName).WithOverlays().Wait(3f);
        yield return new GalleryShot("64-standin-offline-claim", OfflineAdsTestScene.ClaimSceneName).WithOverlays().Wait(3f);

        yield return new GalleryShot("70-check-all-cars-building", "CheckAllCars").Wait(1f);
        yield return new GalleryShot("71-check-all-cars", "CheckAllCars")
            .Until(() => EngineObject.FindObjectOfType<CheckAllCarsView>() is { bShown: true }, 30f).Wait(0.2f);
    }
}
