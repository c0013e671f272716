using System.Collections;
using Engine;
using Microsoft.Xna.Framework;
using TovrinPlugin;

namespace Ormund;

/// <summary>
/// Runs one fight per load of the "Combat" scene: builds both cars, holds them for a short start pause,
/// lets the player steer by dragging when the autopilot is off, ends the fight at the first destroyed
/// pilot, and leads back to the lobby. Leaving early counts as a loss and forfeits the rewards.
/// Without the game-wide manager (the scene run on its own) the fight uses the scene's test cars and
/// keeps no statistics, sends no analytics and grants no rewards.
/// </summary>
public partial class CombatGameMode : AManager<CombatGameMode>, ICombatTestCars
{
    public const string ShowCarsHealthKey = "bShowCarHealth";
    public const string AutoMoveKey = "bAutoMoveFlag";
    public const string SceneName = "Combat";
    public const string InterPlacement = "inter";

    /// <summary>Seconds of game time between the end of a fight and its end screen (the explosion plays meanwhile).</summary>
    public const float EndScreenDelay = 2f;

    public delegate void OnCombatStart();
    public delegate void OnCombatEnd(CombatEndData CED);

    /// <summary>Raised once when a fight ends by a destroyed pilot and was not left.</summary>
    public event OnCombatEnd? EventOnCombatEnd;

    /// <summary>Raised when the start pause begins.</summary>
    public event OnCombatStart? EventOnCombatStart;

    /// <summary>Blueprint of the player's car when the fight runs without the game-wide manager.</summary>
    public string? UserTestCarUID;

    /// <summary>Blueprint of the opponent's car without the game-wide manager, or when the chosen one is invalid.</summary>
    public string? EnemyTestCarUID;

    /// <summary>True while the fight is not paused; false until the start pause ends.</summary>
    public bool bRunning { get; private set; }

    /// <summary>Seconds the fight has run; stops when the fight is over.</summary>
    public float ElpasedTime { get; private set; }

    /// <summary>The transition loader, found when the manager initialises (inactive objects included).</summary>
    [NonSerializedField] public CombatLoader? Loader;

    /// <summary>The fight's screen; found when the manager initialises when the scene does not set it.</summary>
    [NonSerializedField] public UICombat? UI;

    /// <summary>Parent of the car objects.</summary>
    public Transform? CarsContainer;

    public CombatEnvironment? Env;
    public CombatCamera? CCam;
    public CarMoveInput? CMove;
    public CombatRouletteCTR? RouletteCTR;

    /// <summary>The running fight; none until <see cref="BeginPlay"/>.</summary>
    [NonSerializedField] public CombatState? CState;

    /// <summary>Seconds of the start pause.</summary>
    public float StartDelaySec = 0.5f;

    /// <summary>The record of the finished fight; its lootbox may change on the end screen afterwards.</summary>
    [NonSerializedField] public CombatEndData CED;

    /// <summary>The last direction factor manual steering gave the player's car.</summary>
    [NonSerializedField] public float CurrentPlayerMotorSpeedCoef;

    /// <summary>The first pilot was destroyed: the clock, the walls, the spikes and the drive are done.</summary>
    public bool bCombatOver { get; private set; }

    /// <summary>Set when the leave confirmation opened during the start pause: the pause's end must not resume the fight.</summary>
    private bool m_bHeldByPlayer;

    /// <summary>The way back has begun; a second OK changes nothing.</summary>
    private bool m_bLeavingScene;

    /// <summary>The fight's reward was handed over (at most once per fight).</summary>
    private bool m_bRewardGranted;

    public CombatCamera? GetCombatCamera => CCam;

    string? ICombatTestCars.UserTestCarUID => UserTestCarUID;
    string? ICombatTestCars.EnemyTestCarUID => EnemyTestCarUID;

    /// <summary>The parts' hit-point bars are shown.</summary>
    public bool bShowCarsHealth
    {
        get => Prefs.GetInt(ShowCarsHealthKey, 0) != 0;
        set => Prefs.SetInt(ShowCarsHealthKey, value ? 1 : 0);
    }

    /// <summary>The player's car drives forward by itself.</summary>
    public bool bAutoMove
    {
        get => Prefs.GetInt(AutoMoveKey, 1) != 0;
        set => Prefs.SetInt(AutoMoveKey, value ? 1 : 0);
    }

    protected override void Init()
    {
        Loader = FindObjectOfType<CombatLoader>(true);
        UI ??= FindObjectOfType<UICombat>(true);
        GameSeams.Fight = this;
        // Without a window the fight is the whole run: it quits once the fight is decided.
        if (Application.isHeadless) Application.runsUntilQuit = true;
        Physics2D.bodyTakenOut += Car.OnBodyTakenOut;
        // A car whose pilot is thrown out asks the combat camera to follow the ragdoll.
        CombatLinks.TrackOnCamera = (t, radius) => { if (Exists(CCam)) CCam!.Track(t, radius); };
    }

