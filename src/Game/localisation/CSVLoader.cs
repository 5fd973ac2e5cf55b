namespace Spindrome.Game.Localisation;

using System.Text.RegularExpressions;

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

    /// <summary>Loads the resource "localisation" (localisation.csv in the content folder). A missing or unreadable
    /// file leaves an empty table and says so once in the log, so the game shows empty texts instead of failing.</summary>
    public void LoadCSV()
    {
        var path = Path.Combine(LocalisationSystem.contentDirectory, ResourceName + ".csv");
        try
        {
            csvFile = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            csvFile = "";
            LocalisationSystem.Report($"localisation table '{path}' could not be read ({e.GetType().Name}: {e.Message}); texts will be empty");
        }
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
