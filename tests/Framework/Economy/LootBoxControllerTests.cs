/*
 * Tests a player's loot box slots: adding, timing, speeding up, opening, saving and restoring. A
 * test builds a small catalogue with Config and hands it to Controller, which hooks a journal to
 * the events and starts play; the test then reads slot states, journal and log. Time comes from
 * the manual clock, so moving it stands for waiting, while stepping frames only gives the tick
 * coroutine its turn. The preference store outlives a controller within a test, so destroying one
 * and building another plays a restart, and log counts add up across both.
 */
using Engine;
using TovrinPlugin;
using Xunit;

namespace Tests.Framework;

public class LootBoxControllerTests : EconomyTestBase
{
    /// <summary>
    /// The enciphered record sits under this key with "_cr" added; nothing is stored under the bare
    /// key.
    /// </summary>
    private const string Key = "LootBoxesKey";

    /// <summary>
    /// In OpenConditions the amount is elapsed seconds and the maximum is the seconds needed. The
    /// "G_" prefix has to match the BoxUID built in Config, or opening finds no rewards.
    /// </summary>
    private static FLootBox Authored(string uid, int seconds, int draws = 2) => new()
    {
        UID = uid,
        OpenConditions = new Item("LootBox", uid, 0, seconds),
        GACHAuid = "G_" + uid,
        RewardAmount = draws,
    };

    /// <summary>A catalogue of a supply box, three ordinary boxes and one whose gacha box is missing; slots as given.</summary>
    private static LootBoxConfigSO Config(int limit, params string[] template)
    {
        // A gacha box holds a single possible reward, so the number of rewards depends only on the
        // draws: 2 for a COMMON box, 4 for a RARE one.
        var gacha = new GachaConfigSO
        {
            Boxes = new[] { "SUPPLY", "COMMON", "RARE", "SHORT" }.Select(uid => new BoxData
            {
                BoxUID = "G_" + uid,
                RewardsList = new List<GachaItem> { new(new Item("WHEEL", uid + "_part", 1, 1), 1) },
            }).ToList(),
        };
        gacha.OnLoaded();
        // Template slots carry nothing but a UID, and an empty one marks a free slot; times and
        // reward counts come from the catalogue entries below.
        return new LootBoxConfigSO
        {
            StoreSettings = new FLootBoxStore
            {
                Slots = template.Select(uid => (FLootBox?)new FLootBox { UID = uid }).ToList(),
                SimultaneousOpeningBoxesCount = limit,
            },
            LootBoxes = new List<FLootBox>
            {
                Authored("SUPPLY", 3600), Authored("COMMON", 600), Authored("RARE", 1800, 4), Authored("SHORT", 60),
                new() { UID = "NOGACHA", OpenConditions = new Item("LootBox", "NOGACHA", 0, 10), GACHAuid = "G_MISSING", RewardAmount = 1 },
            },
            GACHAData = gacha,
        };
    }

    private sealed class Journal
    {
        public int Updates, Inits;
        public readonly List<(string? Box, int Amount, List<Item>? Reward)> Rewards = new();
    }

    private static LootBoxController Controller(LootBoxConfigSO config, out Journal journal)
    {
        var controller = NewComponent<LootBoxController>("CGame");
        controller.Data = config;
        // Lambdas can't capture an out parameter, hence the local. The handlers are attached
        // before BeginPlay because the init event is raised during that call and would otherwise
        // be missed.
        var j = new Journal();
        controller.EventOnUpdate += _ => j.Updates++;
        controller.EventOnInitDone += _ => j.Inits++;
        controller.EventOnLootBoxOpenReward += (box, amount, reward) => j.Rewards.Add((box.UID, amount, reward));
        controller.BeginPlay();
        journal = j;
        return controller;
    }

    private static FLootBox Slot(LootBoxController c, int i) => c.PlayerBoxes!.Slots![i]!;

    /// <summary>The stored JSON of the slots, deciphered.</summary>
    private static string StoredJson() => XOREncryption.Decrypt(Prefs.GetString(Key + "_cr", ""), Persistence.CryptoKey);

