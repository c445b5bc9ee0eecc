/*
 * Pins down how colours convert between real and 8-bit channels, how rich text markup becomes
 * runs, and when a label counts as changed. RichText.Parse yields runs of text, sprites and line
 * breaks, and ToPlain flattens the same markup to a string that is easy to compare. A Label offers
 * its runs through Runs and raises Version when its text differs from before, while the scene's
 * TextVersion does the same across its labels. The tests therefore read a version first, write a
 * text and compare the two numbers.
 */
using Ringlet.Platform;

namespace Ringlet.Tests;

public class ColorTests
{
    /// <summary>
    /// The last row is 119 / 255 and the second 127 / 255, so both land on their byte again; -0.2
    /// and 1.7 lie outside 0 to 1 and are clamped to 0 and 255.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 128)]     // 127.5 rounds to the even 128
    [InlineData(0.498039216f, 127)]
    [InlineData(-0.2f, 0)]
    [InlineData(1.7f, 255)]
    [InlineData(0.46666667f, 119)]
    public void Real_to_8_bit_clamps_multiplies_and_rounds_to_even(float channel, byte expected)
    {
        Assert.Equal(expected, new ColorF(channel, 0, 0, 1).ToRgba32().R);
    }

    [Fact]
    public void Eight_bit_to_real_divides_by_255_and_round_trips()
    {
        var c = new Rgba32(164, 108, 219, 150);
        var f = c.ToColorF();
        Assert.Equal(164 / 255f, f.R);
        Assert.Equal(150 / 255f, f.A);
        Assert.Equal(c, f.ToRgba32());
        Assert.Equal(new Rgba32(0xB0, 0xEE, 0xCD, 255), Rgba32.TryParseHex("#B0EECD"));
        // Five digits are no valid colour, and the parser answers null instead of throwing.
        Assert.Null(Rgba32.TryParseHex("#B0EEC"));
    }
}

public class RichTextTests
{
    /// <summary>
    /// A sprite tag reads as its name in brackets whether the name has quotes, backslashed quotes
    /// or none. Colour tags vanish, but a lone bracket and a tag the parser doesn't handle, such as
    /// b, stay in the text as written.
    /// </summary>
    [Theory]
    [InlineData("12 <sprite=\"CoinForText\" index=0>", "12 [CoinForText]")]
    [InlineData("Continue? <sprite=\\\"adIcon\\\" index=0>", "Continue? [adIcon]")]
    [InlineData("<sprite=fish>", "[fish]")]
    [InlineData("Level Up!\nScore x2", "Level Up!\nScore x2")]
    [InlineData("a < b <b>bold</b>", "a < b <b>bold</b>")]
    [InlineData("<color=#B0EECD>3. 57</color>\n4. 9\n", "3. 57\n4. 9\n")]
    [InlineData("", "")]
    public void Markup_turns_into_text_sprites_and_breaks(string text, string plain)
    {
        Assert.Equal(plain, RichText.ToPlain(text));
    }

    [Fact]
    public void Colour_spans_colour_only_their_runs()
    {
        var runs = RichText.Parse("1. 5\n<color=#B0EECD>2. 4</color>\n3. 3");
        // A null colour marks text outside a colour span. Line breaks are runs of their own, and a
        // six-digit colour gets full alpha, 0xFF.
        Assert.Collection(runs,
            r => Assert.Equal(RichRun.OfText("1. 5", null), r),
            r => Assert.Equal(RichRunKind.LineBreak, r.Kind),
            r => Assert.Equal(RichRun.OfText("2. 4", new Rgba32(0xB0, 0xEE, 0xCD, 0xFF)), r),
            r => Assert.Equal(RichRunKind.LineBreak, r.Kind),
            r => Assert.Equal(RichRun.OfText("3. 3", null), r));
    }

    [Fact]
    public void A_label_parses_again_only_when_its_text_changes()
    {
        var game = new TestGame(scene => scene.CreateObject("L").Add<Label>());
        var label = game.Get<Label>("L");
        label.Text = "7 <sprite=\"CoinForText\" index=0>";
        var v = label.Version;
        // Run 0 is the text "7 " with its trailing space, which puts the sprite at index 1.
        Assert.Equal(RichRunKind.Sprite, label.Runs[1].Kind);
        label.Text = "7 <sprite=\"CoinForText\" index=0>";
        Assert.Equal(v, label.Version);
    }

