/*
 * Drives the lobby's first-run guide frame by frame and checks which hint is visible, which grid
 * cells take the pointer and when the equip step is recorded as done. The scene tests choose the
 * player's state with WithHub, call StartGuidedLobby, then OpenBuilder, and act through simulated
 * pointer drags or direct controller calls. That order matters because the guide decides at lobby
 * start whether it is needed, from the fights played and the stored step. The hint objects are
 * kept in fields so that later checks can tell a hidden hint from a destroyed one. The final test
 * skips the scene and checks the stored step flag by itself.
 */
using Engine;
using Microsoft.Xna.Framework;
using Ormund;
using TovrinPlugin;
using Xunit;
using EType = Ormund.FSparePart.EType;
using ESide = Ormund.FSparePart.ESide;

namespace Tests.Game;

/// <summary>The first-run guide in the game's own lobby scene, installed from its template.</summary>
public class LobbyTutorialTests : LobbySceneTestBase
{
    /// <summary>
    /// Null until StartGuidedLobby has run its callback, so the non-null shortcuts below may be
    /// used only after that call.
    /// </summary>
    private LobbyTutorialController? _tutorial;
    private GameObject? _tap, _play;
    private UIDragToEquipFinger? _finger;

    private LobbyTutorialController Tutorial => _tutorial!;
    private UIDragToEquipFinger Finger => _finger!;
    private UIConstructor Builder => UI.UIConstr!;
    private UISparePartSlot Slot(int x, int y) => Builder.UIGrid!.GetSlot(x, y)!;
    private UISparePartSlot Target => Slot(3, 2);
    /// <summary>
    /// Looks the entry up on every call, so a caller gets the view the list holds at that moment.
    /// </summary>
    private UIInventorySparePart Entry(EType type, string uid) => Builder.UIInv!.GetPartUI(type, uid)!;

    /// <summary>The lobby with the guide installed; <paramref name="setup"/> runs before the lobby starts.</summary>
    private void StartGuidedLobby(Action<LobbyTutorialController>? setup = null)
    {
        // The callback runs before the lobby starts, the last point at which the hints are sure to
        // exist: when the guide isn't needed, they and the guide are destroyed at start. It is
        // also where setup can still replace the hint data.
        StartLobby(lobby =>
        {
            _tutorial = LobbyTutorialController.Install(lobby);
            Assert.NotNull(_tutorial);
            _tap = _tutorial!.TapToEditCarHint;
            _finger = _tutorial.EuipPartHintFinger;
            _play = _tutorial.PlayButtonHintFinger;
            Assert.NotNull(_tap);
            Assert.NotNull(_finger);
            Assert.NotNull(_play);
            setup?.Invoke(_tutorial);
        });
        Frames(5);
    }

    /// <summary>
    /// The default of 40 frames outlasts the finger's start delay. Tests that look inside the delay
    /// pass a smaller number: at 10 the moving finger is still hidden, and at 5 the start is still
    /// pending.
    /// </summary>
    private void OpenBuilder(int frames = 40)
    {
        Lobby.ToggleConstructionMode(true);
        Frames(frames);
    }

    /// <summary>
    /// Presses on the entry, moves 15 units left in three steps, then covers the rest in eight
    /// equal steps. The last step has i / 8f = 1, so the pointer is already on the target when it
    /// is released.
    /// </summary>
    private void DragFromList(EType type, string uid, Vector2 to)
    {
        Vector2 from = At(Entry(type, uid));
        PointerSim.Down(from);
        for (int i = 1; i <= 3; i++) PointerSim.Move(from + new Vector2(-5f * i, 0f));
        Vector2 start = PointerSim.Position;
        for (int i = 1; i <= 8; i++) PointerSim.Move(Vector2.Lerp(start, to, i / 8f));
        PointerSim.Up(to);
        Frames(1);
    }

    private IEnumerable<UISparePartSlot> Slots() => Builder.UIGrid!.DropSlots!.Cast<UISparePartSlot>();

    /// <summary>
    /// Checks that a record exists under the suffixed key, whatever its value; IsEquipStepDone is
    /// what decodes it.
    /// </summary>
    private static bool StepStored => Prefs.HasKey(LobbyTutorialController.EQUIP_STEP_KEY + "_cr");

    public static TheoryData<int, bool, bool> NotNeeded => new()
    {
        { 1, false, true },   // one fight played
        { 0, true, true },    // the step was done on an earlier visit
        { 0, false, false },  // no game manager
    };

    [Theory]
    [MemberData(nameof(NotNeeded))]
    public void Without_need_the_guide_and_its_hints_are_gone_at_lobby_start(int combats, bool stepDone, bool hub)
    {
        // Both conditions are set up before the lobby starts, because the guide reads them there
        // and then removes itself.
        if (hub) WithHub(combats);
        if (stepDone) LobbyTutorialController.IsEquipStepDone = true;
        StartGuidedLobby();

        // The field still holds its C# reference after the engine object is destroyed, so Exists
        // is asked instead of comparing the field with null.
        Assert.False(EngineObject.Exists(_tap));
        Assert.False(EngineObject.Exists(_play));
        Assert.False(EngineObject.Exists(_finger));
        Assert.Null(Lobby.GetComponent<LobbyTutorialController>());
        // Nothing listens to the lobby on its behalf: the builder opens as usual.
        OpenBuilder();
        Assert.All(Slots(), s => Assert.True(s.enabled));
        // Opening the builder must leave the flag as it was: true for the second row, false for
        // the other two.
        Assert.Equal(stepDone, LobbyTutorialController.IsEquipStepDone);
    }

