/*
 * Measures text with a real font to show that fallbacks join it only when it lacks a character.
 * The Latin text must come first, while the font is still without them.
 */
using Desktop;
using Engine;
using Xunit;

namespace Tests.Desktop;

public class FontsTests
{
    private static readonly string FontsFolder = Path.Combine(Catalog.FindContentRoot(AppContext.BaseDirectory)!, "fonts");

    [Fact]
    public void The_fallback_fonts_join_a_font_with_the_first_text_it_cannot_draw_and_draw_its_glyphs()
    {
        var font = new Font("Text", File.ReadAllBytes(Fonts.FontFiles(FontsFolder).First()));
        var measurer = new FontMeasurer();
        float space = measurer.Measure(font, 32, " ").X;

        measurer.Measure(font, 32, "Garage\n100 ÄÖÜ ñ");
        measurer.LineHeight(font, 32);
        Assert.False(Fonts.HasFallbacks(font));

        // Without the fallbacks the three glyphs would stand as spaces (the font's default character).
        float wide = measurer.Measure(font, 32, "ガレージ").X;
        Assert.True(Fonts.HasFallbacks(font));
        // Four characters drawn as spaces would measure about 4 spaces, so demanding over 8 tells
        // real glyphs apart.
        Assert.True(wide > 4 * space * 2, $"'ガレージ' measures {wide} px, a space {space} px");
    }
}
