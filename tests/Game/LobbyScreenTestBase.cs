using Engine;
using Microsoft.Xna.Framework;
using Ormund;

namespace Tests.Game;

/// <summary>
/// A lobby screen on the game's content: a window the size of the reference resolution (canvas pixels =
/// window pixels) and the lobby's seams cleared; both are put back afterwards.
/// </summary>
public abstract class LobbyScreenTestBase : CoreTestBase
{
    protected LobbyScreenTestBase()
    {
        UseReferenceScreen();
        LobbySeams.Reset();
    }

    public override void Dispose()
    {
        LobbySeams.Reset();
        base.Dispose();
    }

    /// <summary>Where a screen object stands, in canvas pixels.</summary>
    protected static Vector2 At(Component c) => new(c.transform.position.X, c.transform.position.Y);
}
