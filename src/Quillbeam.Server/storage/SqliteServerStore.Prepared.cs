using Microsoft.Data.Sqlite;

namespace Quillbeam.Server.Storage;

// Statements of the writer's connection that a burst runs hundreds of times a second (a guest's
// sign-up is four), parsed once for the connection's life instead of once per write: parsing was
// most of a sign-up's time on the writer, and every move queued meanwhile waits for it.
internal sealed partial class SqliteServerStore
{
    private readonly Dictionary<string, SqliteCommand> _prepared = new(StringComparer.Ordinal);

    /// <summary>
    /// The writer's command for <paramref name="sql"/>, in <paramref name="tx"/>, with no parameters
    /// bound yet; only inside a write (the writer's connection, one write at a time). Disposed
    /// of its results before the next use, as any command.
    /// </summary>
    private SqliteCommand Prepared(SqliteConnection connection, SqliteTransaction tx, string sql)
    {
        if (!ReferenceEquals(connection, _writer.Connection))
            throw new InvalidOperationException("Only the store's writer keeps prepared statements.");
        if (!_prepared.TryGetValue(sql, out var command))
        {
            command = Command(connection, tx, sql);
            _prepared[sql] = command;
        }
        command.Transaction = tx;
        command.Parameters.Clear();
        return command;
    }

    // Once the writer has stopped.
    private void DisposePrepared()
    {
        foreach (var command in _prepared.Values)
            command.Dispose();
        _prepared.Clear();
    }
}
