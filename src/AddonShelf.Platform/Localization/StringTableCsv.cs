using AddonShelf.Engine;
using CsvHelper;

namespace AddonShelf.Platform;

/// <summary>
/// Reads a string table from CSV: a header of "Key" and then one locale code per column, one row per key.
/// Bad input never stops the read: every problem is logged with its line and the rest of the table is kept.
/// </summary>
public static class StringTableCsv
{
    public const string KeyColumn = "Key";

    /// <summary>A table file is a few hundred lines; one this big is not a string table.</summary>
    public const long MaxFileBytes = 16 * 1024 * 1024;

    /// <summary>No row of texts comes near this; a longer one ends the read (the rows before it are kept).</summary>
    public const int MaxRecordBytes = 256 * 1024;

    /// <summary>Reads <paramref name="path"/>; a file that is missing or cannot be read gives an empty table and an error line.</summary>
    public static StringTable Load(string path, string tableName, ILog log)
    {
        var source = Path.GetFileName(path);
        try
        {
            if (!File.Exists(path))
            {
                log.Error($"String table \"{tableName}\": {path} not found; texts show their keys.");
                return new StringTable(tableName, Array.Empty<string>());
            }
            // Only a regular file: a FIFO would stall the start, a device would never end.
            using var stream = BoundedFile.OpenRegular(path);
            if (stream.Length > MaxFileBytes)
            {
                log.Error($"String table \"{tableName}\": {path} is {stream.Length} bytes, more than the limit of {MaxFileBytes}; texts show their keys.");
                return new StringTable(tableName, Array.Empty<string>());
            }
            using var reader = new StreamReader(stream, detectEncodingFromByteOrderMarks: true);
            return Read(reader, source, tableName, log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"String table \"{tableName}\": {path} cannot be read ({ErrorText.Of(e)}); texts show their keys.");
            return new StringTable(tableName, Array.Empty<string>());
        }
    }

    /// <summary>Reads CSV text; <paramref name="source"/> names it in log lines.</summary>
    public static StringTable Read(TextReader text, string source, string tableName, ILog log)
    {
        var options = new CsvReaderOptions
        {
            Separator = ',',
            HasHeader = true,
            TrackLineNumbers = true,
            SkipEmptyLines = true,
            DetectSeparatorHint = false,
            // An unclosed quote would otherwise swallow the rest of a large file into one record.
            MaxRecordSize = MaxRecordBytes,
            MalformedData = CsvMalformedDataHandling.Skip,
            FieldCountMismatch = CsvFieldCountHandling.Allow,
            OnMalformedRecord = bad => log.Warning(
                $"{source} line {bad.LineNumber}: {Describe(bad.Reason)}; the row is skipped."),
        };

        StringTable? table = null;
        try
        {
            using var csv = CsvReader.Create(text, options, leaveOpen: true);
            var headers = csv.Headers;
            if (headers.Count == 0)
            {
                log.Error($"{source}: the file is empty; texts show their keys.");
                return new StringTable(tableName, Array.Empty<string>());
            }
            if (!string.Equals(headers[0].Trim(), KeyColumn, StringComparison.OrdinalIgnoreCase))
                log.Warning($"{source} line 1: the first column is \"{headers[0]}\", not \"{KeyColumn}\"; it is read as the key column.");

            // Column i of the file feeds locale slot columns[i], or nothing (-1) for a column that is ignored.
            var columns = new int[headers.Count];
            var codes = new List<string>();
            columns[0] = -1;
            for (var i = 1; i < headers.Count; i++)
            {
                var code = headers[i].Trim();
                columns[i] = -1;
                if (code.Length == 0)
                    log.Warning($"{source} line 1: column {i + 1} has no locale code; the column is ignored.");
                else if (codes.Contains(code, StringComparer.Ordinal))
                    log.Warning($"{source} line 1: locale \"{code}\" appears twice; its column {i + 1} is ignored.");
                else
                {
                    columns[i] = codes.Count;
                    codes.Add(code);
                }
            }
            if (codes.Count == 0)
                log.Error($"{source}: the header names no locale; texts show their keys.");

            table = new StringTable(tableName, codes);
            var firstLine = new Dictionary<string, long>(StringComparer.Ordinal);
            while (csv.Read())
            {
                var line = csv.LineNumber;
                var count = csv.FieldCount;
                var key = csv.GetString(0).Trim();
                if (count > headers.Count)
                {
                    log.Warning($"{source} line {line}: {count} fields for {headers.Count} columns (an unquoted comma?); the row is skipped.");
                    continue;
                }
                if (key.Length == 0)
                {
                    log.Warning($"{source} line {line}: the row has no key; it is skipped.");
                    continue;
                }
                if (firstLine.TryGetValue(key, out var first))
                {
                    log.Warning($"{source} line {line}: key \"{key}\" is already defined on line {first}; this row is ignored.");
                    continue;
                }

                var texts = new string[codes.Count];
                Array.Fill(texts, "");
                for (var i = 1; i < count; i++)
                    if (columns[i] >= 0) texts[columns[i]] = csv.GetString(i);

                var empty = codes.Where((_, slot) => texts[slot].Length == 0).ToList();
                if (empty.Count > 0)
                    log.Warning($"{source} line {line}: key \"{key}\" has no text for {string.Join(", ", empty)}; the default locale's text or the key is shown there.");

                table.TryAdd(key, texts);
                firstLine[key] = line;
            }
            return table;
        }
        catch (CsvFormatException e)
        {
            // The rows read before the fault are kept.
            log.Error($"{source}: the rest of the file cannot be read as CSV ({ErrorText.Of(e)}); its texts show their keys.");
            return table ?? new StringTable(tableName, Array.Empty<string>());
        }
    }

    private static string Describe(CsvMalformedReason reason) => reason switch
    {
        CsvMalformedReason.StrayQuote => "a quote inside an unquoted field",
        CsvMalformedReason.TextAfterClosingQuote => "text after the closing quote of a field",
        CsvMalformedReason.UnterminatedQuote => "a quoted field that is never closed",
        CsvMalformedReason.LineBreakInQuotes => "a line break inside a quoted field",
        CsvMalformedReason.FieldCountMismatch => "the wrong number of fields",
        _ => $"malformed data ({reason})",
    };
}
