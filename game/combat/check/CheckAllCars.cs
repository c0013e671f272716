using Engine;
using Microsoft.Xna.Framework;

namespace Ormund;

/// <summary>
/// An authoring aid: builds every blueprint of one blueprint set, one above the other, as the computer's
/// car would be built, and shows them without starting them (no physics, no drive, no damage), so that
/// a blueprint that does not build stands out. Nothing in the game loads its scene ("CheckAllCars").
/// </summary>
public class CheckAllCars : Behaviour
{
    /// <summary>World units between two rows of cars.</summary>
    public const float RowHeight = 5f;

    [NonSerializedField] public CombatState? CState;

    /// <summary>The first car's place.</summary>
    public Transform? position;

    /// <summary>The blueprints to build.</summary>
    public CarBlueprintsConfig? carBlueprintsConfig;

    /// <summary>Parent of the built cars.</summary>
    public Transform? CarsContainer;

    public override void Start()
    {
        CState = new CombatState();
        InternalInitTask().Forget();
    }

    private async Task InternalInitTask()
    {
        int count = carBlueprintsConfig?.Data?.Count ?? 0;
        bool complete = true;
        for (int i = 0; i < count; i++)
        {
            if (!await InitCarTask(GetCarData(i), 1, i))
            {
                complete = false;
                break;
            }
            if (!Exists(this)) return;
        }
        if (complete) Log.Warning("All cars installed");
        // The parts stay switched off after building; switching them on shows them without starting them.
        // Cars built before a failed template load are shown too.
        if (CState?.Cars == null) return;
        foreach (var car in CState.Cars)
        {
            if (!Exists(car)) continue;
            foreach (var t in car.GetComponentsInChildren<Transform>(true)) t.gameObject.SetActive(true);
        }
    }

    private FCar? GetCarData(int index)
    {
        var uid = carBlueprintsConfig?.Data?[index]?.UID;
        var car = OrmundStatics.AsFCar(carBlueprintsConfig?.Get(uid));
        return car == null ? null : new FCar(car);
    }

    /// <summary>False when the car template did not load: nothing more can be built.</summary>
    private async Task<bool> InitCarTask(FCar? CarData, int Index, int i)
    {
        if (CarData == null || !CarData.IsValid())
        {
            Log.Error("CAR IS NOT VALID!", gameObject);
            return true;
        }
        CarData.RemoveAllDisconnectedParts();
        var car = await CarTemplate.Load(this, CarsContainer, CState);
        if (car == null) return false;
        await car.Construct(CarData, Index);
        if (!Exists(car)) return true;
        car.SetColor(Configs.GetColor(Index == 0));
        if (Index != 0)
        {
            var s = car.transform.localScale;
            car.transform.localScale = new Vector3(-s.X, s.Y, s.Z);
        }
        var anchor = Exists(position) ? position!.position : Vector3.Zero;
        car.transform.position = new Vector3(anchor.X, anchor.Y + RowHeight * i, anchor.Z);
        car.gameObject.name = string.Format("Car {0} {1}", i + 1, CarData.UID);
        return true;
    }

}

/// <summary>Scrolls the blueprint check's camera from row to row: mouse wheel or the up and down keys.</summary>
public class CheckAllCarsCamera : Behaviour
{
    public float StepPerRow = CheckAllCars.RowHeight;

    public override void Update()
    {
        float rows = Input.mouseScrollDelta;
        if (Input.GetKeyDown(Microsoft.Xna.Framework.Input.Keys.Up)) rows += 1f;
        if (Input.GetKeyDown(Microsoft.Xna.Framework.Input.Keys.Down)) rows -= 1f;
        if (rows == 0f) return;
        var p = transform.position;
        transform.position = new Vector3(p.X, p.Y + rows * StepPerRow, p.Z);
    }
}
