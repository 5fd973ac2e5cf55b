namespace Spindrome.Game.Localisation;

using System.Text.RegularExpressions;
using Spindrome.Engine;

/// <summary>Reads the comma-separated language table.</summary>
public partial class CSVLoader
{
    /// <summary>Name of the text resource that holds the table.</summary>
    public const string ResourceName = "localisation";

    // A comma cuts only when an even number of quotes follows it up to the end of the row. Generated at build time:
    // compiling it at start-up took a good part of the first frame.
    [GeneratedRegex(",(?=(?:[^\"]*\"[^\"]*\")*(?![^\"]*\"))", RegexOptions.CultureInvariant)]
    private static partial Regex FieldSplitter();

    private static readonly Regex FieldSplit = FieldSplitter();

    public string? csvFile;
    public char lineSeparator = '\n';
    public char surround = '"';
    public string[] fieldSeparator = { "\",\"" };

    /// <summary>The table's cap: a few hundred texts in three languages.</summary>
    public const int MaxBytes = 1 << 20;

    /// <summary>The table's text, or why it could not be read (and an empty text).</summary>
    public readonly record struct TableText(string Text, string? Problem);

    /// <summary>Where the table is read from.</summary>
    public static string TablePath() => Path.Combine(LocalisationSystem.contentDirectory, ResourceName + ".csv");

    /// <summary>Loads the resource "localisation" (localisation.csv in the content folder). A missing or unreadable
    /// file leaves an empty table and says so once in the log, so the game shows empty texts instead of failing.</summary>
    public void LoadCSV() => Take(Read(TablePath()));

    /// <summary>Reads the table at <paramref name="path"/>: a regular file within the cap, never a pipe or a device.
    /// Touches nothing shared, so a worker can run it.</summary>
    public static TableText Read(string path)
    {
        try
        {
            return new TableText(BoundedFile.ReadAllText(path, MaxBytes), null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new TableText("", $"localisation table '{path}' could not be read ({e.Message}); texts will be empty");
        }
    }

    /// <summary>Uses a table read by <see cref="Read"/>, saying why it is empty when it could not be read.</summary>
    public void Take(TableText table)
    {
        csvFile = table.Text;
        if (table.Problem is not null) LocalisationSystem.Report(table.Problem);
    }

    /// <summary>Parses the whole table for one language column: key → text, first row of a key wins.</summary>
    public Dictionary<string, string> GetDictionaryValues(string attributeId)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        var text = csvFile ?? "";
        var lines = text.Split(lineSeparator);
        if (lines.Length == 0) return map;

        var headers = lines[0].Split(fieldSeparator, StringSplitOptions.None);
        int column = -1;
        for (int i = 0; i < headers.Length; i++)
        {
            if (headers[i].Contains(attributeId, StringComparison.Ordinal)) { column = i; break; }
        }
        // No column for this language: an empty table rather than texts from some other column.
        if (column < 0) return map;

        for (int r = 1; r < lines.Length; r++)
        {
            var fields = FieldSplit.Split(lines[r]);
            if (fields.Length <= column) continue;
            var key = Clean(fields[0]);
            if (map.ContainsKey(key)) continue;
            map.Add(key, Clean(fields[column]));
        }
        return map;
    }

    private string Clean(string field)
    {
        int start = 0;
        while (start < field.Length && (field[start] == ' ' || field[start] == '\t' || field[start] == surround)) start++;
        int end = field.Length;
        while (end > start && field[end - 1] == surround) end--;
        return field.Substring(start, end - start);
    }
}