    [Fact]
    public void BoxesFillFreeSlotsAndOnlyOneOrdinaryBoxOpensAtATime()
    {
        var c = Controller(Config(1, "", "", ""), out var journal);

        Assert.Equal(0, c.AddBox("COMMON"));
        Assert.Equal(1, c.AddBox("rare")); // catalogue UIDs match ignoring case
        Assert.Equal(new[] { FLootBox.EState.NEW, FLootBox.EState.NEW }, new[] { Slot(c, 0).State, Slot(c, 1).State });
        Assert.Equal("RARE", Slot(c, 1).UID);
        // The slot needs its own conditions object: elapsed seconds are written into it, and a
        // shared one would carry them into the catalogue and into later boxes.
        Assert.NotSame(c.Data!.GetBox("COMMON")!.OpenConditions, Slot(c, 0).OpenConditions);

        c.StartOpen(0);
        c.StartOpen(1);
        Assert.Equal(FLootBox.EState.OPENING, Slot(c, 0).State);
        Assert.Equal(Start, Slot(c, 0).TimeLabel);
        Assert.Equal(FLootBox.EState.NEW, Slot(c, 1).State);
        Assert.Equal(1, Count(LogLevel.Error, "Simultaneous opening boxes limit reached!"));
        Assert.True(c.OpeningLimitReached());

        // Opening doesn't wait for the timer: the box has had 0 of its 600 seconds and still pays
        // out. Emptying the slot also frees the limit of 1, so the box refused above can now
        // start.
        c.OpenSlot(0);
        Assert.Null(c.PlayerBoxes!.Slots![0]);
        var reward = Assert.Single(journal.Rewards);
        Assert.Equal(("COMMON", 1), (reward.Box, reward.Amount));
        Assert.Equal(2, reward.Reward!.Count);
        c.StartOpen(1);
        Assert.Equal(FLootBox.EState.OPENING, Slot(c, 1).State);
        Assert.Equal(1, c.OpeningBoxAmount(true));
    }

    [Fact]
    public void AddingFailsWithoutAFreeSlotOrForAnUnknownKind()
    {
        var c = Controller(Config(1, ""), out _);
        Assert.Equal(0, c.AddBox("COMMON"));

        Assert.Equal(-1, c.AddBox("COMMON"));
        // With the only slot taken, an unknown kind is still reported as unknown and not as a lack
        // of space, so the catalogue is asked before the slots.
        Assert.Equal(-1, c.AddBox("GOLDEN"));
        Assert.Equal(-1, c.AddBox(null));

        Assert.Equal(1, Count(LogLevel.Error, "There is no free slot!"));
        Assert.Equal(1, Count(LogLevel.Error, "Unable to find loot box by UID: GOLDEN"));
        Assert.Null(c.GetMyBox(5));
        Assert.Null(c.GetMyBox(-1));
        Assert.Equal(2, Count(LogLevel.Error, "GetMyBox -> Bad Parameters!"));
        c.StartOpen(7);
        Assert.Equal(1, Count(LogLevel.Error, "Unablet o fidn box in slot! 7"));
    }

    /// <summary>
    /// Elapsed time is rounded to whole seconds: 59.5 becomes 60 and completes the 60 second box,
    /// 58.5 becomes 58 and doesn't. The result is held at 0 from below but not capped at the need,
    /// so an hour shows as 3600 of 60.
    /// </summary>
    [Theory]
    [InlineData(59.5, 60, FLootBox.EState.READY_TO_OPEN)] // half to even
    [InlineData(58.5, 58, FLootBox.EState.OPENING)]
    [InlineData(3600, 3600, FLootBox.EState.READY_TO_OPEN)] // the game was closed for an hour
    [InlineData(-86400, 0, FLootBox.EState.OPENING)] // the clock set back a day: never more time left than the box's own
    public void TheTimerCountsWholeUtcSecondsHalfToEven(double secondsAgo, int shown, FLootBox.EState state)
    {
        var c = Controller(Config(1, ""), out _);
        c.AddBox("SHORT");
        c.StartOpen(0);
        ClockNow.AdvanceSeconds(secondsAgo);

        c.ToggleTickCoroutine(true); // its first step runs at once

        Assert.Equal(shown, Slot(c, 0).OpenConditions!.Amount);
        Assert.Equal(state, Slot(c, 0).State);
    }

    [Fact]
    public void TheTimerTicksEverySecondAndStartsAndStopsOnce()
    {
        var c = Controller(Config(1, ""), out _);
        c.AddBox("SHORT");
        c.StartOpen(0);
        c.ToggleTickCoroutine(true);
        c.ToggleTickCoroutine(true);
        Assert.Equal(1, Count(LogLevel.Error, "Tick Coroutine is already running!"));

        // Clock and frames are separate: the frames only let the next tick happen, and that tick
        // reads the 30 seconds from the clock instead of counting its own steps.
        ClockNow.AdvanceSeconds(30);
        Frames(70); // a little over a second of game time
        Assert.Equal(30, Slot(c, 0).OpenConditions!.Amount);
        ClockNow.AdvanceSeconds(30);
        Frames(70);
        Assert.Equal(FLootBox.EState.READY_TO_OPEN, Slot(c, 0).State);

        c.ToggleTickCoroutine(false);
        c.ToggleTickCoroutine(false);
        Assert.Equal(1, Count(LogLevel.Error, "Unable to stop coroutine: Tick Coroutine is not running!"));
    }

