/*
 * Feeds small maps written as string arrays to PixelMap.Parse and checks the resulting texture or
 * the error. A map is a palette, one empty line, then the rows of the picture; lines starting with
 * # in the palette are comments. Parse supplies the fixed file name that error messages must begin
 * with, and At reads single pixels back from the byte array.
 */
using AddonShelf.Engine;

namespace AddonShelf.App.Tests;

/// <summary>The text pixel maps of content/art: what a file means, and the mistakes a hand-drawn file can hold.</summary>
public class PixelMapTests
{
    private static Texture Parse(int width, int height, params string[] lines) => PixelMap.Parse(lines, "test.txt", "test", width, height);

    private static Rgba At(Texture t, int x, int y)
    {
        // Rows are stored one after another from the top, four bytes to a pixel: in a picture 4
        // wide, pixel (3, 1) starts at (1 × 4 + 3) × 4 = 28.
        int i = (y * t.Width + x) * 4;
        var p = t.Pixels!;
        return new Rgba(p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    [Fact]
    public void Codes_of_one_character_map_to_opaque_and_translucent_colours_and_the_dot_is_transparent()
    {
        // Six hex digits give an opaque colour; eight carry the alpha last, so s is black at 0x80.
        var t = Parse(4, 2, "# a grass edge over dirt", "g 5DA130", "d 8C5D33", "s 00000080", "", "gg.g", "ddsd");
        Assert.Equal((4, 2, "test"), (t.Width, t.Height, t.Key));
        Assert.True(t.PixelArt);
        Assert.Equal(new Rgba(0x5D, 0xA1, 0x30), At(t, 0, 0));
        Assert.Equal(new Rgba(0, 0, 0, 0), At(t, 2, 0));
        Assert.Equal(new Rgba(0x8C, 0x5D, 0x33), At(t, 3, 1));
        Assert.Equal(new Rgba(0, 0, 0, 0x80), At(t, 2, 1));
    }

    [Fact]
    public void Codes_of_two_characters_may_hold_a_dot_and_the_double_dot_is_transparent()
    {
        // Rows are cut every two characters, here into "a.", "..", ".b" and "ZZ", so a dot inside
        // a code is not taken for transparency. The empty line after the last row is allowed.
        var t = Parse(4, 1, "a. FF0000", ".b 00FF00", "ZZ 0000FF00", "", "a....bZZ", "");
        Assert.Equal(Rgba.Hex(0xFF0000), At(t, 0, 0));
        Assert.Equal(new Rgba(0, 0, 0, 0), At(t, 1, 0));
        Assert.Equal(Rgba.Hex(0x00FF00), At(t, 2, 0));
        Assert.Equal(new Rgba(0, 0, 0xFF, 0), At(t, 3, 0)); // a colour with no alpha keeps its colour, as drawn
    }

    [Theory]
    [InlineData("line 3: the code 'b' is not in the palette", "a 112233", "", "ab")]
    [InlineData("line 2: the code 'a' is listed twice", "a 112233", "a 445566", "", "aa")]
    [InlineData("line 1: '12345' is not a colour", "a 12345", "", "aa")]
    [InlineData("line 1: 'GG0000' is not a colour", "a GG0000", "", "aa")]
    [InlineData("line 1: a palette line is a code, one space and a colour", "a112233", "", "aa")]
    [InlineData("line 2: the code 'bb' is not 1 characters long", "a 112233", "bb 112233", "", "aa")]
    [InlineData("line 1: the code 'abc' is longer than two characters", "abc 112233", "", "abcabc")]
    [InlineData("line 1: the code '.' is the transparent code", ". 112233", "", "..")]
    [InlineData("line 3: the row is 3 characters long, not 2 codes of 1", "a 112233", "", "aaa")]
    [InlineData("line 3: 1 rows; the picture is 2 × 2", "a 112233", "", "aa")]
    [InlineData("line 5: more than 2 rows", "a 112233", "", "aa", "aa", "aa")]
    [InlineData("line 4: an empty line after 1 of 2 rows", "a 112233", "", "aa", "", "aa")]
    [InlineData("line 2: there is no empty line between the palette and the rows", "a 112233", "b 445566")]
    [InlineData("line 2: a palette line is a code, one space and a colour", "a 112233", "aa", "aa")]
    public void A_mistake_is_refused_with_the_file_and_the_line(string expected, params string[] lines)
    {
        // Each case is parsed as a 2 × 2 picture, and Throws accepts FormatException itself, not a
        // type derived from it.
        var e = Assert.Throws<FormatException>(() => Parse(2, 2, lines));
        Assert.StartsWith("test.txt, ", e.Message);
        Assert.Contains(expected, e.Message);
    }
}
