/*
 * Holds the generated sprites to what art/manifest.json says of them: sizes, pivots, borders, tint
 * masks, part designs and the names that must exist. The manifest's sprite list is read once into
 * Sprites and indexed by ByName, and the tests share both without changing them. PngSize reads
 * just a file's header for the size check, while Load decodes whole pictures for the pixel check
 * on masks. A last test caps the folder's size on disk.
 */
using System.Buffers.Binary;
using System.Text.Json;
using StbImageSharp;
using Xunit;

namespace Tests.Art;

public class ArtContentTests
{
    static readonly List<JsonElement> Sprites = [.. ArtRepo.Json("art/manifest.json").GetProperty("sprites").EnumerateArray()];
    /// <summary>
    /// Built after Sprites, since static fields initialise in textual order. ToDictionary throws on
    /// a repeated name, which would fail the tests of this class at type initialisation.
    /// </summary>
    static readonly Dictionary<string, JsonElement> ByName = Sprites.ToDictionary(s => s.GetProperty("name").GetString()!);

    /// <summary>
    /// A PNG opens with its 8-byte signature, then the IHDR chunk's length and type (4 bytes each),
    /// so width sits at offset 16 and height at 20, both big-endian. A file under 24 bytes makes
    /// ReadExactly throw.
    /// </summary>
    static (int W, int H) PngSize(string rel)
    {
        Span<byte> head = stackalloc byte[24];
        using var f = File.OpenRead(Path.Combine(ArtRepo.Content, rel));
        f.ReadExactly(head);
        Assert.True(head[..8].SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }), rel + " is not a PNG");
        return (BinaryPrimitives.ReadInt32BigEndian(head[16..]), BinaryPrimitives.ReadInt32BigEndian(head[20..]));
    }

    [Fact]
    public void EveryEntryPointsAtPngsOfItsSizeWithAPivotInside()
    {
        Assert.Equal(Sprites.Count, ByName.Count);
        foreach (var s in Sprites)
        {
            string name = s.GetProperty("name").GetString()!;
            int w = s.GetProperty("width").GetInt32(), h = s.GetProperty("height").GetInt32();
            Assert.Equal((w, h), PngSize(s.GetProperty("file").GetString()!));
            if (s.TryGetProperty("tint", out var tint)) Assert.Equal((w, h), PngSize(tint.GetString()!));
            var pivot = s.GetProperty("pivot");
            Assert.InRange(pivot.GetProperty("x").GetSingle(), 0f, 1f);
            Assert.InRange(pivot.GetProperty("y").GetSingle(), 0f, 1f);
            Assert.True(s.GetProperty("pixelsPerUnit").GetSingle() > 0, name);
        }
    }

    static readonly string[] Rarities = ["COMMON", "UNCOMMON", "RARE", "EPIC", "LEGENDARY", "MAGIC"];

    [Fact]
    public void EveryPartDesignExistsAtEveryRarityWithMaskAndIcon()
    {
        var designs = ArtRepo.Json("art/manifest.json").GetProperty("designs").EnumerateArray().ToList();
        var names = designs.Select(d => d.GetProperty("name").GetString()!).Distinct().ToList();
        Assert.True(names.Count >= 16, "designs: " + string.Join(", ", names));
        foreach (var name in names)
        {
            var rarities = designs.Where(d => d.GetProperty("name").GetString() == name).Select(d => d.GetProperty("rarity").GetString()!).ToList();
            // Compares as sequences: a missing, repeated or reordered rarity within one design
            // fails.
            Assert.Equal(Rarities, rarities);
        }
        foreach (var entry in designs)
        {
            Assert.True(ByName.ContainsKey(entry.GetProperty("icon").GetString()!));
            var pieces = entry.GetProperty("pieces").EnumerateArray().Select(p => p.GetProperty("sprite").GetString()!).ToList();
            Assert.NotEmpty(pieces);
            Assert.All(pieces, p => Assert.True(ByName.ContainsKey(p), p));
            // every design shows the car's colour somewhere
            Assert.Contains(pieces, p => ByName[p].TryGetProperty("tint", out _));
        }
    }

    [Theory]
    [InlineData("T_LootBox_COMMON")]
    [InlineData("T_LootBox_MAGIC_Open")]
    [InlineData("T_LootBox_FIRST_COMBAT_REWARD")]
    [InlineData("T_LootBox_ROULETTE_3_Open")]
    [InlineData("Resource/SOFT")]
    [InlineData("Resource/HARD")]
    [InlineData("Resource/RATING")]
    [InlineData("T_AchBG_4")]
    [InlineData("T_Icon_LootBox_RARE")]
    [InlineData("T_Icon_Resource_SOFT")]
    [InlineData("T_Pilot_4_Panic")]
    [InlineData("T_Ragdoll_3_Head")]
    [InlineData("FX_Explosion_5")]
    [InlineData("Ground_Top")]
    public void NamesTheGameAsksForArePresent(string name) => Assert.True(ByName.ContainsKey(name), name);

    [Fact]
    public void NineSliceBordersLeaveAMiddle()
    {
        foreach (var s in Sprites.Where(s => s.TryGetProperty("border", out _)))
        {
            var b = s.GetProperty("border");
            // Strictly less, so at least one pixel is left to stretch: borders of 10 and 10 need a
            // width of 21 or more.
            Assert.True(b.GetProperty("left").GetInt32() + b.GetProperty("right").GetInt32() < s.GetProperty("width").GetInt32());
            Assert.True(b.GetProperty("top").GetInt32() + b.GetProperty("bottom").GetInt32() < s.GetProperty("height").GetInt32());
        }
    }

    [Theory]
    [InlineData("T_Part_ArmorPlate_EPIC")]
    [InlineData("T_Part_WheelSpiked_MAGIC")]
    [InlineData("T_Pilot_0_Idle")]
    public void MaskIsWhiteAndLiesInsideThePicture(string name)
    {
        var s = ByName[name];
        var pic = Load(s.GetProperty("file").GetString()!);
        var mask = Load(s.GetProperty("tint").GetString()!);
        int covered = 0;
        // Four bytes a pixel, alpha last. One index serves both pictures, which works only while
        // mask and picture have equal dimensions.
        for (int i = 0; i < mask.Data.Length; i += 4)
        {
            // Pixels under about half alpha are exempt from both checks.
            if (mask.Data[i + 3] < 128) continue;
            covered++;
            Assert.Equal((255, 255, 255), (mask.Data[i], mask.Data[i + 1], mask.Data[i + 2]));
            Assert.True(pic.Data[i + 3] > 0, $"{name}: mask outside the picture at pixel {i / 4}");
        }
        // More than a twentieth must be covered: a 100 by 100 mask needs at least 501 pixels.
        Assert.True(covered > mask.Width * mask.Height / 20, $"{name}: mask covers only {covered} px");
    }

    /// <summary>
    /// Asking for RGBA makes the decoder return four channels whatever the file stores, which the
    /// mask loop's step of 4 relies on.
    /// </summary>
    static ImageResult Load(string rel) => ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(ArtRepo.Content, rel)), ColorComponents.RedGreenBlueAlpha);

    [Fact]
    public void ArtStaysUnderItsBudget() => Assert.True(ArtRepo.FolderBytes("art") < 15L * 1024 * 1024);
}