    [Fact]
    public void ATimerThatEndedWithItsObjectCanBeStartedAgain()
    {
        var c = Controller(Config(1, ""), out _);
        c.ToggleTickCoroutine(true);
        // Deactivating the object ends the coroutine without a call to ToggleTickCoroutine, so the
        // start check has to go by whether the routine still runs, not by whether one was ever
        // started.
        c.gameObject.SetActive(false);
        Frames(70);
        c.gameObject.SetActive(true);

        c.ToggleTickCoroutine(true);

        Assert.Equal(0, Count(LogLevel.Error, "Tick Coroutine is already running!"));
        Assert.True(c.TickCoroutineHandle!.IsRunning);
    }

    [Fact]
    public void SpeedingUpMovesTheStartBackAndABoxThatNeverStartedIsLeftAlone()
    {
        var c = Controller(Config(1, "", ""), out var journal);
        c.AddBox("COMMON");
        c.AddBox("COMMON");
        c.SpeedUp(1, 500);
        // The label is still the default, the earliest DateTime there is, and moving that back by
        // 500 seconds would throw.
        Assert.Equal(default, Slot(c, 1).TimeLabel);

        c.StartOpen(0);
        // Elapsed time reads 300 of 600 at once, with neither the clock nor a tick involved; the
        // second call below reaches 600 and makes the box ready.
        c.SpeedUp(0, 300);
        Assert.Equal(300, Slot(c, 0).OpenConditions!.Amount);
        Assert.Equal(FLootBox.EState.OPENING, Slot(c, 0).State);
        int before = journal.Updates;
        c.SpeedUp(0, 300);
        Assert.Equal(FLootBox.EState.READY_TO_OPEN, Slot(c, 0).State);
        Assert.Equal(before + 2, journal.Updates); // ready, then the speed-up itself
    }

    [Fact]
    public void ClicksWalkABoxThroughItsStates()
    {
        var c = Controller(Config(1, ""), out var journal);
        c.AddBox("SHORT");
        var seen = new List<FLootBox.EState?>();
        for (int i = 0; i < 4; i++)
        {
            // The same call acts by state: NEW goes to IDLE, IDLE to OPENING, then 60 seconds of
            // speed-up complete the 60 second box, and the last click opens it and empties the
            // slot. With fewer seconds the third click would leave it OPENING.
            c.BoxAction(0, 60);
            seen.Add(c.PlayerBoxes!.Slots![0]?.State);
        }
        Assert.Equal(new FLootBox.EState?[] { FLootBox.EState.IDLE, FLootBox.EState.OPENING, FLootBox.EState.READY_TO_OPEN, null }, seen);
        Assert.Single(journal.Rewards);
        c.BoxAction(0, 60); // an empty slot: nothing
    }

    [Fact]
    public void ANewPlayersSupplySlotIsReadyAtOnceAndStartsOverAfterEachOpening()
    {
        var c = Controller(Config(1, "SUPPLY", ""), out var journal);

        Assert.Equal(1, Count(LogLevel.Warning, "Init new Loot boxes store for player!"));
        Assert.Equal(1, journal.Inits);
        FLootBox supply = Slot(c, 0);
        Assert.Equal(FLootBox.EState.READY_TO_OPEN, supply.State);
        Assert.Null(c.PlayerBoxes!.Slots![1]);
        Assert.Equal(1, c.PlayerBoxes.SimultaneousOpeningBoxesCount);

        ClockNow.AdvanceSeconds(5);
        c.OpenSlot(0);

        // A supply box is reset in place, unlike an ordinary one, whose slot becomes null: it
        // stays the same object, with zero elapsed and its timer started at the moment of opening.
        Assert.Same(supply, Slot(c, 0));
        Assert.Equal(FLootBox.EState.OPENING, supply.State);
        Assert.Equal(ClockNow.UtcNow, supply.TimeLabel);
        Assert.Equal(0, supply.OpenConditions!.Amount);
        Assert.Equal(2, journal.Rewards.Single().Reward!.Count);
        // Supply boxes never count against the limit.
        c.AddBox("COMMON");
        c.StartOpen(1);
        Assert.Equal(FLootBox.EState.OPENING, Slot(c, 1).State);
        // Passing false counts the supply box too, which gives 2 although the limit is 1.
        Assert.Equal(2, c.OpeningBoxAmount(false));
    }