    public override void Start() => StartCoroutine(SceneStart());

    public override void OnDestroy()
    {
        if (ReferenceEquals(GameSeams.Fight, this)) GameSeams.Fight = null;
        Physics2D.bodyTakenOut -= Car.OnBodyTakenOut;
        CombatLinks.Clear();
    }

    private IEnumerator SceneStart()
    {
        if (!Configs.Exist) yield return StartCoroutine(Configs.Load());
        // A fight started on its own has nobody to load its texts.
        yield return StartCoroutine(Locale.EnsureLoaded());
        BeginPlay();
    }

    public void BeginPlay()
    {
        CState = new CombatState();
        InternalInitTask().Forget();
    }

    // ---- building ----------------------------------------------------------------------------------------

    private async Task InternalInitTask()
    {
        if (Exists(Env)) Env!.Init();
        bool playerBuilt = await InitCarTask(GetCarData(true), 0);
        if (!Exists(this)) return;
        if (!playerBuilt)
        {
            AbortStart();
            return;
        }
        await InitCarTask(GetCarData(false), 1);
        if (!Exists(this)) return;
        OnInitComplete();
    }

    /// <summary>A copy of the car record: the fight never changes the saved one.</summary>
    private static FCar? GetCarData(bool bPlayer)
    {
        var source = OrmundStatics.GetCombatCar(bPlayer);
        return source == null ? null : new FCar(source);
    }

    /// <summary>Builds one car and puts it on its spawn point; false when there is no car to fight with.</summary>
    private async Task<bool> InitCarTask(FCar? CarData, int Index)
    {
        // Parts not linked to the pilot go first: a car left without a linked pilot is no car.
        CarData?.RemoveAllDisconnectedParts();
        if (CarData == null || !CarData.IsValid())
        {
            Log.Error("CAR IS NOT VALID!", gameObject);
            return false;
        }
        if (!await LoadCarPrefabTask()) return false;
        var car = CState?.GetCar(Index);
        if (car == null) return false;
        await car.Construct(CarData, Index);
        if (!Exists(car)) return false;
        car.SetColor(Configs.GetColor(Index == 0));
        if (Index != 0)
        {
            var s = car.transform.localScale;
            car.transform.localScale = new Vector3(-s.X, s.Y, s.Z);
        }
        var spawn = Exists(Env) ? Env!.GetPlayerPos(Index) : Vector3.Zero;
        car.transform.position = spawn + car.InitialPositionAdjustment;
        return true;
    }

    /// <summary>The car template under <see cref="CarsContainer"/>, its car added to the fight's state; false when it did not load.</summary>
    private async Task<bool> LoadCarPrefabTask() => await CarTemplate.Load(this, CarsContainer, CState) != null;

    /// <summary>The player has no car to fight with: the loader goes and the player goes back.</summary>
    private void AbortStart()
    {
        Log.Error("Unable to start the fight: the player's car cannot be built.", gameObject);
        bCombatOver = true;
        Loader?.Hide(null, false);
        if (GameSeams.Hub is { } hub) hub.OnCombatEndOKClick();
        // On its own the fight is the whole run, and there is nothing to go back to.
        else ContentFailure.Report("the player's car", "its blueprint, parts or template cannot be built");
    }

    private void OnInitComplete()
    {
        ToggleCarDestroyEventSubs(true);
        if (Exists(Env)) Env!.ToggleDeadTriggerMovement(true);
        CState!.BeginPlay();
        CState.bAutoMoveFlag = bAutoMove;
        UpdatePlayerCarDirectionMF(bAutoMove ? 1f : 0f);
        bool showHealth = bShowCarsHealth;
        foreach (var car in CState.Cars!) if (Exists(car)) car.ToggleUI(showHealth);
        OrmundStatics.ShowBannerWithChecks(true);
        Loader?.Hide(null, false);
        CombatStartTask().Forget();
    }

    private void ToggleCarDestroyEventSubs(bool bSub)
    {
        if (CState?.Cars == null)
        {
            Log.Error("Bad combat state!", gameObject);
            return;
        }
        foreach (var car in CState.Cars)
        {
            if (!Exists(car)) continue;
            car.EventOnCarDestroyed -= C_EventOnCarDestroyed;
            if (bSub) car.EventOnCarDestroyed += C_EventOnCarDestroyed;
        }
    }

