/*
 * Checks loading assets by address: text, sprites, textures, atlas cuts, and types made by
 * builders or registered loaders. Most tests follow one path: ask for a handle, look at it while
 * it is pending, call Assets.PumpForTests in place of the next frame, then check the result, the
 * status, the log and the reference counts. Result is null until that pump, so the pump must come
 * before a test reads it, except where Load or WaitForCompletion finishes the work at once.
 * Resource/SOFT.png and Sheet[Left] share one sheet, which lets the release tests show when a
 * shared texture goes.
 */
using Engine;
using Microsoft.Xna.Framework;
using Xunit;

namespace Tests.Engine;

public class AssetsLoadTests : AssetsTestBase
{
    [Fact]
    public void TextResourcesByName()
    {
        Assert.Equal("{\"LanguageCode\":\"EN\",\"Data\":[{\"SID\":\"SID_OK\",\"LString\":\"OK\"}]}\n", Assets.LoadText("Locale_EN"));
        Assert.Equal(Assets.LoadText("Locale_EN"), System.Text.Encoding.UTF8.GetString(Assets.LoadBytes("Locale_EN")!));
        Assert.Equal(0, Errors());

        // Known family, no such file: null and an error, as for an unknown address.
        Assert.Null(Assets.LoadText("Locale_PT"));
        Assert.True(Log.Has(LogLevel.Error, "Locale_PT"));
    }

    [Fact]
    public void TextFromABuilderMayBeBytesWithAByteOrderMark()
    {
        // The first three bytes are the UTF-8 byte order mark. The expected "hi" has two
        // characters, so the mark has to be dropped and not left as a character in front.
        Catalog.RegisterBuilder("Locale_DE", () => new byte[] { 0xEF, 0xBB, 0xBF, (byte)'h', (byte)'i' });
        // The exception must not reach the caller: LoadText returns null and the message "no" ends
        // up in the log.
        Catalog.RegisterBuilder("Broken", () => throw new InvalidOperationException("no"));
        Catalog.RegisterBuilder("Number", () => 42);
        Assert.Equal("hi", Assets.LoadText("Locale_DE"));
        Assert.Null(Assets.LoadText("Broken"));
        Assert.True(Log.Has(LogLevel.Error, "failed to load: no"));
        Assert.Null(Assets.LoadText("Number"));
        Assert.True(Log.Has(LogLevel.Error, "is built as Int32, not String"));
    }