    [Fact]
    public void ARestartInTheMiddleOfOpeningRestoresTheRemainingTime()
    {
        var first = Controller(Config(1, "SUPPLY", "", ""), out _);
        first.AddBox("RARE");
        first.StartOpen(1);
        ClockNow.AdvanceSeconds(600);
        EngineObject.DestroyImmediate(first.gameObject);

        ClockNow.AdvanceSeconds(400); // the game was closed meanwhile
        var second = Controller(Config(1, "SUPPLY", "", ""), out var journal);
        second.ToggleTickCoroutine(true);

        Assert.Equal(1, Count(LogLevel.Warning, "Init new Loot boxes store for player!"));
        FLootBox rare = Slot(second, 1);
        Assert.Equal(FLootBox.EState.OPENING, rare.State);
        // 600 seconds before the shutdown and 400 after it make 1000 of 1800, because elapsed time
        // is worked out from the stored start and not from the ticks that ran.
        Assert.Equal(1000, rare.OpenConditions!.Amount);
        Assert.Equal(1800 - 1000, rare.OpenConditions.MaxAmount - rare.OpenConditions.Amount);
        Assert.Equal(Start, rare.TimeLabel);
        // Checked on its own because DateTime equality compares ticks and ignores Kind, so a label
        // read back as local time could pass the line above.
        Assert.Equal(DateTimeKind.Utc, rare.TimeLabel.Kind);
        Assert.Equal(FLootBox.EState.READY_TO_OPEN, Slot(second, 0).State);
        Assert.Equal(1, journal.Inits);
    }

    [Fact]
    public void TheSlotsAreStoredEncipheredWithFreeSlotsAsNullAndUtcTimes()
    {
        var c = Controller(Config(1, "", ""), out _);
        c.AddBox("COMMON");
        c.StartOpen(0);

        string json = StoredJson();
        // Field names, their order and the number 3 for OPENING belong to the saved format, so
        // renumbering the states would change what existing saves mean. A free slot is written as
        // null to keep the index of the slots after it.
        Assert.StartsWith("""{"Slots":[{"UID":"COMMON","OpenConditions":{"Type":"LootBox","UID":"COMMON","Amount":0,"MaxAmount":600},"GACHAuid":"G_COMMON","State":3,"TimeLabel":"2025-03-10T12:00:00Z","RewardAmount":2},null]""", json);
        Assert.EndsWith("""],"SimultaneousOpeningBoxesCount":1}""", json);
        Assert.False(Prefs.HasKey(Key));
    }

    [Fact]
    public void ASavedStoreOfAnotherSlotCountOrThatCantBeReadIsReplaced()
    {
        // Four saved slots meet a template of five, and the record is replaced as a whole, not
        // padded. An unreadable record is treated the same way, which brings the warning count to
        // 2.
        Persistence.SaveEncrypted(Key, new FLootBoxStore { Slots = new List<FLootBox?> { null, null, null, null } });
        var c = Controller(Config(1, "", "", "", "", ""), out _);
        Assert.Equal(5, c.PlayerBoxes!.Slots!.Count);
        Assert.Equal(1, Count(LogLevel.Warning, "Init new Loot boxes store for player!"));
        EngineObject.DestroyImmediate(c.gameObject);

        Prefs.SetString(Key + "_cr", "not a record");
        var d = Controller(Config(1, "", ""), out _);
        Assert.Equal(2, d.PlayerBoxes!.Slots!.Count);
        Assert.Equal(2, Count(LogLevel.Warning, "Init new Loot boxes store for player!"));
    }

    [Fact]
    public void ASavedSupplyBoxKeepsItsElapsedSecondsButTakesTheCataloguesNeed()
    {
        var c = Controller(Config(1, "SUPPLY"), out _);
        c.OpenSlot(0);
        ClockNow.AdvanceSeconds(100);
        // The first tick writes 100 into the slot before Save. The second controller never ticks,
        // so the 100 read below comes from the record, while 7200 and 5 come from the changed
        // catalogue.
        c.ToggleTickCoroutine(true);
        c.Save();
        EngineObject.DestroyImmediate(c.gameObject);

        LootBoxConfigSO changed = Config(1, "SUPPLY");
        changed.GetBox("SUPPLY")!.OpenConditions!.MaxAmount = 7200;
        changed.GetBox("SUPPLY")!.RewardAmount = 5;
        var d = Controller(changed, out _);

        FLootBox supply = Slot(d, 0);
        Assert.Equal((100, 7200), (supply.OpenConditions!.Amount, supply.OpenConditions.MaxAmount));
        Assert.Equal(5, supply.RewardAmount);
        Assert.Equal(FLootBox.EState.OPENING, supply.State);
        Assert.Equal(1, Count(LogLevel.Warning, "Init new Loot boxes store for player!"));
    }