    [Fact]
    public void A_new_player_is_guided_from_the_car_to_a_part_on_the_grid_and_then_to_the_play_button()
    {
        WithHub(0);
        StartGuidedLobby();
        Assert.True(_tap!.activeSelf);
        Assert.False(_play!.activeSelf);
        Assert.False(Finger.gameObject.activeSelf);

        // Ten frames fall inside the start delay: the finger's root is active and the cells are
        // locked, but the moving finger is not shown yet.
        OpenBuilder(10);
        Assert.False(_tap.activeSelf);
        Assert.True(Finger.gameObject.activeSelf);
        // Only the target cell takes the pointer; the part views in the others are locked with them.
        Assert.All(Slots(), s => Assert.Equal(ReferenceEquals(s, Target), s.enabled));
        Assert.All(Builder.EquipedParts!, v => Assert.False(v.DNDComp!.enabled));
        Assert.False(Finger.FingerMovable!.gameObject.activeSelf);

        // After the delay the finger presses on the part's entry, then carries it onto the cell.
        Frames(25);
        UIInventorySparePart entry = Entry(EType.ARMOR, "ArmorPlate_COMMON");
        Assert.True(Finger.FingerMovable.gameObject.activeSelf);
        Assert.Equal(At(entry), At(Finger.FingerMovable), new PointTolerance(0.5f));
        Assert.True(Finger.FingerMovable.localScale.X > 1.3f);
        // Samples the finger at the end of its carry, 127 frames after the builder was opened (10
        // + 25 + 92). Thirty frames later it is back at the entry, so a change to the animation's
        // timing has to be followed here.
        Frames(30 + 60 + 2);
        Assert.Equal(At(Target), At(Finger.FingerMovable), new PointTolerance(0.5f));
        // The next round reads the entry afresh: a scrolled list is followed.
        entry.transform.position += new Vector3(0f, 40f, 0f);
        Frames(30);
        Assert.Equal(At(entry), At(Finger.FingerMovable), new PointTolerance(0.5f));
        entry.transform.position -= new Vector3(0f, 40f, 0f);

        DragFromList(EType.ARMOR, "ArmorPlate_COMMON", At(Target));
        Assert.Equal("ArmorPlate_COMMON", Lobby.GetCurrentCar()!.GetPart(new Vector2Int(3, 2))?.UID);
        // Two separate facts: a record was written, and it decodes to true.
        Assert.True(StepStored);
        Assert.True(LobbyTutorialController.IsEquipStepDone);
        Assert.False(Finger.FingerMovable.gameObject.activeSelf);
        Assert.All(Slots(), s => Assert.True(s.enabled));
        Assert.False(Finger.RaycastBlockerObj!.activeSelf);
        Assert.True(Finger.BackFingerHintObject!.activeSelf);

        // With the step done, closing the builder leads on to the play hint; without it, the tap
        // hint comes back, as the next test shows.
        Lobby.ToggleConstructionMode(false);
        Frames(10);
        Assert.True(_play.activeSelf);
        Assert.False(_tap.activeSelf);
        Assert.False(Finger.gameObject.activeSelf);

        // Reopened with the step done: no finger, no locked cells, no play hint over the builder.
        OpenBuilder();
        Assert.False(Finger.gameObject.activeSelf);
        Assert.False(_play.activeSelf);
        Assert.All(Slots(), s => Assert.True(s.enabled));
        Assert.DoesNotContain(Log.Entries, e => e.Message == "Unable to find spare part for hint!");
    }

    [Fact]
    public void Closing_the_builder_before_an_equip_hides_the_finger_unlocks_the_cells_and_brings_back_the_tap_hint()
    {
        WithHub(0);
        StartGuidedLobby();
        OpenBuilder();
        Assert.True(Finger.FingerMovable!.gameObject.activeSelf);

        Lobby.ToggleConstructionMode(false);
        // Waits as long as the finger needs to appear after opening, so a start left running past
        // the close would show up here.
        Frames(40);
        Assert.False(Finger.gameObject.activeSelf);
        Assert.True(_tap!.activeSelf);
        Assert.False(_play!.activeSelf);
        Assert.All(Slots(), s => Assert.True(s.enabled));
        Assert.False(LobbyTutorialController.IsEquipStepDone);

        // An unfinished step makes the guide start over on reopening, with the same single cell
        // unlocked.
        OpenBuilder();
        Assert.True(Finger.gameObject.activeSelf);
        Assert.True(Finger.FingerMovable.gameObject.activeSelf);
        Assert.All(Slots(), s => Assert.Equal(ReferenceEquals(s, Target), s.enabled));
    }

