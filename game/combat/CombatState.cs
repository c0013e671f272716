using Engine;

namespace Ormund;

/// <summary>The running fight: its cars (the player's at index 0, the opponent's at 1), the leave flag and the autopilot.</summary>
public class CombatState
{
    public List<Car>? Cars;

    /// <summary>The player left the fight.</summary>
    public bool bLeaveFlag;

    /// <summary>The autopilot as it applies to this fight; false until the cars are ready.</summary>
    public bool bAutoMoveFlag;

    public void AddCar(Car NewCar)
    {
        Cars ??= new List<Car>();
        if (Cars.Contains(NewCar))
        {
            Log.Error("Car is already here!");
            return;
        }
        Cars.Add(NewCar);
    }

    /// <summary>The car at that index; null past either end or without cars.</summary>
    public Car? GetCar(int Index) => Cars != null && Index >= 0 && Index < Cars.Count ? Cars[Index] : null;

    public void BeginPlay() => ForEach(c => c.BeginPlay());

    /// <summary>No car drives any more.</summary>
    public void StopCars() => ForEach(c => c.DirectionMF(0f));

    /// <summary>Every car's physics off.</summary>
    public void EndPlay() => ForEach(c => c.EndPlay());

    private void ForEach(Action<Car> act)
    {
        if (Cars == null) return;
        foreach (var car in Cars.ToArray())
            if (EngineObject.Exists(car)) act(car);
    }
}
