/*
 * Checks the game from two sides. The window tests start the built program as a child process
 * through RunDesktop, then judge its exit code, its printed text and the pictures it wrote, mostly
 * by sampling pixels. The host tests call Host.Run inside the test process instead, so log
 * entries, frame count and settings are static state shared between tests: they clear the log
 * capture before a run, and CloseRun releases the rest before the temporary data folder is
 * disposed. DisplayFact keeps the window tests from running on Linux without a display.
 */
using System.Diagnostics;
using Desktop;
using Showcase;
using Microsoft.Xna.Framework;
using StbImageSharp;
using Xunit;
using Xunit.Abstractions;

namespace Tests.Desktop;

/// <summary>A test that needs a display: skipped, with the reason, where DISPLAY is not set (CI runs it under Xvfb).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        // DISPLAY belongs to the X server, so the variable is looked at on Linux alone; on other
        // systems its absence says nothing and the test runs. Setting Skip makes xUnit report the
        // test as skipped with this text, where a failed start would count as a failure.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No display (DISPLAY is not set): run the tests under xvfb-run to include the window tests.";
    }
}

/// <summary>A window test (<c>Category=Window</c>): the quick everyday suite leaves it out, CI runs it.</summary>
[Collection(DisplayCollection.Name)]
[Trait("Category", "Window")]
public class WindowTests
{
    private readonly ITestOutputHelper _out;

    public WindowTests(ITestOutputHelper output) { _out = output; }

    /// <summary>
    /// The program is expected next to the test assembly, and is started with the dotnet command,
    /// so the build has to put it there. PlayedGame starts the same file.
    /// </summary>
    internal static string DesktopDll => Path.Combine(AppContext.BaseDirectory, "Ormund.dll");

