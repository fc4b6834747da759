using Microsoft.Data.Sqlite;

namespace Beatway.Desktop.Tests;

/// <summary>A second connection to a progress store, as another program (a backup tool, a shell) holds one.</summary>
internal static class TestDb
{
    public static SqliteConnection Connect(string db)
    {
        var c = new SqliteConnection($"Data Source={db};Pooling=False");
        c.Open();
        return c;
    }

    public static void Sql(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
