using Npgsql;

namespace Quillbeam.Server.Cluster;

/// <summary>
/// The tables through which Orleans' ADO.NET clustering keeps the membership of the cluster, in the
/// game's own PostgreSQL database, so that a cluster needs nothing else, which copy of each game
/// holds it (<see cref="StoredGameClaims"/>), who waits in the queue (<see cref="StoredQueue"/>) and
/// the lobby chat's backlog (<see cref="StoredChatBacklog"/>). Orleans reads its queries
/// by key from OrleansQuery, passes the named parameters (@DeploymentId, @Address, @Port,
/// @Generation, ...) and reads the result columns by name; the SQL behind each key is ours. Each
/// conditional write moves the table's version and the member's row in one statement, so a write
/// against a stale version changes nothing and answers 0.
/// Made at every start, idempotently, under the same advisory lock as the game's schema.
/// </summary>
internal static class ClusterSchema
{
    private const long SchemaLock = 0x5175_696C_6C62_6561;

    private const string Tables = """
        CREATE TABLE IF NOT EXISTS OrleansQuery (
            QueryKey varchar(64) NOT NULL PRIMARY KEY,
            QueryText varchar(8000) NOT NULL
        );
        CREATE TABLE IF NOT EXISTS OrleansMembershipVersionTable (
            DeploymentId varchar(150) NOT NULL PRIMARY KEY,
            Timestamp timestamptz NOT NULL DEFAULT now(),
            Version integer NOT NULL DEFAULT 0
        );
        CREATE TABLE IF NOT EXISTS OrleansMembershipTable (
            DeploymentId varchar(150) NOT NULL REFERENCES OrleansMembershipVersionTable (DeploymentId),
            Address varchar(45) NOT NULL,
            Port integer NOT NULL,
            Generation integer NOT NULL,
            SiloName varchar(150) NOT NULL,
            HostName varchar(150) NOT NULL,
            Status integer NOT NULL,
            ProxyPort integer NULL,
            SuspectTimes varchar(8000) NULL,
            StartTime timestamp NOT NULL,
            IAmAliveTime timestamp NOT NULL,
            PRIMARY KEY (DeploymentId, Address, Port, Generation)
        );
        CREATE TABLE IF NOT EXISTS game_holders (
            game_id text NOT NULL PRIMARY KEY,
            holder bigint NOT NULL
        );
        CREATE TABLE IF NOT EXISTS queue_waits (
            ticket uuid NOT NULL PRIMARY KEY,
            account_key text NOT NULL,
            secret_id text NOT NULL,
            name text NOT NULL,
            pp text NOT NULL,
            stars integer NOT NULL,
            pid text NOT NULL,
            rating integer NOT NULL,
            deploy bytea NOT NULL,
            connection text NOT NULL,
            turn_ms bigint NOT NULL,
            asked timestamptz NOT NULL
        );
        CREATE INDEX IF NOT EXISTS queue_waits_by_turn ON queue_waits (turn_ms, asked);
        CREATE INDEX IF NOT EXISTS queue_waits_by_account ON queue_waits (account_key);
        CREATE TABLE IF NOT EXISTS lobby_chat (
            id bigserial PRIMARY KEY,
            pid text NOT NULL,
            name text NOT NULL,
            pp text NOT NULL,
            msg text NOT NULL
        );
        """;

    // The member's columns as Orleans reads them, joined to the table version (which exists even
    // when no member row matches, so a reader always learns the version).
    private const string MemberColumns = """
        v.DeploymentId, m.Address, m.Port, m.Generation, m.SiloName, m.HostName, m.Status, m.ProxyPort,
        m.SuspectTimes, m.StartTime, m.IAmAliveTime, v.Version
        """;