    [Fact]
    public void An_occupied_target_cell_gives_no_finger_and_any_later_equip_still_stores_the_step()
    {
        WithHub(0);
        StartGuidedLobby(t => t.TutData.SlotToSet = new Vector2Int(3, 1)); // the pilot's cell
        OpenBuilder();

        Assert.False(Finger.FingerMovable!.gameObject.activeSelf);
        Assert.All(Slots(), s => Assert.True(s.enabled));
        Assert.False(LobbyTutorialController.IsEquipStepDone);

        // Cell (6, 1) is neither the configured cell nor the default target, which shows that the
        // step depends on an equip taking place and not on where the part lands.
        DragFromList(EType.ARMOR, "ArmorPlate_COMMON", At(Slot(6, 1)));
        Assert.Equal("ArmorPlate_COMMON", Lobby.GetCurrentCar()!.GetPart(new Vector2Int(6, 1))?.UID);
        Assert.True(LobbyTutorialController.IsEquipStepDone);
    }

    [Fact]
    public void Shifting_the_car_counts_as_an_equip_and_ends_the_finger()
    {
        WithHub(0);
        StartGuidedLobby();
        OpenBuilder();
        Assert.True(Finger.FingerMovable!.gameObject.activeSelf);

        // Calls the controller directly, without the pointer, so the locked cells play no part.
        // Shifting re-places the parts, and the guide takes that as an equip.
        Lobby.ConstructorController!.MoveAllParts(ESide.TOP);
        Frames(5);
        Assert.True(LobbyTutorialController.IsEquipStepDone);
        Assert.False(Finger.FingerMovable.gameObject.activeSelf);
        Assert.All(Slots(), s => Assert.True(s.enabled));
    }

    [Fact]
    public void An_equip_inside_the_start_delay_keeps_the_finger_away()
    {
        WithHub(0);
        StartGuidedLobby();
        OpenBuilder(5);
        Assert.True(Finger.IsStartPending);

        // The builder is still sliding in: the car is shifted, which counts as an equip.
        Lobby.ConstructorController!.MoveAllParts(ESide.TOP);
        Assert.True(LobbyTutorialController.IsEquipStepDone);
        // Runs well past the delay, so a pending start that had not been cancelled would have
        // shown the finger and locked the cells by now.
        Frames(60);
        Assert.False(Finger.IsStartPending);
        Assert.False(Finger.FingerMovable!.gameObject.activeSelf);
        Assert.All(Slots(), s => Assert.True(s.enabled));
    }

    public static TheoryData<EType, string, int, int> BadHints => new()
    {
        { EType.ARMOR, "NoSuchPart", 3, 2 },     // a part the player does not hold
        { EType.ARMOR, "ArmorPlate_COMMON", 8, 2 }, // a cell outside the grid
        { EType.ARMOR, "ArmorPlate_COMMON", 3, -1 },
    };

    [Theory]
    [MemberData(nameof(BadHints))]
    public void Hint_data_that_names_no_held_part_or_no_cell_logs_and_locks_nothing(EType type, string uid, int x, int y)
    {
        WithHub(0);
        StartGuidedLobby(t => t.TutData = new UIDragToEquipFinger.FingerHintData { SpareType = type, SpareUID = uid, SlotToSet = new Vector2Int(x, y) });
        OpenBuilder();

        // A missing part and a bad cell end in the same message. It is logged before any cell is
        // locked for good, so the checks below expect every slot enabled.
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message == "Unable to find spare part for hint!");
        Assert.False(Finger.IsStartPending);
        Assert.False(Finger.FingerMovable!.gameObject.activeSelf);
        Assert.All(Slots(), s => Assert.True(s.enabled));
    }

    [Fact]
    public void The_step_flag_is_an_enciphered_integer_and_a_damaged_record_reads_as_not_done()
    {
        LobbyTutorialController.IsEquipStepDone = true;
        // Compares the property with the integer underneath it: true is kept as 1 and false as 0.
        Assert.Equal(1, Persistence.GetEncrypted(LobbyTutorialController.EQUIP_STEP_KEY, 0));
        LobbyTutorialController.IsEquipStepDone = false;
        Assert.Equal(0, Persistence.GetEncrypted(LobbyTutorialController.EQUIP_STEP_KEY, 0));
        Assert.False(LobbyTutorialController.IsEquipStepDone);

        // Puts plain text where the enciphered record is kept; reading it has to give false
        // without throwing.
        Prefs.SetString(LobbyTutorialController.EQUIP_STEP_KEY + "_cr", "not a record");
        Assert.False(LobbyTutorialController.IsEquipStepDone);
    }

    /// <summary>
    /// Lets Assert.Equal accept points that lie close together. With a tolerance of 0.5, (0, 0)
    /// equals (0, 0.5) but not (0, 0.6).
    /// </summary>
    private sealed class PointTolerance : IEqualityComparer<Vector2>
    {
        private readonly float _d;
        public PointTolerance(float d) => _d = d;
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= _d;
        /// <summary>
        /// Points that compare equal must share a hash code, and nearby points have different
        /// coordinates, so one constant serves for every point.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