    private async Task CombatStartTask()
    {
        EventOnCombatStart?.Invoke();
        ToggleCombatPause(true);
        await Async.Delay(StartDelaySec, token: destroyCancellationToken);
        if (!Exists(this)) return;
        // A leave confirmation opened during the pause keeps the fight paused until the player stays.
        if (!m_bHeldByPlayer) ToggleCombatPause(false);
        if (Exists(CCam)) CCam!.BeginPlay(CState!.Cars);
        if (GameSeams.HubExists) Analytics_CombatStart();
    }

    // ---- running -----------------------------------------------------------------------------------------

    public override void Update()
    {
        if (CState != null && !CState.bAutoMoveFlag && Exists(CMove)) PlayerCarMoveRoutine();
        if (bRunning && !bCombatOver) ElpasedTime += Time.deltaTime;
    }

    private void PlayerCarMoveRoutine()
    {
        if (bCombatOver) return;
        float dx = CMove!.CurrentDeltaPos.X;
        float mf = dx == 0f ? 0f : dx > 0f ? 1f : -1f;
        if (mf == CurrentPlayerMotorSpeedCoef) return;
        CurrentPlayerMotorSpeedCoef = mf;
        UpdatePlayerCarDirectionMF(mf);
    }

    private void UpdatePlayerCarDirectionMF(float MF)
    {
        var car = CState?.GetCar(0);
        if (car != null && Exists(car)) car.DirectionMF(MF);
    }

    /// <summary>Pauses or resumes the fight: the clock, the cars' physics and the walls. Nothing once the fight is over.</summary>
    public void ToggleCombatPause(bool bPause)
    {
        if (bCombatOver) return;
        if (!bPause) m_bHeldByPlayer = false;
        bRunning = !bPause;
        if (CState?.Cars != null)
            foreach (var car in CState.Cars.ToArray())
                if (Exists(car)) car.ToggleSimulation(bRunning);
        if (Exists(Env)) Env!.ToggleDeadTriggerMovement(bRunning);
    }

    public void ToggleCarsUI()
    {
        bool show = !bShowCarsHealth;
        bShowCarsHealth = show;
        if (CState?.Cars == null) return;
        foreach (var car in CState.Cars.ToArray())
            if (Exists(car)) car.ToggleUI(show);
    }

    /// <summary>Flips the autopilot; once the fight is over the choice is only stored.</summary>
    public void ToggleCarAutoMove()
    {
        bool on = !bAutoMove;
        bAutoMove = on;
        if (CState == null) return;
        CState.bAutoMoveFlag = on;
        if (!bCombatOver) UpdatePlayerCarDirectionMF(on ? 1f : 0f);
    }

    // ---- leaving -----------------------------------------------------------------------------------------

    public void OnLeaveClick()
    {
        if (bCombatOver) return;
        UI?.ShowCombatLeavePopup();
        if (!bRunning) m_bHeldByPlayer = true;
        ToggleCombatPause(true);
    }

    /// <summary>The player leaves: the car falls apart and the fight ends at once as a loss.</summary>
    public void OnCombatLeave()
    {
        if (bCombatOver || CState == null) return;
        CState.bLeaveFlag = true;
        var car = CState.GetCar(0);
        if (car != null && Exists(car)) car.DestroyCar();
        // A car that did not report its pilot's loss still leaves the fight.
        if (!bCombatOver) CombatOverRoutine(1);
    }

    // ---- the end -----------------------------------------------------------------------------------------

    private void C_EventOnCarDestroyed(Car C)
    {
        if (bCombatOver) return;
        ToggleCarDestroyEventSubs(false);
        C.Explode();
        CombatOverRoutine(C.ID == 0 ? 1 : 0);
        CameraShake.Shake(1f, 0.5f);
    }

    private void CombatOverRoutine(int WinnerID)
    {
        bool left = CState?.bLeaveFlag ?? false;
        if (Exists(Env))
        {
            Env!.ToggleDeadTriggerMovement(false);
            Env.ToggleSideSpikes(false);
        }
        bCombatOver = true;
        CState?.StopCars();
        var loser = CState?.GetCar(WinnerID == 0 ? 1 : 0);
        Log.Info(left
            ? $"The fight is over after {ElpasedTime:0.0} s: the player left."
            : $"The fight is over after {ElpasedTime:0.0} s, decided by {loser?.PilotLostTo ?? Car.ByWeapon}: the {(WinnerID == 0 ? "player" : "opponent")} won.");
        CombatOver_UpdateStats(WinnerID == 0);
        if (!left)
        {
            CombatOverTask(WinnerID == 0).Forget();
            return;
        }
        OnCombatEndOKClick();
        if (GameSeams.HubExists) Analytics_CombatEnd("left");
    }