    private static readonly (string Key, string Text)[] Queries =
    [
        ("InsertMembershipVersionKey", """
            WITH added AS (
                INSERT INTO OrleansMembershipVersionTable (DeploymentId) VALUES (@DeploymentId)
                ON CONFLICT (DeploymentId) DO NOTHING
                RETURNING 1
            )
            SELECT COUNT(*)::int AS row_count FROM added
            """),
        // The version moves only when it is still the one the writer read, and the row goes in only
        // then; a row that is there already fails the statement, which undoes the version too.
        ("InsertMembershipKey", """
            WITH bumped AS (
                UPDATE OrleansMembershipVersionTable SET Version = Version + 1, Timestamp = now()
                WHERE DeploymentId = @DeploymentId AND Version = @Version
                RETURNING DeploymentId
            ), added AS (
                INSERT INTO OrleansMembershipTable (DeploymentId, Address, Port, Generation, SiloName, HostName,
                                                    Status, ProxyPort, StartTime, IAmAliveTime)
                SELECT DeploymentId, @Address, @Port, @Generation, @SiloName, @HostName,
                       @Status, @ProxyPort, @StartTime, @IAmAliveTime
                FROM bumped
                RETURNING 1
            )
            SELECT COUNT(*)::int AS row_count FROM added
            """),
        // A version moved for a row that is not there would say something changed that did not: the
        // division by the zero rows changed fails the statement, and so undoes the version, in that
        // case alone (a constant 1 / 0 would fail every time: the planner folds it).
        ("UpdateMembershipKey", """
            WITH bumped AS (
                UPDATE OrleansMembershipVersionTable SET Version = Version + 1, Timestamp = now()
                WHERE DeploymentId = @DeploymentId AND Version = @Version
                RETURNING DeploymentId
            ), changed AS (
                UPDATE OrleansMembershipTable m
                SET Status = @Status, SuspectTimes = @SuspectTimes, IAmAliveTime = @IAmAliveTime
                FROM bumped
                WHERE m.DeploymentId = bumped.DeploymentId AND m.Address = @Address AND m.Port = @Port
                  AND m.Generation = @Generation
                RETURNING 1
            )
            SELECT CASE WHEN (SELECT COUNT(*) FROM bumped) > (SELECT COUNT(*) FROM changed)
                        THEN 1 / (SELECT COUNT(*)::int FROM changed)
                        ELSE (SELECT COUNT(*)::int FROM changed) END AS row_count
            """),
        // A heartbeat touches only the member's own row and never the version.
        ("UpdateIAmAlivetimeKey", """
            UPDATE OrleansMembershipTable SET IAmAliveTime = @IAmAliveTime
            WHERE DeploymentId = @DeploymentId AND Address = @Address AND Port = @Port AND Generation = @Generation
            """),
        ("MembershipReadRowKey", $"""
            SELECT {MemberColumns}
            FROM OrleansMembershipVersionTable v
            LEFT JOIN OrleansMembershipTable m ON m.DeploymentId = v.DeploymentId
                 AND m.Address = @Address AND m.Port = @Port AND m.Generation = @Generation
            WHERE v.DeploymentId = @DeploymentId
            """),
        ("MembershipReadAllKey", $"""
            SELECT {MemberColumns}
            FROM OrleansMembershipVersionTable v
            LEFT JOIN OrleansMembershipTable m ON m.DeploymentId = v.DeploymentId
            WHERE v.DeploymentId = @DeploymentId
            """),
        ("DeleteMembershipTableEntriesKey", """
            DELETE FROM OrleansMembershipTable WHERE DeploymentId = @DeploymentId;
            DELETE FROM OrleansMembershipVersionTable WHERE DeploymentId = @DeploymentId
            """),
        // Members that stopped beating before the given time and are not active (3) go.
        ("CleanupDefunctSiloEntriesKey", """
            DELETE FROM OrleansMembershipTable
            WHERE DeploymentId = @DeploymentId AND IAmAliveTime < @IAmAliveTime AND Status <> 3
            """),
        ("GatewaysQueryKey", """
            SELECT Address, ProxyPort, Generation FROM OrleansMembershipTable
            WHERE DeploymentId = @DeploymentId AND Status = @Status AND ProxyPort > 0
            """),
    ];

    public static void Apply(string connectionString)
    {
        using var database = NpgsqlDataSource.Create(connectionString);
        using var connection = database.OpenConnection();
        using var tx = connection.BeginTransaction();
        Run(connection, tx, $"SELECT pg_advisory_xact_lock({SchemaLock})");
        Run(connection, tx, Tables);
        foreach (var (key, text) in Queries)
        {
            using var upsert = new NpgsqlCommand("""
                INSERT INTO OrleansQuery (QueryKey, QueryText) VALUES (@key, @text)
                ON CONFLICT (QueryKey) DO UPDATE SET QueryText = excluded.QueryText
                """, connection, tx);
            upsert.Parameters.AddWithValue("key", key);
            upsert.Parameters.AddWithValue("text", text);
            upsert.ExecuteNonQuery();
        }
        tx.Commit();
    }

    private static void Run(NpgsqlConnection connection, NpgsqlTransaction tx, string sql)
    {
        using var command = new NpgsqlCommand(sql, connection, tx);
        command.ExecuteNonQuery();
    }
}
