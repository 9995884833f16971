using System.Text;
using AddonShelf.Engine;

namespace AddonShelf.Platform.Tests;

public sealed class StringTableCsvTests
{
    private readonly MemoryLogSink sink = new();
    private readonly Log log;

    public StringTableCsvTests() => log = new Log(sink);

    private StringTable Read(string csv) =>
        StringTableCsv.Read(new StringReader(csv), "Translations.csv", "Translations", log);

    private static string Text(StringTable table, string key, string code) =>
        table.TryGetEntry(key, code, out var text) ? text : "<none>";

    [Fact]
    public void A_good_table_gives_its_locales_in_column_order_and_every_text()
    {
        var table = Read(
            "Key,en,de,ru\n" +
            "app_title,AddonShelf,AddonShelf,AddonShelf\n" +
            "msg_not_installed,\"Not installed, sorry.\",Nicht installiert.,Не установлено.\n" +
            "multi,\"two\nlines\",\"say \"\"hi\"\"\",x\n");

        Assert.Equal(new[] { "en", "de", "ru" }, table.LocaleCodes);
        Assert.Equal(new[] { "app_title", "msg_not_installed", "multi" }, table.Keys);
        Assert.Equal("Not installed, sorry.", Text(table, "msg_not_installed", "en"));
        Assert.Equal("Не установлено.", Text(table, "msg_not_installed", "ru"));
        Assert.Equal("two\nlines", Text(table, "multi", "en"));
        Assert.Equal("say \"hi\"", Text(table, "multi", "de"));
        Assert.Empty(sink.Lines);
    }

    [Fact]
    public void Windows_line_endings_a_byte_order_mark_and_blank_lines_are_read_as_usual()
    {
        using var temp = new TempFolder();
        var path = temp.File("Translations.csv");
        File.WriteAllText(path, "Key,en,de\r\n\r\nok,OK,Gut\r\n\r\nback,Back,Zurück\r\n", new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));

        var table = StringTableCsv.Load(path, "Translations", log);

        Assert.Equal(new[] { "en", "de" }, table.LocaleCodes);
        Assert.Equal("Gut", Text(table, "ok", "de"));
        Assert.Equal("Zurück", Text(table, "back", "de"));
        Assert.Empty(sink.Lines);
    }

    [Theory]
    // what is wrong; the row; the warning's words; whether key "bad" is kept
    [InlineData("duplicate key", "good,Second,Zweite", "line 3: key \"good\" is already defined on line 2", false)]
    [InlineData("empty cell", "bad,Bad,", "line 3: key \"bad\" has no text for de", true)]
    [InlineData("short row", "bad,Bad", "line 3: key \"bad\" has no text for de", true)]
    [InlineData("extra field", "bad,Bad, with comma,Schlecht", "line 3: 4 fields for 3 columns", false)]
    [InlineData("no key", ",Orphan,Waise", "line 3: the row has no key", false)]
    [InlineData("stray quote", "bad,Say \"hi,Hallo", "line 3: a quote inside an unquoted field", false)]
    [InlineData("text after a closing quote", "bad,\"Bad\"ly,Schlecht", "line 3: text after the closing quote", false)]
    public void A_bad_row_is_reported_with_its_line_and_the_rows_around_it_are_kept(string what, string row, string warning, bool badKept)
    {
        var table = Read($"Key,en,de\ngood,Good,Gut\n{row}\nafter,After,Danach\n");

        var line = Assert.Single(sink.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("Translations.csv " + warning, line.Text);
        Assert.Equal("Good", Text(table, "good", "en"));
        Assert.Equal("Gut", Text(table, "good", "de"));
        Assert.Equal("Danach", Text(table, "after", "de"));
        Assert.True(badKept == table.HasKey("bad"), what);
    }

    [Fact]
    public void A_quote_never_closed_is_reported_and_the_rows_before_it_are_kept()
    {
        var table = Read("Key,en,de\ngood,Good,Gut\nbad,\"Never closed,Nie\nlast,Last,Letzte\n");

        Assert.Equal("Gut", Text(table, "good", "de"));
        Assert.False(table.HasKey("bad"));
        Assert.Contains(sink.Texts(LogLevel.Warning), w => w.Contains("line 3: a quoted field that is never closed"));
    }

    [Fact]
    public void A_row_too_long_to_be_a_text_ends_the_read_and_keeps_the_rows_before_it()
    {
        var huge = new string('x', StringTableCsv.MaxRecordBytes * 3);
        var table = Read($"Key,en,de\ngood,Good,Gut\nhuge,\"{huge},Nie\n");

        Assert.Equal("Gut", Text(table, "good", "de"));
        Assert.False(table.HasKey("huge"));
        Assert.Contains("the rest of the file cannot be read as CSV", Assert.Single(sink.Texts(LogLevel.Error)));
    }

    [Fact]
    public void Header_problems_are_reported_and_the_good_columns_are_used()
    {
        var table = Read("Id,en,,de,en\nok,OK,lost,Gut,dup\n");

        Assert.Equal(new[] { "en", "de" }, table.LocaleCodes);
        Assert.Equal("OK", Text(table, "ok", "en"));
        Assert.Equal("Gut", Text(table, "ok", "de"));
        var warnings = sink.Texts(LogLevel.Warning).ToList();
        Assert.Equal(3, warnings.Count);
        Assert.Contains("line 1: the first column is \"Id\", not \"Key\"", warnings[0]);
        Assert.Contains("line 1: column 3 has no locale code", warnings[1]);
        Assert.Contains("line 1: locale \"en\" appears twice", warnings[2]);
    }

    [Theory]
    [InlineData("")]
    [InlineData("Key\nok\n")]
    public void A_table_without_locales_is_an_error_and_reads_as_empty(string csv)
    {
        var table = Read(csv);
        Assert.Empty(table.LocaleCodes);
        Assert.Single(sink.Texts(LogLevel.Error));
    }

    [Fact]
    public void A_missing_file_is_an_error_naming_the_path_and_gives_an_empty_table()
    {
        using var temp = new TempFolder();
        var path = temp.File("Translations.csv");

        var table = StringTableCsv.Load(path, "Translations", log);

        Assert.Empty(table.LocaleCodes);
        Assert.Empty(table.Keys);
        Assert.Contains(path, Assert.Single(sink.Texts(LogLevel.Error)));
    }

    [Fact]
    public void The_shipped_table_reads_without_a_complaint_and_has_what_the_code_asks_for()
    {
        var table = StringTableCsv.Load(RepositoryFile("assets", "Translations.csv"), "Translations", log);

        Assert.Empty(sink.Lines);
        Assert.Equal("en", table.LocaleCodes[0]);
        Assert.Subset(table.LocaleCodes.ToHashSet(), new HashSet<string> { "en", "de", "ru", "es", "fr", "pt" });
        foreach (var key in new[] { "app_title", "msg_not_installed" })
            foreach (var code in table.LocaleCodes)
                Assert.True(table.TryGetEntry(key, code, out _), $"{key} in {code}");
    }

    internal static string RepositoryFile(params string[] parts)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "AddonShelf.sln")))
                return Path.Combine(new[] { dir.FullName }.Concat(parts).ToArray());
        throw new InvalidOperationException("The repository root (AddonShelf.sln) is not above " + AppContext.BaseDirectory);
    }
}
