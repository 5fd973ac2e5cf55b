/// <summary>Reads the comma-separated language table.</summary>
public class CSVLoader
{
    public string? csvFile;
    public char lineSeparator = '\n';
    public char surround = '"';
    public string[] fieldSeparator = { "\",\"" };

    public void LoadCSV() { }
    public Dictionary<string, string> GetDictionaryValues(string attributeId) => new();
}