    [Fact]
    public void ASupplyBoxMissingFromTheCatalogueStillKeepsTheTemplatesSlotCount()
    {
        var c = Controller(Config(1, "SUPPLY_GONE", "", ""), out _);
        Assert.Equal(3, c.PlayerBoxes!.Slots!.Count);
        // The unknown supply box leaves an empty slot behind. Dropping the slot would save 2
        // against a template of 3, and the next start would take that for a mismatch and lose RARE
        // and COMMON.
        Assert.True(FLootBox.IsEmpty(c.PlayerBoxes.Slots[0]));
        c.AddBox("RARE");
        c.AddBox("COMMON");
        EngineObject.DestroyImmediate(c.gameObject);

        var d = Controller(Config(1, "SUPPLY_GONE", "", ""), out _);

        Assert.Equal(1, Count(LogLevel.Warning, "Init new Loot boxes store for player!"));
        Assert.Equal(new[] { "RARE", "COMMON" }, d.PlayerBoxes!.Slots!.Take(2).Select(s => s?.UID));
    }

    [Fact]
    public void TemplateEntriesReconcileWithTheSavedSlots()
    {
        // Saved: a box in every slot; the template then changes every kind of entry.
        var c = Controller(Config(1, "SUPPLY", "", "", ""), out _);
        c.AddBox("RARE");
        c.AddBox("COMMON");
        c.AddBox("SHORT");
        EngineObject.DestroyImmediate(c.gameObject);

        // This template also has four slots; with another count the whole record would be replaced
        // and no entry reconciled.
        var d = Controller(Config(1, "", "SUPPLY", "RARE", ""), out _);

        var slots = d.PlayerBoxes!.Slots!;
        Assert.Null(slots[0]); // a supply box where the template now has a free slot is taken away
        Assert.Equal("RARE", slots[1]!.UID); // an ordinary box where the template has a supply box stays
        Assert.Equal("COMMON", slots[2]!.UID); // an ordinary box named in the template overwrites nothing
        Assert.Equal(FLootBox.EState.NEW, slots[2]!.State);
        Assert.Equal("SHORT", slots[3]!.UID);
    }

    [Fact]
    public void BothFormsOfAFreeSlotCountAsFreeAndASupplySlotIsRefilledFromEither()
    {
        // Free slots appear here as blank objects and as null. Slot 0 goes to the supply box and
        // slot 1 is taken, which leaves 2 and 3.
        Persistence.SaveEncrypted(Key, new FLootBoxStore
        {
            Slots = new List<FLootBox?> { new() { UID = "" }, new() { UID = "COMMON", State = FLootBox.EState.NEW, OpenConditions = new Item() }, null, new() },
        });
        var c = Controller(Config(2, "SUPPLY", "", "", ""), out _);

        Assert.Equal(0, Count(LogLevel.Warning, "Init new Loot boxes store for player!"));
        Assert.Equal("SUPPLY", Slot(c, 0).UID);
        // A refilled supply slot starts counting down, unlike the one in a brand-new store, which
        // is ready at once.
        Assert.Equal(FLootBox.EState.OPENING, Slot(c, 0).State);
        Assert.Equal(2, c.FreeSlotsAmount());
        Assert.Equal(2, c.FreeSlotIndex());
        Assert.Equal(2, c.AddBox("RARE"));
        Assert.Equal(3, c.AddBox("RARE"));
        Assert.Equal(-1, c.FreeSlotIndex());
        Assert.Equal(0, c.FreeSlotsAmount());
    }

    [Fact]
    public void OpeningABoxWhoseGachaBoxIsUnknownReportsNoRewards()
    {
        var c = Controller(Config(1, ""), out var journal);
        // OpenBox takes a catalogue entry and needs no slot. An unknown gacha box still raises the
        // event, with null in place of the reward list, while a null box raises none, so one entry
        // is expected.
        c.OpenBox(c.Data!.GetBox("NOGACHA"), 3);
        c.OpenBox(null, 1);

        var opened = Assert.Single(journal.Rewards);
        Assert.Equal(("NOGACHA", 3), (opened.Box, opened.Amount));
        Assert.Null(opened.Reward);

        c.OpenBox(c.Data.GetBox("RARE"), 2);
        // Two RARE boxes at 4 draws each give 8 rewards in one event.
        Assert.Equal(8, journal.Rewards[1].Reward!.Count);
    }
}