    private void CombatOver_UpdateStats(bool bWin)
    {
        var user = GameSeams.Hub?.MyUser;
        if (user == null) return;
        user.UpdateStats(OrmundStatics.StatTotalCombats, 1);
        bool left = CState?.bLeaveFlag ?? false;
        if (bWin && !left)
        {
            user.UpdateStats(OrmundStatics.StatTotalWins, 1);
            user.UpdateStats(OrmundStatics.StatConsecutiveVictories, 1);
        }
        else
        {
            user.SetStats(OrmundStatics.StatConsecutiveVictories, 0);
        }
        user.SaveStats();
    }

    private async Task CombatOverTask(bool bWin)
    {
        var hub = GameSeams.Hub;
        if (hub != null) Analytics_CombatEnd(bWin ? "win" : "lose");
        CED = OrmundStatics.GetCombatEndData(bWin, false);
        CED.bWin = bWin;
        // From here the reward is the player's: kept in the save with the fight's statistics, whatever ends the run.
        KeepReward();
        if (hub != null && bWin) hub.CarProvider?.CountCar(OrmundStatics.GetCombatCar(true));
        EventOnCombatEnd?.Invoke(CED);
        await Async.Delay(EndScreenDelay, token: destroyCancellationToken);
        if (!Exists(this)) return;
        CState?.EndPlay();
        Log.Info($"The end screen opens: {(bWin ? "a win" : "a loss")}, box {CED.LootBoxRewardItem?.UID ?? "none"}, rating {CED.RatingReward?.Amount ?? 0}.");
        UI?.ShowCombatEnd(CED);
        RateUsCheck(bWin);
        // Run without a window, the fight is the whole run: no one is there to press OK.
        if (Application.isHeadless) Application.Quit();
    }

    /// <summary>
    /// The end screen changed the fight's box: the roulette's box, or none when the roulette was declined or
    /// the box was opened for an ad. The kept reward follows at once, so a stop now grants what OK would.
    /// </summary>
    public void SetRewardBox(Item? Box)
    {
        CED.LootBoxRewardItem = Box;
        KeepReward();
    }

    /// <summary>The decided fight's reward, as OK would grant it now, kept in the save until it is granted.</summary>
    private void KeepReward()
    {
        if (m_bRewardGranted || CState is not { bLeaveFlag: false }) return;
        GameSeams.Hub?.KeepCombatReward(CED.LootBoxRewardItem, CED.RatingReward);
    }

    private void RateUsCheck(bool bWin)
    {
        var rateUs = GetComponent<OrmundRateUsController>();
        if (rateUs == null)
        {
            Log.Error("Unable to find Rate Us Controller component!", gameObject);
            return;
        }
        var stats = GameSeams.Hub?.MyUser?.UserStats;
        if (GameSeams.HubExists) rateUs.ShowRateUs(stats?.Get_INT(OrmundStatics.StatTotalCombats) ?? 0, bWin, 0f);
    }

    // ---- the way back ------------------------------------------------------------------------------------

    /// <summary>OK on the end screen (and at once after a left fight): an interstitial when due, then the loader and the lobby.</summary>
    public void OnCombatEndOKClick()
    {
        if (m_bLeavingScene) return;
        m_bLeavingScene = true;
        var hub = GameSeams.Hub;
        if (hub != null && hub.EnoughBattlesForInters()
            && OrmundStatics.InterAdsRoutine(gameObject, OnADInterResult, InterPlacement))
            return;
        OnADInterResult(false);
    }

    private void OnADInterResult(bool bResult)
    {
        if (Loader != null && Exists(Loader as EngineObject)) Loader.Show(LeaveScene, false);
        else LeaveScene();
    }

    private void LeaveScene()
    {
        var hub = GameSeams.Hub;
        if (hub == null)
        {
            SceneManager.LoadScene(SceneName);
            return;
        }
        if (CState is { bLeaveFlag: false } && !m_bRewardGranted)
        {
            m_bRewardGranted = true;
            if (CED.HasLootbox()) hub.AddCombatReward(CED.LootBoxRewardItem);
            hub.AddCombatReward(CED.RatingReward);
            hub.DropKeptCombatReward();
        }
        hub.OnCombatEndOKClick();
    }

    // ---- analytics ---------------------------------------------------------------------------------------

    private static int TotalCombats() => GameSeams.Hub?.MyUser?.UserStats?.Get_INT(OrmundStatics.StatTotalCombats) ?? 0;

    private static void Analytics_CombatStart() =>
        GameSeams.CustomEvent?.Invoke("level_start", new Dictionary<string, object> { ["lvl"] = TotalCombats() }, false);

    private static void Analytics_CombatEnd(string Result) =>
        GameSeams.CustomEvent?.Invoke("level_end", new Dictionary<string, object> { ["lvl"] = TotalCombats(), ["result"] = Result }, false);
}
