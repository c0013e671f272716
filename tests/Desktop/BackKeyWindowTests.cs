using Xunit;
using Xunit.Abstractions;
using static Tests.Desktop.WindowInputTests;

namespace Tests.Desktop;

/// <summary>Esc, the back key, through the window's real key events: screens close, dismiss-only pop-ups dismiss, a drag is called off.</summary>
public class BackKeyWindowTests
{
    // Window pixels of the 1280 × 720 lobby and builder: the achievements button, the builder's clear
    // button, the saw on the starter car's cell and an empty cell far from it.
    private static readonly (int x, int y) AchievementsButton = (1215, 60), ClearButton = (806, 55);
    private static readonly (int x, int y) SawCell = (570, 450), EmptyCell = (400, 250);

    private readonly ITestOutputHelper _out;

    public BackKeyWindowTests(ITestOutputHelper output) { _out = output; }

    /// <summary>A part's light plate on a cell (an empty cell is a darker blue grey).</summary>
    private static bool PartOn((int r, int g, int b) c) => c is { r: > 170, g: > 170, b: > 170 };

    private static bool EmptyCellColour((int r, int g, int b) c) => c is { r: > 70 and < 130, b: > 110 and < 170 } && c.b > c.r + 20;

    // The first run's questions: the privacy form's Consent and the terms panel's Accept.
    private static readonly (int x, int y) ConsentButton = (440, 480), AcceptButton = (500, 505);

    /// <summary>
    /// A first run from the loading screen to the lobby, as a player gets there (the lobby run on its own
    /// has no game behind it, so its achievements screen has nothing to close it): every question that
    /// shows is answered yes.
    /// </summary>
    private PlayedGame FirstRunLobby()
    {
        var game = new PlayedGame(_out, "Loading");
        try
        {
            game.Focus();
            game.WaitFor("the lobby", () =>
            {
                if (Green(game.Pixel(FightButton.x, FightButton.y))) return true;
                if (game.Pixel(ConsentButton.x, ConsentButton.y) is { r: < 80, g: > 80 and < 120, b: > 160 }) game.Click(ConsentButton.x, ConsentButton.y);
                else if (Green(game.Pixel(AcceptButton.x, AcceptButton.y))) game.Click(AcceptButton.x, AcceptButton.y);
                return false;
            });
            return game;
        }
        catch
        {
            game.Dispose();
            throw;
        }
    }

    [PointerDisplayFact]
    public void Esc_closes_the_achievements_screen()
    {
        using var game = FirstRunLobby();
        game.Until("the achievements screen", () => game.Click(AchievementsButton.x, AchievementsButton.y), () => !Green(game.Pixel(FightButton.x, FightButton.y)));
        game.Until("the achievements screen to close", () => game.Xdo("key", "Escape"), () => Green(game.Pixel(FightButton.x, FightButton.y)));
    }

    [PointerDisplayFact]
    public void Esc_on_the_clear_question_answers_not_now_and_keeps_the_car_and_the_builder()
    {
        using var game = Lobby(_out);
        OpenBuilder(game);
        game.Until("the clear question", () => game.Click(ClearButton.x, ClearButton.y), () => Dimmed(game.Pixel(SawCell.x, SawCell.y)));
        game.Until("the clear question to close", () => game.Xdo("key", "Escape"), () => PartOn(game.Pixel(SawCell.x, SawCell.y)));
        // Not now: the saw is still on the car, and the press did not also close the builder.
        Thread.Sleep(1500);
        Assert.True(PartOn(game.Pixel(SawCell.x, SawCell.y)), $"the saw's cell shows {game.Pixel(SawCell.x, SawCell.y)}");
        Assert.True(game.Pixel(TopLeftCell.x, TopLeftCell.y) is { b: > 100 } cell && !Dimmed(cell), "the builder closed");
    }

    [PointerDisplayFact]
    public void Esc_during_a_drag_puts_the_part_back_on_its_cell_and_leaves_no_ghost()
    {
        using var game = Lobby(_out);
        OpenBuilder(game);
        game.WaitFor("the saw on its cell", () => PartOn(game.Pixel(SawCell.x, SawCell.y)));

        game.MoveTo(SawCell.x + 15, SawCell.y + 15);
        game.Xdo("mousedown", "1");
        foreach (var (x, y) in new[] { (575, 455), (560, 420), (520, 360), (460, 300), (EmptyCell.x, EmptyCell.y) })
            game.MoveTo(x, y);
        game.WaitFor("the saw to leave its cell", () => !PartOn(game.Pixel(SawCell.x, SawCell.y)), () => game.Pixel(SawCell.x, SawCell.y).ToString());
        game.Xdo("key", "Escape");
        game.WaitFor("the saw back on its cell", () => PartOn(game.Pixel(SawCell.x, SawCell.y)), () => game.Pixel(SawCell.x, SawCell.y).ToString());
        // The rest of the gesture moves nothing: the release over an empty cell drops nothing there.
        game.MoveTo(EmptyCell.x + 20, EmptyCell.y);
        game.MoveTo(EmptyCell.x, EmptyCell.y);
        game.Xdo("mouseup", "1");
        Thread.Sleep(1000);
        Assert.True(EmptyCellColour(game.Pixel(EmptyCell.x, EmptyCell.y)), $"the cell under the release shows {game.Pixel(EmptyCell.x, EmptyCell.y)}");
        Assert.True(PartOn(game.Pixel(SawCell.x, SawCell.y)), $"the saw's cell shows {game.Pixel(SawCell.x, SawCell.y)}");
        Assert.True(game.Pixel(TopLeftCell.x, TopLeftCell.y) is { b: > 100 } builder && !Dimmed(builder), "Esc during the drag closed the builder");

        // The next Esc closes the builder, and nothing the drag carried stays over the lobby.
        game.Until("the lobby", () => game.Xdo("key", "Escape"), () => Green(game.Pixel(FightButton.x, FightButton.y)));
        game.WaitFor("the lobby's backdrop where the part was let go", () => game.Pixel(EmptyCell.x, EmptyCell.y) is { r: < 60, g: < 70, b: < 95 },
            () => game.Pixel(EmptyCell.x, EmptyCell.y).ToString());
    }
}
