
/*
 * Checks how font files are chosen from fontconfig's answers, and how its command-line tools are
 * run. The choosing tests use FakeFontConfig, which replaces the tool calls with tables, so
 * FindMain and FontPlan run without any installed fonts. The RunTool tests start real shell
 * commands instead, to cover time-outs, full pipes and failures.
 */
namespace AddonShelf.Desktop.Tests;

public class FontConfigTests
{
    /// <summary>
    /// Ranges are hexadecimal and include both ends: 52f is covered, 378 lies just past a0-377, and
    /// 1F just before 20-7e. In the last row the unreadable and the reversed range are skipped, and
    /// the single 41 after them still counts.
    /// </summary>
    [Theory]
    [InlineData("20-7e a0-377 400-52f", 0x41, true)]
    [InlineData("20-7e a0-377 400-52f", 0x416, true)]
    [InlineData("20-7e a0-377 400-52f", 0x378, false)]
    [InlineData("20-7e a0-377 400-52f", 0x1F, false)]
    [InlineData("20-7e a0-377 400-52f", 0x52f, true)]
    [InlineData("e01-e3a e3f-e5b", 0xe01, true)]
    [InlineData("41", 0x41, true)]
    [InlineData("41", 0x42, false)]
    [InlineData("", 0x41, false)]
    [InlineData("zz-41 7e-20 41", 0x41, true)]
    public void Charset_ranges(string charset, int codePoint, bool covered)
    {
        Assert.Equal(covered, CharSet.Parse(charset).Contains(codePoint));
    }

    [Fact]
    public void Main_face_prefers_one_with_cyrillic()
    {
        var fc = new FakeFontConfig();
        // A key must equal the pattern FindMain asks for, letter for letter; for any other pattern
        // the fake answers null, as if nothing matched.
        fc.Fonts["Noto Sans:lang=ru"] = ("/f/latin-only.ttf", "20-7e");
        fc.Fonts["DejaVu Sans:lang=ru"] = ("/f/dejavu.ttf", "20-7e 400-4ff");
        var main = fc.FindMain();
        Assert.Equal("/f/dejavu.ttf", main!.Path);
    }

    [Fact]
    public void Main_face_settles_for_latin_and_refuses_files_it_cannot_load()
    {
        var fc = new FakeFontConfig();
        // This face has the better coverage and Exists says yes to it, so only the kind of file
        // can rule it out.
        fc.Fonts["sans:lang=ru"] = ("/f/type1.pfb", "20-7e 400-4ff");
        fc.Fonts["sans"] = ("/f/latin.ttf", "20-7e");
        Assert.Equal("/f/latin.ttf", fc.FindMain()!.Path);
    }

    [Fact]
    public void No_fontconfig_means_no_face()
    {
        // With empty tables each tool call gives null, and FindMain must pass that on as null
        // instead of throwing.
        Assert.Null(new FakeFontConfig().FindMain());
    }

    [Fact]
    public void Plan_adds_a_face_for_a_script_the_main_face_lacks_and_reports_what_nothing_covers()
    {
        var fc = new FakeFontConfig();
        fc.Charsets["/f/thai.ttf"] = "20-7e e01-e5b";
        // Like the real tool, the fake names some font even when it does not fit: asked for '中'
        // alone it answers main.ttf. The plan therefore has to check the charset of the answer.
        fc.CharsetAnswer = cps => cps.Any(c => c is >= 0xe01 and <= 0xe5b) ? "/f/thai.ttf" : "/f/main.ttf";
        var plan = new FontPlan(fc, new FontFace("/f/main.ttf", CharSet.Parse("20-7e 400-4ff")));

        var byFace = plan.Assign(new[] { 'A', 'Ж', 'ก', '中' }.Select(c => (int)c));

        // A face's position here is its key in byFace: 0 is the main face, 1 the Thai one.
        Assert.Equal(new[] { "/f/main.ttf", "/f/thai.ttf" }, plan.Faces.Select(f => f.Path));
        Assert.Equal(new[] { (int)'A', 'Ж' }, byFace[0]);
        Assert.Equal(new[] { (int)'ก' }, byFace[1]);
        // '中' is 4e2d, outside both 20-7e 400-4ff and 20-7e e01-e5b, so it belongs to no face.
        Assert.Equal(new[] { (int)'中' }, plan.Uncovered);

        // A gap is asked about once; the next build does not run fontconfig again for it.
        int asked = fc.CharsetQueries;
        plan.Assign(new[] { 'A', '中' }.Select(c => (int)c));
        Assert.Equal(asked, fc.CharsetQueries);
    }

