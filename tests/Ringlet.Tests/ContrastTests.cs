using Ringlet.Platform;

namespace Ringlet.Tests;

/// <summary>The backing chosen for a text reads at 4.5:1 or more, whatever the text's colour.</summary>
public class ContrastTests
{
    [Theory]
    [InlineData(134, 66, 202)]   // the purple foreground: white backs it
    [InlineData(165, 108, 219)]  // the purple background colour, as the game-over panels' texts
    [InlineData(224, 124, 79)]   // the orange foreground: a dark shade of it
    [InlineData(120, 162, 204)]  // blue
    [InlineData(255, 32, 32)]    // red
    [InlineData(255, 255, 255)]  // white
    [InlineData(0, 0, 0)]        // black
    [InlineData(179, 95, 140)]   // halfway through a glide from purple to orange
    public void Every_text_colour_gets_a_backing_of_at_least_4_5(int r, int g, int b)
    {
        var text = ColorF.FromRgba((byte)r, (byte)g, (byte)b);
        Assert.True(Contrast.Ratio(text, Contrast.BackingFor(text)) >= 4.5f);
    }

    [Fact]
    public void The_ratio_runs_from_1_to_21()
    {
        Assert.Equal(21f, Contrast.Ratio(ColorF.White, ColorF.FromRgba(0, 0, 0)), 2);
        Assert.Equal(1f, Contrast.Ratio(ColorF.White, ColorF.White), 3);
        Assert.Equal(5.8f, Contrast.Ratio(ColorF.FromRgba(134, 66, 202), ColorF.White), 1);
    }

    [Fact]
    public void White_or_the_dark_ink_reads_at_4_5_against_any_colour()
    {
        for (int r = 0; r < 256; r += 5)
            for (int g = 0; g < 256; g += 5)
                for (int b = 0; b < 256; b += 5)
                {
                    var text = ColorF.FromRgba((byte)r, (byte)g, (byte)b);
                    Assert.True(Contrast.Ratio(text, Contrast.InkFor(text)) >= 4.5f, $"#{r:X2}{g:X2}{b:X2}");
                }
    }
}
