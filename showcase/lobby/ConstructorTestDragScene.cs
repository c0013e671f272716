using Engine;
using Microsoft.Xna.Framework;

namespace Ormund;

/// <summary>
/// "ConstructorTestDrag": the builder's test scene with the player's pointer replayed from a script: a
/// part is pressed in the list, pulled out sideways and held over an empty cell of the grid, so that a
/// screenshot catches the builder mid-drag:
///   dotnet run --project desktop -- --scene ConstructorTestDrag --frames 120 --screenshot drag.png
/// </summary>
public static class ConstructorTestDragScene
{
    public const string SceneName = "ConstructorTestDrag";
    public static readonly Vector2Int HoverCell = new(6, 2);

    [AppLoadHook]
    public static void Register()
    {
        if (SceneManager.IsRegistered(SceneName)) return;
        SceneManager.Register(SceneName, _ =>
        {
            // The replay feeds the pointer before the UI reads it, so it is hooked in before the screen exists.
            var replay = new PointerReplay();
            Runtime.AddSystem(FramePhase.Input, replay.Tick);
            replay.Driver = ConstructorTestScene.Build();
        });
    }

    /// <summary>Press on an entry, three sideways steps, a glide to the cell, then held there.</summary>
    private sealed class PointerReplay
    {
        public ConstructorTestDriver? Driver;
        private readonly List<Vector2> _path = new();
        private int _step = -1;

        public void Tick()
        {
            if (Driver == null || !EngineObject.Exists(Driver))
            {
                _step = -2;
                return;
            }
            if (_step == -2 || !Driver.bReady) return;
            if (_step < 0 && !BuildPath()) return;
            Vector2 at = _path[Math.Min(_step, _path.Count - 1)];
            _step++;
            Input.Feed(new InputFrame { MousePosition = Canvas.CanvasToScreen(at), LeftButton = true });
        }

        private bool BuildPath()
        {
            UIInventorySparePart? entry = Driver!.Screen?.UIInv?.GetPartUI(FSparePart.EType.ARMOR, "ArmorHeavy_EPIC");
            UISparePartSlot? slot = Driver.Screen?.UIGrid?.GetSlot(HoverCell);
            if (entry == null || slot == null) return false;
            var from = new Vector2(entry.transform.position.X, entry.transform.position.Y);
            var to = new Vector2(slot.transform.position.X, slot.transform.position.Y);
            for (int i = 0; i < 4; i++) _path.Add(from + new Vector2(-5 * i, 0));
            Vector2 start = _path[^1];
            for (int i = 1; i <= 20; i++) _path.Add(Vector2.Lerp(start, to, i / 20f));
            _step = 0;
            return true;
        }
    }
}