    /// <summary>
    /// Three different ways to hang: waiting for the exit alone would miss the second, where the
    /// shell is gone but its child holds the pipe.
    /// </summary>
    public static TheoryData<string, string> Hangs => new()
    {
        { "a tool that never ends", "sleep 30" },
        { "a tool that ends while its child keeps the output open", "sleep 30 & echo early" },
        { "a tool that prints without end", "yes" },
    };

    [Theory]
    [MemberData(nameof(Hangs))]
    public void A_tool_call_ends_at_its_time_out_whatever_the_tool_does(string what, string script)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var output = FontConfig.RunTool("sh", new[] { "-c", script }, TimeSpan.FromSeconds(0.5), maxChars: 1_000_000);
        // Text that did arrive, such as "early", is dropped: a call cut short gives null, never
        // half an answer.
        Assert.Null(output);
        // Ten times the time-out leaves room for a slow machine, yet stays far below the 30
        // seconds of the sleeps.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"{what}: took {clock.Elapsed}");
    }

    [Fact]
    public void A_tool_that_writes_much_to_stderr_before_its_output_does_not_deadlock()
    {
        // 300 kB of errors is far more than a pipe holds: read one stream after the other, the tool would block.
        var output = FontConfig.RunTool("sh", new[] { "-c", "head -c 300000 /dev/zero | tr '\\0' e >&2; echo /f/font.ttf" }, TimeSpan.FromSeconds(20));
        Assert.Equal("/f/font.ttf\n", output);
    }

    [Fact]
    public void A_missing_or_failing_tool_gives_nothing()
    {
        Assert.Null(FontConfig.RunTool("addonshelf-no-such-tool", Array.Empty<string>(), TimeSpan.FromSeconds(5)));
        // The exit code decides: "half" was printed, but code 3 makes the whole output void.
        Assert.Null(FontConfig.RunTool("sh", new[] { "-c", "echo half; exit 3" }, TimeSpan.FromSeconds(5)));
    }

    private sealed class FakeFontConfig : FontConfig
    {
        public readonly Dictionary<string, (string File, string Charset)> Fonts = new();
        /// <summary>
        /// For files that have no entry in Fonts, such as a face found only through a charset
        /// query.
        /// </summary>
        public readonly Dictionary<string, string> Charsets = new();
        public Func<IReadOnlyList<int>, string?> CharsetAnswer = _ => null;
        public int CharsetQueries;

        /// <summary>
        /// The /f/ paths are made up, so a real look at the disk would reject them all.
        /// </summary>
        protected override bool Exists(string file) => true;

        protected override string? Run(string tool, params string[] args)
        {
            if (tool == "fc-match")
            {
                var pattern = args[^1];
                if (pattern.StartsWith("sans:charset="))
                {
                    CharsetQueries++;
                    // Turns "sans:charset=e01 4e2d" into the numbers 0xe01 and 0x4e2d.
                    var cps = pattern["sans:charset=".Length..].Split(' ').Select(h => Convert.ToInt32(h, 16)).ToList();
                    return CharsetAnswer(cps);
                }
                return Fonts.TryGetValue(pattern, out var f) ? f.File : null;
            }
            if (tool == "fc-query")
            {
                var file = args[^1];
                // When no font has this file, FirstOrDefault gives an empty tuple whose Charset is
                // null, and the lookup moves on to Charsets.
                var known = Fonts.Values.FirstOrDefault(f => f.File == file).Charset ?? (Charsets.TryGetValue(file, out var c) ? c : null);
                return known == null ? null : known + "\n";
            }
            return null;
        }
    }
}
