using Microsoft.Data.Sqlite;

namespace Quillbeam.Bench.Watch;

/// <summary>
/// The ids of the games a server is running, read from its own database the way an operator could:
/// read-only, beside the server that writes it. "LIVE" lists only the best 50 games, and a player is
/// not told his game's id, so over the wire nobody could find 500 games to watch.
/// </summary>
internal static class RunningGames
{
    public static IReadOnlyList<string> In(string dataDir)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(dataDir, "quillbeam.db"),
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        };
        using var connection = new SqliteConnection(builder.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT id FROM games WHERE ended_at IS NULL ORDER BY started_at, id";
        using var reader = command.ExecuteReader();
        var ids = new List<string>();
        while (reader.Read())
            ids.Add(reader.GetString(0));
        return ids;
    }
}
