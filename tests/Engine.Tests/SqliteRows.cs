using Microsoft.Data.Sqlite;

namespace Spindrome.Engine.Tests;

/// <summary>Reads a query's rows from a database file, read-only, each row's values with NULL as null.</summary>
internal static class SqliteRows
{
    public static List<object?[]> Read(string path, string sql)
    {
        using var c = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        using var r = cmd.ExecuteReader();
        var rows = new List<object?[]>();
        while (r.Read())
        {
            var row = new object?[r.FieldCount];
            for (int i = 0; i < row.Length; i++) row[i] = r.IsDBNull(i) ? null : r.GetValue(i);
            rows.Add(row);
        }
        return rows;
    }
}