    /// <summary>The program on a data folder of its own: one game runs per data folder, and the player's is not the tests'.</summary>
    private (int code, string output) RunDesktop(params string[] args)
    {
        // Declared before the process, so it is disposed after it: using declarations are undone
        // in reverse order.
        using var data = new global::Tests.Engine.TempFolder();
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(DesktopDll);
        foreach (var a in args.Concat(new[] { "--data-dir", data.Path })) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the program runs. If they were read only after the wait, a
        // program that filled one pipe's buffer would block on writing, never exit, and run into
        // the timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // After two minutes the whole process tree is killed and the test fails by exception, so a
        // hang cannot be mistaken for an exit code.
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("the program did not end"); }
        // The process has exited, so these reads finish once the pipes close. The text is all of
        // standard output followed by all of standard error, so the order of lines between the two
        // is lost.
        string text = stdout.Result + stderr.Result;
        _out.WriteLine(text);
        return (p.ExitCode, text);
    }

    [DisplayFact]
    public void The_render_test_scene_shows_its_sprites_tints_particles_and_caption()
    {
        // The process id keeps two test runs on one machine from writing and deleting the same
        // picture.
        var shot = Path.Combine(Path.GetTempPath(), $"ormund-render-{Environment.ProcessId}.png");
        try
        {
            var (code, output) = RunDesktop("--scene", "RenderTest", "--frames", "120", "--screenshot", shot);
            Assert.Equal(0, code);
            Assert.True(File.Exists(shot), "no screenshot: " + output);
            var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal(1280, img.Width);
            Assert.Equal(720, img.Height);

            Color At(int x, int yDown)
            {
                // Four bytes a pixel (RGBA), rows from the top: in a 1280-wide picture, pixel (10,
                // 2) starts at byte (2 * 1280 + 10) * 4 = 10280. Alpha is left out.
                int i = (yDown * img.Width + x) * 4;
                return new Color(img.Data[i], img.Data[i + 1], img.Data[i + 2]);
            }
            // Pixels per world unit. CameraSize is half the visible height, hence the 2: a size of
            // 5 would give 720 / 10 = 72 pixels a unit.
            float ppu = img.Height / (2f * RenderTestScene.CameraSize);
            // Takes the camera to look at the world's origin, which lands in the middle of the
            // picture. World y points up and picture y down, so y is subtracted: at 72 pixels a
            // unit, (-8.5, 4.8) becomes pixel (28, 14).
            Color World(Vector2 w) => At((int)(img.Width / 2f + w.X * ppu), (int)(img.Height / 2f - w.Y * ppu));
            // The three channel differences are added, so 10 off in each channel passes (30) while
            // 20 off in two fails (40). This leaves room for small blending and rounding
            // differences.
            void Near(Color expected, Color got, string what)
                => Assert.True(Math.Abs(expected.R - got.R) + Math.Abs(expected.G - got.G) + Math.Abs(expected.B - got.B) < 40, $"{what}: expected {expected}, saw {got}");

            Near(RenderTestScene.Sky, World(new Vector2(-8.5f, 4.8f)), "sky");
            Near(RenderTestScene.Ground, World(new Vector2(0, -4.5f)), "ground");
            Near(new Color(230, 30, 30), World(RenderTestScene.RedPartAt), "red part stripe");
            Near(new Color(30, 80, 235), World(RenderTestScene.BluePartAt), "blue part stripe");
            Near(RenderTestScene.PartBody, World(RenderTestScene.RedPartAt + new Vector2(0, 0.5f)), "part body");
            Near(RenderTestScene.BoxFill, World(RenderTestScene.BoxAt), "box");
            Near(RenderTestScene.DiscFill, World(RenderTestScene.DiscAt), "disc");
            // This point lies about 0.99 units from the centre on the diagonal. A square reaching
            // 0.7 units to each side would cover it, so finding sky here shows that the corners
            // are left empty.
            Near(RenderTestScene.Sky, World(RenderTestScene.DiscAt + new Vector2(0.7f, 0.7f)), "outside the disc");

            // The blue part is mirrored: its top-left bolt sits at the top-right.
            var bolt = new Color(60, 60, 70);
            Near(bolt, World(RenderTestScene.RedPartAt + new Vector2(-0.5f, 0.5f)), "red part bolt (top-left)");
            Near(bolt, World(RenderTestScene.BluePartAt + new Vector2(0.5f, 0.5f)), "blue part bolt (top-right)");

            // Flames: warm pixels above the emitter; caption: white glyph pixels on the dark panel.
            int warm = 0;
            // Steps are in picture pixels and divided by ppu to get world units for World. The
            // scan covers 60 pixels to either side of the emitter and 150 above it, 61 * 76 = 4636
            // points, since particles have no fixed place to test.
            for (int x = -60; x <= 60; x += 2)
                for (int y = 0; y <= 150; y += 2)
                {
                    var c = World(RenderTestScene.FlameAt + new Vector2(x / ppu, y / ppu));
                    // Green is not tested, so red, orange and yellow all count; the limit on blue
                    // keeps white out.
                    if (c.R > 200 && c.B < 150) warm++;
                }
            Assert.True(warm > 20, $"only {warm} flame pixels");

            // The panel is laid out in picture pixels from the top left, so it is read with At and
            // not with World.
            var panel = RenderTestScene.PanelFromTopLeft;
            Near(RenderTestScene.PanelFill, At(panel.X + 4, panel.Y + 4), "caption panel");
            // Bottom is the first row below the panel, as in the loops further down, so this is
            // the second-last row inside it.
            int barY = panel.Bottom - 2;
            Near(RenderTestScene.Accent, At(panel.Right - 10, barY), "accent bar inside the clip");
            // Same row, 50 pixels past the right edge: a bar drawn without the clip could run on
            // to here and hide the sky.
            Near(RenderTestScene.Sky, At(panel.Right + 50, barY), "accent bar clipped at the panel's edge");
            int white = 0;
            for (int x = panel.X; x < panel.Right; x++)
                for (int y = panel.Y; y < panel.Bottom; y++)
                    if (At(x, y).R > 200 && At(x, y).B > 200) white++;
            Assert.True(white > 300, $"only {white} caption pixels");
        }
        finally
        {
            // In the finally block, so the picture is removed even when an assertion fails.
            if (File.Exists(shot)) File.Delete(shot);
        }
    }

    [DisplayFact]
    public void The_fight_plays_in_the_window_with_the_cars_on_the_ground_in_the_picture()
    {
        var shot = Path.Combine(Path.GetTempPath(), $"ormund-combat-{Environment.ProcessId}.png");
        try
        {
            var (code, output) = RunDesktop("--scene", "Combat", "--frames", "240", "--seed", "1", "--screenshot", shot);
            Assert.Equal(0, code);
            Assert.DoesNotContain("ERROR", output);
            var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
            // The camera frames the cars, not the sky: the brown ground runs along the bottom of the picture.
            int y = img.Height * 15 / 16, ground = 0;
            // Walks one row close to the bottom; in a picture 720 high that is row 675.
            for (int x = 0; x < img.Width; x++)
            {
                int i = (y * img.Width + x) * 4;
                int r = img.Data[i], g = img.Data[i + 1], b = img.Data[i + 2];
                // Brown means red over green over blue with a clear gap: (120, 90, 60) counts with
                // a gap of 60, while grey fails because its channels are equal.
                if (r > g && g > b && r - b > 40) ground++;
            }
            // A quarter of the columns is enough, 321 of 1280, because other things in the scene
            // may cover part of the ground.
            Assert.True(ground > img.Width / 4, $"ground in {ground} of {img.Width} columns");
        }
        finally
        {
            if (File.Exists(shot)) File.Delete(shot);
        }
    }

    [DisplayFact]
    public void The_gallery_writes_a_picture_of_every_screen_each_in_the_state_its_name_says()
    {
        var dir = Path.Combine(Path.GetTempPath(), $"ormund-gallery-test-{Environment.ProcessId}");
        try
        {
            var (code, output) = RunDesktop("--gallery", dir, "--window", "1280x720");
            Assert.Equal(0, code);
            var names = GalleryShots.All().Select(s => s.Name).ToList();
            // Names serve as file names and dictionary keys, so a repeated one would let one
            // picture replace another unnoticed.
            Assert.Equal(names.Count, names.Distinct().Count());
            // Both sides are sorted because the directory listing has no promised order. A missing
            // picture fails here, and so does an extra one.
            Assert.Equal(names.Order(), Directory.GetFiles(dir, "*.png").Select(Path.GetFileNameWithoutExtension).Order());
            var pictures = new Dictionary<string, ImageResult>();
            foreach (var name in names)
            {
                var img = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(dir, name + ".png")), ColorComponents.RedGreenBlueAlpha);
                pictures[name] = img;
                Assert.Equal((1280, 720), (img.Width, img.Height));
                // Not blank: some colours, and no one colour covers all but a sliver of it.
                var counts = new Dictionary<int, int>();
                int samples = 0;
                // Samples the middle of 8 by 8 blocks, 160 * 90 = 14400 points at this size;
                // samples goes up together with x.
                for (int y = 4; y < img.Height; y += 8)
                    for (int x = 4; x < img.Width; x += 8, samples++)
                    {
                        int i = (y * img.Width + x) * 4;
                        // Keeps the top five bits of each channel, so faint shading does not pass
                        // for separate colours: red 200 and red 207 both become 25. The three
                        // values are packed into one integer key, 15 bits long.
                        int key = (img.Data[i] >> 3) << 10 | (img.Data[i + 1] >> 3) << 5 | img.Data[i + 2] >> 3;
                        counts[key] = counts.GetValueOrDefault(key) + 1;
                    }
                Assert.True(counts.Count >= 4, $"{name}: only {counts.Count} colours");
                // With 14400 samples, the commonest colour has to stay below 14256.
                Assert.True(counts.Values.Max() < samples * 0.99, $"{name}: one colour covers {counts.Values.Max() * 100 / samples}%");
            }
            Assert.DoesNotContain("Gallery picture", output); // no picture missed its state

            // What the game showed on each picture's frame, against what its name promises.
            var states = File.ReadAllLines(Path.Combine(dir, Gallery.StatesFile))
                .Select(l => l.Split(':', 2))
                .ToDictionary(p => p[0], p => p[1].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).ToHashSet());
            // Compares the names before the lookups below, which would throw on a picture without
            // a line. A line is split at its first colon only, so the facts after it may contain
            // colons themselves.
            Assert.Equal(names.Order(), states.Keys.Order());
            foreach (var name in names)
            {
                // An entry in PictureStates wins outright. The rule by name applies only without
                // one, which is why lobby and builder entries in the table list the Lobby fact
                // themselves. Other pictures have no facts to meet. When a picture is renamed, its
                // key in the table has to follow.
                var (must, mustNot) = PictureStates.TryGetValue(name, out var expected) ? expected
                    : name.Contains("lobby") || name.Contains("builder") ? (new[] { GalleryState.Lobby }, Array.Empty<string>())
                    : (Array.Empty<string>(), Array.Empty<string>());
                // Facts are compared as whole strings, so "panel UIRateUs" has to be written
                // exactly as the game writes it.
                foreach (var fact in must) Assert.True(states[name].Contains(fact), $"{name}: not '{fact}' ({string.Join(", ", states[name])})");
                foreach (var fact in mustNot) Assert.False(states[name].Contains(fact), $"{name}: '{fact}' ({string.Join(", ", states[name])})");
            }
            // The box won and the pop-up that offers to open it are different moments.
            Assert.True(Difference(pictures["52-end-box-won"], pictures["53-end-open-now-first-frame"]) > 0.05,
                "52-end-box-won looks like 53-end-open-now-first-frame");
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    /// <summary>The state each picture's name says: facts that must hold on its frame, and facts that must not.</summary>
    private static readonly Dictionary<string, (string[] must, string[] mustNot)> PictureStates = new()
    {
        ["02-consent-form"] = (new[] { GalleryState.ConsentForm }, Array.Empty<string>()),
        ["03-terms-panel"] = (new[] { GalleryState.TermsPanel }, Array.Empty<string>()),
        ["12-lobby-offer"] = (new[] { GalleryState.Lobby, "panel UIOfferPanel" }, Array.Empty<string>()),
        ["15-lobby-settings"] = (new[] { GalleryState.Lobby, "panel UISettingsPanel" }, Array.Empty<string>()),
        ["23-builder-clear-confirmation"] = (new[] { GalleryState.Lobby, "panel UISureClearPanel" }, Array.Empty<string>()),
        ["25-builder-part-not-linked"] = (new[] { GalleryState.Lobby, GalleryState.PartNotLinked }, Array.Empty<string>()),
        ["31-lootbox-info"] = (new[] { "panel UILootboxInfoPanel" }, Array.Empty<string>()),
        ["34-rate-us"] = (new[] { "panel UIRateUs" }, Array.Empty<string>()),
        ["40-fight-start"] = (new[] { GalleryState.FightRunning, GalleryState.BothPilotsAlive }, Array.Empty<string>()),
        ["41-fight-mid"] = (new[] { GalleryState.FightRunning, GalleryState.BothPilotsAlive }, new[] { GalleryState.EndScreen }),
        ["42-fight-toast"] = (new[] { GalleryState.FightRunning }, Array.Empty<string>()),
        ["50-end-win-result"] = (new[] { GalleryState.EndScreen, GalleryState.ResultTitle, GalleryState.RewardRoad },
            new[] { GalleryState.RouletteRunning, GalleryState.OpenNowPopup }),
        ["51-end-roulette"] = (new[] { GalleryState.EndScreen, GalleryState.RouletteRunning }, new[] { GalleryState.OpenNowPopup }),
        ["52-end-box-won"] = (new[] { GalleryState.EndScreen, GalleryState.BoxWon }, new[] { GalleryState.RouletteRunning, GalleryState.OpenNowPopup }),
        ["53-end-open-now"] = (new[] { GalleryState.EndScreen, GalleryState.OpenNowPopup }, Array.Empty<string>()),
        ["53-end-open-now-first-frame"] = (new[] { GalleryState.EndScreen, GalleryState.OpenNowPopup }, Array.Empty<string>()),
        ["53-end-possible-contents"] = (new[] { GalleryState.EndScreen, GalleryState.OpenNowPopup, "panel UILootboxContentPanel" }, Array.Empty<string>()),
        ["54-end-box-lost"] = (new[] { GalleryState.EndScreen }, new[] { GalleryState.BoxWon, GalleryState.OpenNowPopup, GalleryState.RouletteRunning }),
        ["60-standin-rewarded-ad"] = (new[] { "overlay AdOverlay" }, Array.Empty<string>()),
        ["61-standin-store-sheet"] = (new[] { "overlay StoreSheet" }, Array.Empty<string>()),
        ["62-standin-developer-panel"] = (new[] { "overlay DeveloperPanel" }, Array.Empty<string>()),
        ["63-standin-offline-ad"] = (new[] { "overlay OfflineAdOverlay" }, Array.Empty<string>()),
        ["64-standin-offline-claim"] = (new[] { "overlay RewardScreen" }, Array.Empty<string>()),
    };

    /// <summary>The share of sampled pixels whose colour differs clearly between two pictures of one size.</summary>
    private static double Difference(ImageResult a, ImageResult b)
    {
        // Both pictures are indexed with a's width and height, so they have to be the same size.
        // At 1280 by 720 the grid has 320 * 180 = 57600 points, and the caller's limit of 0.05
        // asks for more than 2880 that differ.
        int differ = 0, samples = 0;
        for (int y = 2; y < a.Height; y += 4)
            for (int x = 2; x < a.Width; x += 4, samples++)
            {
                int i = (y * a.Width + x) * 4;
                int d = Math.Abs(a.Data[i] - b.Data[i]) + Math.Abs(a.Data[i + 1] - b.Data[i + 1]) + Math.Abs(a.Data[i + 2] - b.Data[i + 2]);
                // The sum has to pass 48: 16 off in each channel does not count, one step more
                // does.
                if (d > 48) differ++;
            }
        // The cast comes before the division; between two integers the result would be 0 for
        // anything short of a full difference.
        return differ / (double)samples;
    }

    [DisplayFact]
    public void An_unknown_scene_ends_the_window_with_a_bad_exit_code()
    {
        var (code, output) = RunDesktop("--scene", "NoSuchScene", "--frames", "5");
        // The same code that bad options give, so the scene's name in the output is what tells the
        // two apart.
        Assert.Equal(2, code);
        Assert.Contains("NoSuchScene", output);
    }
}