    [Fact]
    public void An_interpolated_text_is_written_without_a_string_and_reads_back_the_same()
    {
        var game = new TestGame(scene => scene.CreateObject("L").Add<Label>());
        var label = game.Get<Label>("L");
        label.SetText($"Score: {41}");
        int v = label.Version;
        label.SetText($"Score: {41}");
        Assert.Equal(v, label.Version); // the same text is no change
        // Two interpolated parts go in, yet the version rises by one: the label changes once per
        // SetText, not once per part.
        label.SetText($"{1234567}{CoinText.Suffix}");
        Assert.Equal(v + 1, label.Version);
        Assert.Equal("1234567 <sprite=\"CoinForText\" index=0>", label.Text);
        Assert.Collection(label.Runs,
            r => Assert.Equal(RichRun.OfText("1234567 ", null), r),
            r => Assert.Equal(RichRun.OfSprite("CoinForText", null), r));
        label.Text = "plain";
        label.SetText($"{-5}");
        Assert.Equal("-5", label.Text);

        label.SetText($"{99}{CoinText.Suffix}"); // buffers have grown; from here on nothing is allocated
        _ = label.Runs;
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Each round writes two texts that differ from the one before, so no write is skipped as
        // unchanged, and reading Runs brings the parsed result into the measurement. The last
        // round leaves 999 * 7 = 6993.
        for (int i = 0; i < 1000; i++)
        {
            label.SetText($"Score: {i}");
            CoinText.Write(label, i * 7);
            _ = label.Runs;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("6993 <sprite=\"CoinForText\" index=0>", label.Text);
    }

    [Theory]
    [InlineData("a\r\nb", "a\nb")]
    [InlineData("<color=#FF0000><color=#00FF00>x</color>y</color>z", "xyz")]
    [InlineData("1 < 2 <b>bold</b>", "1 < 2 <b>bold</b>")]
    public void Carriage_returns_nested_colours_and_stray_brackets_read_as_before(string text, string plain)
    {
        Assert.Equal(plain, RichText.ToPlain(text));
    }

    [Fact]
    public void Colour_spans_nested_past_the_kept_depth_keep_the_deepest_kept_colour_and_close_in_order()
    {
        // The blue channel numbers the spans from 0 to 19. The x comes out with 15, so sixteen
        // colours are kept and the four deeper ones are dropped; after twenty closing tags the y
        // has no colour again.
        var deep = string.Concat(Enumerable.Range(0, 20).Select(i => $"<color=#0000{i:X2}>")) + "x" + string.Concat(Enumerable.Repeat("</color>", 20)) + "y";
        var runs = RichText.Parse(deep);
        Assert.Equal(new Rgba32(0, 0, 15, 255), runs[0].Color);
        Assert.Equal(RichRun.OfText("y", null), runs[^1]);
    }
}

public class TextVersionTests
{
    [Fact]
    public void The_scene_text_version_moves_only_when_some_label_text_changes()
    {
        Label? label = null;
        var game = new TestGame(scene => label = scene.CreateObject("Score").Add<Label>());
        var scene = game.Scene;
        // Read after the first label has joined, so that its joining isn't part of the differences
        // below.
        int v = scene.TextVersion;

        label!.Text = "12";
        Assert.Equal(v + 1, scene.TextVersion);
        label.Text = "12";                       // the same text: nothing to look at
        Assert.Equal(v + 1, scene.TextVersion);
        // Built at run time to get a separate object, which shows that texts are compared by
        // content and not by reference.
        label.Text = new string('1', 1) + "2";   // equal, though another string
        Assert.Equal(v + 1, scene.TextVersion);

        var detached = new Label { Text = "not in a scene" };
        scene.CreateObject("Late").Add<Label>(); // a label joining the scene brings text of its own
        // One step came from "12" and one from the label on Late; the detached label belongs to no
        // scene and adds none.
        Assert.Equal(v + 2, scene.TextVersion);
        Assert.Equal("not in a scene", detached.Text);
    }
}