    [Fact]
    public void SpriteLoadCompletesOnALaterFrame()
    {
        var h = Assets.LoadSpriteAsync("Resource/SOFT.png");
        int calls = 0;
        h.Completed += x => { calls++; Assert.Same(h, x); };

        Assert.False(h.IsDone);
        Assert.Equal(AssetStatus.None, h.Status);
        Assert.Null(h.Result);
        Assert.False(h.Task.IsCompleted);

        Assets.PumpForTests();

        Assert.True(h.IsDone);
        Assert.Equal(AssetStatus.Succeeded, h.Status);
        Assert.Equal(1, calls);
        Assert.True(h.Task.IsCompletedSuccessfully);
        var s = h.Result!;
        Assert.Equal("SOFT", s.name);
        Assert.Equal(new Rectangle(0, 0, 4, 2), s.rect);
        Assert.Equal(new Vector2(0.5f, 0.5f), s.pivot);
        Assert.Equal(100f, s.pixelsPerUnit);
        Assert.Equal((4, 2), (s.texture.width, s.texture.height));
        Assert.Equal("art/sheet.png", s.texture.Source);

        // A listener added after the end is told at once.
        h.Completed += _ => calls++;
        Assert.Equal(2, calls);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // on another thread from the load on, as in a window
    public void PixelsAreDecodedFromTheFile(bool ahead)
    {
        Assets.DecodeAhead = ahead;
        var announced = new List<Texture>();
        Assets.TextureDecodingAhead += announced.Add;
        var h = Assets.LoadSpriteAsync("Resource/SOFT.png");
        Assets.PumpForTests();
        var t = h.Result!.texture;
        // Decoding ahead announces the texture once; with it off, the event is not raised.
        Assert.Equal(ahead ? new[] { t } : Array.Empty<Texture>(), announced);
        // 4 wide × 2 high × 4 bytes a pixel = 32 bytes.
        Assert.Equal(4 * 2 * 4, t.Pixels.Length);
        // Reading Pixels above has already needed the finished decode, also when it runs on
        // another thread, so this must come after that read.
        Assert.False(t.Decoding);
        Assert.Equal(new Color(255, 0, 0, 255), t.GetPixel(0, 0));   // top left: red
        Assert.Equal(new Color(0, 0, 255, 255), t.GetPixel(2, 0));   // top right: blue
        // Row 1 is the lower one, so y grows downwards. Green stays 255 at alpha 128: colours are
        // not multiplied by their alpha, which would give 128.
        Assert.Equal(new Color(0, 255, 0, 128), t.GetPixel(3, 1));   // bottom right: half-clear green
        Assert.Equal(0, Errors());
    }

    [Fact]
    public void ReleasedPixelsOfAFileAreDecodedAgainAndPixelsSetInCodeStay()
    {
        var h = Assets.LoadSpriteAsync("Resource/SOFT.png");
        Assets.PumpForTests();
        var t = h.Result!.texture;
        var first = t.Pixels;
        t.ReleasePixels();
        // A new array with equal bytes shows that the old one was let go and the file decoded
        // again.
        Assert.NotSame(first, t.Pixels);
        Assert.Equal(first, t.Pixels);

        var painted = new byte[] { 1, 2, 3, 4 };
        t.SetPixels(painted, 1, 1);
        t.ReleasePixels();
        // Pixels set in code have no file to be decoded from again, so ReleasePixels must leave
        // them: the very same array comes back.
        Assert.Same(painted, t.Pixels);
        Assert.Equal(0, Errors());
    }

    [Fact]
    public void AtlasEntriesCutTheirSpriteFromTheSheet()
    {
        var icon = Assets.LoadSpriteAsync("T_Icons_SpareParts[T_Icon_WHEEL_W01]");
        var left = Assets.LoadSpriteAsync("Sheet[Left]");
        Assets.PumpForTests();
        Assert.Equal("T_Icon_WHEEL_W01", icon.Result!.name);
        var s = left.Result!;
        Assert.Equal("Left", s.name);
        Assert.Equal(new Rectangle(0, 0, 2, 2), s.rect);
        Assert.Equal(Vector2.Zero, s.pivot);
        // The cut is 2×2 pixels but measures 1×1, so size is not counted in pixels.
        Assert.Equal(new Vector2(1, 1), s.size);
    }

    /// <summary>
    /// Each address fails for a different reason, yet all take the same road: the error is logged
    /// and the handle completes at the pump, not inside the call.
    /// </summary>
    [Theory]
    [InlineData("Nope", "Unknown asset address")]
    [InlineData("Missing.png", "could not be read")]
    [InlineData("Broken.png", "is not an image")]
    [InlineData("Sheet[Outside]", "lies outside its 4×2 image")]
    [InlineData("Escape/Parent", "outside the content folder")]
    [InlineData("T_Icons_SpareParts[../../../etc/passwd]", "not a plain file name")]
    public void FailedLoadsCompleteLaterAsFailedWithAnError(string address, string message)
    {
        var h = Assets.LoadSpriteAsync(address);
        AssetHandle<Sprite>? seen = null;
        h.Completed += x => seen = x;
        Assert.Equal(0, Errors());

        Assets.PumpForTests();

        Assert.Same(h, seen);
        Assert.True(h.IsDone);
        Assert.Equal(AssetStatus.Failed, h.Status);
        Assert.Null(h.Result);
        // A failed load does not fault its task, so code that awaits it gets no exception and has
        // to look at Status or Result.
        Assert.True(h.Task.IsCompletedSuccessfully);
        Assert.True(Log.Has(LogLevel.Error, message), string.Join("\n", Log.Entries.Select(x => x.Message)));
        h.Release();
    }

    [Fact]
    public void LoadsAreCountedAndUnloadedWithTheLastRelease()
    {
        var a = Assets.LoadSpriteAsync("Resource/SOFT.png");
        var b = Assets.LoadSpriteAsync("Resource/SOFT.png");
        var cut = Assets.LoadSpriteAsync("Sheet[Left]");
        Assets.PumpForTests();
        Assert.Same(a.Result, b.Result);
        var texture = a.Result!.texture;
        var cutSprite = cut.Result!;
        Assert.Same(texture, cutSprite.texture);
        var gpu = new GpuStub();
        texture.GpuHandle = gpu;
        Assert.Equal(2, Assets.ReferenceCount<Sprite>("Resource/SOFT.png"));

        a.Release();
        // The second release of one handle does nothing: the count goes from 2 to 1, not to 0, and
        // b keeps its sprite.
        a.Release();
        Assert.False(a.IsValid);
        Assert.Null(a.Result);
        Assert.Equal(1, Assets.ReferenceCount<Sprite>("Resource/SOFT.png"));
        Assert.NotNull(b.Result);

        b.Release();
        Assert.Equal(0, Assets.ReferenceCount<Sprite>("Resource/SOFT.png"));
        Assert.True(EngineObject.Exists(texture), "the cut-out sprite still holds the sheet");

        // The sheet goes with the last sprite that uses it: first both SOFT handles, then this
        // cut. Only now is the texture destroyed and its GPU handle disposed.
        cut.Release();
        Assert.False(EngineObject.Exists(texture));
        Assert.False(EngineObject.Exists(cutSprite), "a released sprite reads as destroyed");
        Assert.True(gpu.Disposed);
        Assert.False(Assets.IsTextureLoaded("art/sheet.png"));

        // Loading again after everything was released gives a fresh sprite.
        var again = Assets.LoadSpriteAsync("Resource/SOFT.png");
        Assets.PumpForTests();
        Assert.NotSame(texture, again.Result!.texture);
    }

    [Fact]
    public void ReleasingByAssetCountsOnceAndIgnoresStrangers()
    {
        var a = Assets.LoadSpriteAsync("Resource/SOFT.png");
        var b = Assets.LoadSpriteAsync("Resource/SOFT.png");
        Assets.PumpForTests();
        var sprite = a.Result!;

        // A sprite made in code around a loaded texture was not itself loaded, so it is a
        // stranger; so are null and an address. The count stays at 2.
        Assert.False(Assets.Release(Sprite.Whole(sprite.texture)));
        Assert.False(Assets.Release(null));
        Assert.False(Assets.Release("Resource/SOFT.png"));
        Assert.Equal(2, Assets.ReferenceCount<Sprite>("Resource/SOFT.png"));

        Assert.True(Assets.Release(sprite));
        // Each release by asset takes off one load, unlike a second release of the same handle: 2,
        // 1, 0. The third finds nothing left and returns false, and both handles have become
        // invalid.
        Assert.True(Assets.Release(sprite));
        Assert.False(Assets.Release(sprite));
        Assert.False(Assets.Release(a));
        Assert.False(EngineObject.Exists(sprite.texture));
        Assert.False(a.IsValid || b.IsValid);
    }

    [Fact]
    public void ReleasedBeforeItFinishedNeverCompletes()
    {
        var h = Assets.LoadSpriteAsync("Resource/SOFT.png");
        bool called = false;
        h.Completed += _ => called = true;
        h.Release();
        Assets.PumpForTests();
        Assert.False(called);
        Assert.False(h.IsDone);
        // The task is cancelled instead of left waiting, so code awaiting it is not stuck, though
        // IsDone stays false.
        Assert.True(h.Task.IsCanceled);
        Assert.Equal(0, Assets.ReferenceCount<Sprite>("Resource/SOFT.png"));
        Assert.False(Assets.IsTextureLoaded("art/sheet.png"));
    }

    [Fact]
    public void LoadsStartedWhileCompletingWaitForTheNextFrame()
    {
        AssetHandle<Sprite>? inner = null;
        var outer = Assets.LoadSpriteAsync("Resource/SOFT.png");
        outer.Completed += _ => inner = Assets.LoadSpriteAsync("Resource/SOFT.png");
        Assets.PumpForTests();
        Assert.NotNull(inner);
        // Even though the sprite is already loaded, a load begun inside a pump waits for the next
        // one, so completions that start new loads cannot keep a single frame running.
        Assert.False(inner!.IsDone);
        Assets.PumpForTests();
        Assert.True(inner.IsDone);
        Assert.Same(outer.Result, inner.Result);
    }

    [Fact]
    public void CompletionGoesThroughThePostSeam()
    {
        var posted = new List<Action>();
        Assets.PostToNextFrame = posted.Add;
        var h = Assets.LoadAsync<string>("Locale_EN");
        Assert.Equal(0, Assets.PumpForTests());
        Assert.False(h.IsDone);
        // Assert.Single returns the one posted action, and the second pair of parentheses runs it.
        Assert.Single(posted)();
        Assert.Contains("SID_OK", h.Result);
    }

    [Fact]
    public void WaitForCompletionFinishesAtOnce()
    {
        var h = Assets.LoadAsync<Texture>("T_Icons_SpareParts[T_Icon_WHEEL_W01]");
        int calls = 0;
        h.Completed += _ => calls++;
        // The tuple is evaluated from left to right, so WaitForCompletion has finished the load
        // before Result is read.
        Assert.Equal((2, 2), (h.WaitForCompletion()!.width, h.Result!.height));
        Assert.Equal(1, calls);
        Assets.PumpForTests();
        Assert.Equal(1, calls);
    }

    [Fact]
    public void ListenerThatThrowsIsLoggedAndOthersStillRun()
    {
        var h = Assets.LoadSpriteAsync("Resource/SOFT.png");
        bool second = false;
        h.Completed += _ => throw new InvalidOperationException("listener bug");
        h.Completed += _ => second = true;
        Assets.PumpForTests();
        Assert.True(second);
        Assert.True(Log.Has(LogLevel.Error, "listener bug"));
    }

    [Fact]
    public async Task HandlesCanBeAwaited()
    {
        var h = Assets.LoadSpriteAsync("Sheet[Left]");
        var pending = Wait(h);
        Assert.False(pending.IsCompleted);
        Assets.PumpForTests();
        Assert.Equal("Left", await pending);

        static async Task<string?> Wait(AssetHandle<Sprite> handle) => (await handle)?.name;
    }

    [Fact]
    public void LoadNowKeepsTheAssetForTheRun()
    {
        var fromData = Assets.Load<Sprite>("Sheet[Left]");
        Assert.Equal("Left", fromData!.name);
        Assert.Null(Assets.Load("Nope", typeof(Sprite)));
        Assert.True(Log.Has(LogLevel.Error, "Unknown asset address \"Nope\""));

        // A handle on the same asset shares it; releasing the handle (or the sprite) leaves the kept one alive.
        var h = Assets.LoadSpriteAsync("Sheet[Left]");
        Assets.PumpForTests();
        Assert.Same(fromData, h.Result);
        // Only the handle is counted; the hold that Load took does not show here.
        Assert.Equal(1, Assets.ReferenceCount<Sprite>("Sheet[Left]"));
        // Uses up the handle's count. The second call finds no count left and returns false, but
        // the sprite lives on through Load's hold.
        Assert.True(Assets.Release(fromData));
        Assert.False(Assets.Release(fromData));
        Assert.True(EngineObject.Exists(fromData));
    }

    /// <summary>
    /// A type of the test's own, so only the builder or the loader registered below can supply it.
    /// </summary>
    private sealed class Template { public string Text = ""; }

    [Fact]
    public void BuildersAndRegisteredLoadersServeOtherTypes()
    {
        int built = 0;
        Catalog.RegisterBuilder("Screens/Settings", () => { built++; return new Template { Text = "built" }; });
        Catalog.RegisterBuilder("Icons/Generated", () => new Texture("gen", 1, 1, new byte[] { 1, 2, 3, 4 }));
        var unloaded = new List<string>();
        Assets.RegisterLoader(e => new Template { Text = Assets.LoadText(e.Address) ?? "" }, t => unloaded.Add(t.Text));

        var fromBuilder = Assets.LoadAsync<Template>("Screens/Settings");
        var fromFile = Assets.LoadAsync<Template>("Assets/_Ormund/Prefabs/Combat/SpareParts/SparePart_WHEEL_W01.prefab");
        var wrongType = Assets.LoadAsync<Sprite>("Screens/Settings");
        var generated = Assets.LoadSpriteAsync("Icons/Generated");
        Assets.PumpForTests();

        Assert.Equal("built", fromBuilder.Result!.Text);
        Assert.Contains("SparePart_WHEEL_W01", fromFile.Result!.Text);
        Assert.Equal(AssetStatus.Failed, wrongType.Status);
        Assert.True(Log.Has(LogLevel.Error, "is built as Template, not Sprite"));
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, generated.Result!.texture.Pixels);
        // Two runs: one for fromBuilder and one for wrongType, whose builder had to run before its
        // type could be found wrong.
        Assert.Equal(2, built);

        fromFile.Release();
        Assert.Single(unloaded);
    }

    private sealed class GpuStub : IDisposable
    {
        public bool Disposed;
        public void Dispose() => Disposed = true;
    }
}