/// <summary>
/// Needs no display, because Host.Run is called directly and without a window. xUnit runs the tests
/// of one class one after another, which lets them share the engine's static state.
/// </summary>
public class HostTests
{
    /// <summary>
    /// The first number is the expected exit code. Asking for help is no error, hence its 0.
    /// "20x20" has the right form and is still refused, and the last row pairs two options that
    /// exclude each other.
    /// </summary>
    [Theory]
    [InlineData(2, "--frames")]
    [InlineData(2, "--frames", "-3")]
    [InlineData(2, "--what")]
    [InlineData(0, "--help")]
    [InlineData(2, "--window", "1280")]
    [InlineData(2, "--window", "20x20")]
    [InlineData(2, "--window", "axb")]
    [InlineData(2, "--headless", "--gallery", "pictures")]
    public void Bad_options_end_with_a_non_zero_code_before_anything_runs(int code, params string[] args)
    {
        // No data folder is passed and nothing is cleaned up afterwards, so these rows depend on
        // Host.Run returning before it starts a game.
        Assert.Equal(code, Host.Run(args));
    }

    [Fact]
    public void The_window_size_and_the_gallery_folder_are_read_from_the_command_line()
    {
        var o = global::Desktop.HostOptions.Parse(new[] { "--window", "1920x1080", "--gallery", "pictures" });
        // A refused option would show up here, so this comes before the values are compared.
        Assert.Empty(o.Errors);
        Assert.Equal((1920, 1080), o.Window);
        Assert.Equal("pictures", o.Gallery);
    }

