using Engine;
using TovrinPlugin;

namespace Ormund;

/// <summary>
/// The player's saved state for the whole run: the car and the inventory, and the player's integer
/// statistics. A first start, with nothing saved, makes a new player from the configuration.
/// </summary>
public class User : Behaviour
{
    public const string SaveKey = "UserData";
    public const string StatsSaveKey = "DefaultStatsSaveKey";

    /// <summary>The player's car and inventory; shared by reference with the lobby, which edits it in place.</summary>
    [NonSerializedField]
    public FUserData? Data;

    /// <summary>The player's counters; set in the scene (else the one on this object).</summary>
    public Stats? UserStats;

    /// <summary>Loads the player and the statistics.</summary>
    public void BeginPlay()
    {
        bool nothingStored = !Prefs.HasKey(SaveKey) && !Prefs.HasKey(SaveKey + Persistence.EncryptedSuffix);
        Data = LoadData(out bool carGivenBack);
        // A new player is stored at once, so that a run ended before any change does not start anew next
        // time. A record that is there but unreadable stays until a real change replaces it. A new player
        // made without configuration has no car: it is not stored, and the next start makes the real one.
        if (nothingStored && HasCar(Data)) SaveData();
        else if (nothingStored) Log.Error("The new player has no car (no configuration): it is not stored until it changes.", this);
        // A car given back is stored at once too: the record is whole again whatever happens next.
        if (carGivenBack) SaveData();
        if (UserStats == null) UserStats = GetComponent<Stats>();
        if (UserStats != null) UserStats.BeginPlay(StatsSaveKey);
        else Log.Error("Unable to find Stats!", this);
    }

    /// <summary>The saved player with the car's grid rebuilt, or a new player.</summary>
    public static FUserData LoadData() => LoadData(out _);

    /// <summary>The saved player (see <see cref="LoadData()"/>); <paramref name="carGivenBack"/> when its missing car was replaced.</summary>
    public static FUserData LoadData(out bool carGivenBack)
    {
        carGivenBack = false;
        FUserData? data = Persistence.GetEncrypted<FUserData?>(SaveKey, null);
        if (data == null) return NewUser();
        // A damaged record keeps what can be kept: an inventory is always there.
        data.Inv ??= new ItemStore();
        if (data.UserCar != null)
        {
            DropUnknownParts(data.UserCar);
            data.UserCar.InitGrid();
        }
        // A player saved without a car (a first start whose configuration failed) could never fight again.
        if (!HasCar(data) && NewUserCar() is { } car)
        {
            Log.Warning($"The saved player has {(data.UserCar == null ? "no car" : "a car without parts")}: the new player's car is given back.");
            data.UserCar = car;
            carGivenBack = true;
        }
        return data;
    }

    /// <summary>The player has a car with at least one part.</summary>
    private static bool HasCar(FUserData? data) => data?.UserCar?.Parts is { Count: > 0 };

    /// <summary>The configured car of a new player, grid built; none without configuration.</summary>
    private static FCar? NewUserCar()
    {
        if (!Configs.Exist || Configs.I.NewUserCar == null) return null;
        FCar? car = OrmundStatics.AsFCar(Configs.I.NewUserCar);
        if (car?.Parts is not { Count: > 0 }) return null;
        car.InitGrid();
        return car;
    }

    /// <summary>The data, then the statistics.</summary>
    public void Save()
    {
        SaveData();
        UserStats?.Save();
    }

    public void SaveData() => Persistence.SaveEncrypted(SaveKey, Data);

    public void SaveStats() => UserStats?.Save();

    /// <summary>Adds to a counter and returns the new value; 0 and nothing changed without statistics.</summary>
    public int UpdateStats(string UID, int Delta)
    {
        if (UserStats == null) return 0;
        return UserStats.Set_INT(UID, UserStats.Get_INT(UID) + Delta);
    }

    public int SetStats(string UID, int StatValue) => UserStats == null ? 0 : UserStats.Set_INT(UID, StatValue);

    /// <summary>The stored inventory item itself, or none.</summary>
    public Item? GetRes(string? Type, string? UID) => Data?.Inv?.Get(Type, UID);

    public int GetResAmount(string? Type, string? UID) => GetRes(Type, UID)?.Amount ?? 0;

    private static FUserData NewUser()
    {
        var data = new FUserData { Inv = new ItemStore() };
        if (Configs.Exist)
        {
            Configs configs = Configs.I;
            if (configs.InitialInventory?.WithCost != null)
                foreach (ItemWithPrice entry in configs.InitialInventory.WithCost)
                    data.Inv.Add(entry?.Data);
            data.UserCar = OrmundStatics.AsFCar(configs.NewUserCar);
            Persistence.Vibration = 0;
        }
        Log.Warning("NEW USER!");
        return data;
    }

    /// <summary>
    /// A saved part that the catalogue no longer knows has no template to be built from and no stats
    /// that mean anything: it leaves the car (logged). Without a catalogue nothing can be judged.
    /// </summary>
    private static void DropUnknownParts(FCar car)
    {
        if (car.Parts == null || !Configs.Exist || Configs.I.AllSpares is not { } catalogue) return;
        car.Parts.RemoveAll(part =>
        {
            if (part != null && catalogue.Get(part.MyType, part.UID) != null) return false;
            OrmundStatics.ReportUnknownPart(part?.MyType ?? FSparePart.EType.PILOT, part?.UID);
            return true;
        });
    }
}