    [Fact]
    public void Headless_runs_the_scene_for_its_frames_and_survives_a_screenshot_request()
    {
        using var data = new global::Tests.Engine.TempFolder();
        try
        {
            // The captured log is static. Without this, a warning left by an earlier test could
            // satisfy the check below.
            global::Engine.Log.ClearCapture();
            global::Engine.Log.ConsoleEnabled = false;
            // A screenshot without a window is only worth a warning: the run still ends with 0.
            Assert.Equal(0, Host.Run(new[] { "--headless", "--scene", "RenderTest", "--frames", "7", "--screenshot", "never.png", "--seed", "3", "--data-dir", data.Path }));
            // Read before the second Host.Run below, which shares the same counter.
            Assert.Equal(7, global::Engine.Time.frameCount);
            Assert.True(global::Engine.Log.Has(global::Engine.LogLevel.Warning, "No screenshot without a window"));
            Assert.False(File.Exists("never.png"));
            Assert.Equal(2, Host.Run(new[] { "--headless", "--scene", "NoSuchScene", "--data-dir", data.Path }));
        }
        finally { CloseRun(); }
    }

    private static readonly string? DataDirBefore = Environment.GetEnvironmentVariable(global::Engine.DataPaths.EnvironmentVariable);

    /// <summary>The in-process run's log file, preference store and data folder variable let go of the temporary folder.</summary>
    private static void CloseRun()
    {
        // Setting a variable to null removes it, so this also covers the case where none was set
        // before.
        Environment.SetEnvironmentVariable(global::Engine.DataPaths.EnvironmentVariable, DataDirBefore);
        global::Engine.Runtime.Reset();
        // Callers reach this in their finally block, before their TempFolder is disposed, so the
        // log file is let go before its folder is removed.
        global::Engine.Log.SetFile(null);
        global::Engine.Prefs.Store = null;
        global::Engine.DataPaths.Override = null;
    }

    [Theory]
    [InlineData("a damaged catalogue", "{ \"entries\": ", "Loading", "catalog.json cannot be loaded (not valid JSON")]
    [InlineData("a missing scene file", "{ \"entries\": { \"Scenes/*\": \"scenes/*.json\" } }", "Gone", "scenes/Gone.json cannot be loaded (the scene \"Gone\" has no readable file)")]
    public void Without_a_window_content_that_cannot_load_ends_the_run_with_exit_4_naming_the_file(string what, string catalogue, string scene, string said)
    {
        using var data = new global::Tests.Engine.TempFolder();
        using var content = new global::Tests.Engine.TempFolder();
        // The catalogue is the only file in this content folder. One row cuts its JSON short; in
        // the other it is valid but points to a scene file that does not exist.
        File.WriteAllText(content.File("catalog.json"), catalogue);
        try
        {
            global::Engine.Log.ClearCapture();
            global::Engine.Log.ConsoleEnabled = false;
            // Has to be set before the run, so that the catalogue is looked for in the temporary
            // folder.
            global::Engine.Catalog.ContentRoot = content.Path;
            Assert.Equal(Host.ContentMissing, Host.Run(new[] { "--headless", "--scene", scene, "--data-dir", data.Path }));
            // Single throws on none and on more than one, so the closing message has to appear
            // exactly once.
            var message = global::Engine.Log.Entries.Single(e => e.Message.StartsWith("The game cannot go on", StringComparison.Ordinal)).Message;
            // The first word of said is a path relative to the content folder and the rest is the
            // message, its leading space included. "scenes/Gone.json cannot be loaded" is
            // therefore expected with the full path in front. The first row stops inside its
            // bracket because only the beginning of that text is checked.
            Assert.Contains(Path.Combine(content.Path, said.Split(' ')[0]) + said[said.IndexOf(' ')..], message);
            Assert.Contains($"The log is in {Path.Combine(data.Path, global::Engine.Log.RunLogName)}", message);
            // No --frames is given, so a count below the default shows that the run stopped early.
            Assert.True(global::Engine.Time.frameCount < Host.DefaultHeadlessFrames, what + " must end the run at once");
        }
        finally
        {
            // Static as well: left in place, it would send later tests to a folder that is already
            // gone.
            global::Engine.Catalog.ContentRoot = null;
            // Without a catalogue the host stood in an empty loading scene: the next tests need the real one.
            global::Engine.SceneManager.Builders.Remove("Loading");
            CloseRun();
        }
    }

    [Fact]
    public void Headless_the_fight_plays_to_its_end_and_names_the_winner()
    {
        using var data = new global::Tests.Engine.TempFolder();
        try
        {
            global::Engine.Log.ClearCapture();
            global::Engine.Log.ConsoleEnabled = false;
            Assert.Equal(0, Host.Run(new[] { "--headless", "--scene", "Combat", "--seed", "1", "--data-dir", data.Path }));
            Assert.True(global::Engine.Log.Has(global::Engine.LogLevel.Info, "The fight is over after"));
            Assert.Contains(global::Engine.Log.Entries, e => e.Message.Contains(" won."));
            // InRange includes both ends, so the + 1 and - 1 make the limits strict. Above the
            // default, the run was extended to let the fight finish; below the maximum, it was not
            // the frame cap that stopped it.
            Assert.InRange(global::Engine.Time.frameCount, Host.DefaultHeadlessFrames + 1, Host.MaxHeadlessFrames - 1);
        }
        finally { CloseRun(); }
    }
}
