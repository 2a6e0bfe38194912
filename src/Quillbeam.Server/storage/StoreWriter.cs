using Microsoft.Data.Sqlite;

namespace Quillbeam.Server.Storage;

/// <summary>
/// Every write of the SQLite store, on one thread with one connection (SQLite has one writer anyway).
/// What was queued while the last commit went to the disk is written in one transaction, each write
/// in a savepoint of its own, so one flush serves a whole burst of sign-ups and moves, and a write
/// that fails takes back only its own changes. The games' writes go first, and a game's write that
/// comes while others are being written ends that batch after the one in hand: it waits for at most
/// one sign-up and a commit, never for a whole burst of them. No caller holds a lock or
/// a thread while its write waits: the task completes once the commit is durable, and what follows
/// it runs on the thread pool, never on the writer. A caller that waits anyway (<see cref="Run"/>)
/// and finds nothing being written writes on its own thread, sparing two thread switches.
/// </summary>
internal sealed class StoreWriter : IDisposable
{
    private const int MostPerCommit = 512;

    private readonly object _lock = new();
    private readonly Queue<IJob> _urgent = new();
    private readonly Queue<IJob> _others = new();
    private readonly Thread _thread;
    private readonly SqliteConnection _connection;
    private bool _closed;
    private bool _busy; // a batch is being written, by the writer or by a caller in its stead

    /// <param name="connection">open, with the connection's pragmas set; owned by the writer from now on</param>
    public StoreWriter(SqliteConnection connection)
    {
        _connection = connection;
        _thread = new Thread(WriteLoop) { IsBackground = true, Name = "store writer" };
        _thread.Start();
    }

    /// <summary>The writer's connection, for state that lives as long as it (prepared commands); touched on the writer only.</summary>
    public SqliteConnection Connection => _connection;

    /// <param name="urgent">a write that players wait on move by move (the games'): it goes before the others queued</param>
    public Task<T> RunAsync<T>(Func<SqliteConnection, SqliteTransaction, T> write, bool urgent = false)
    {
        var job = new Job<T>(write);
        lock (_lock)
        {
            if (_closed)
                return Task.FromException<T>(new ObjectDisposedException(nameof(StoreWriter)));
            (urgent ? _urgent : _others).Enqueue(job);
            if (_urgent.Count + _others.Count == 1)
                Monitor.Pulse(_lock);
        }
        return job.Done.Task;
    }

    /// <summary>The same, for a caller with nothing else to do meanwhile.</summary>
    public T Run<T>(Func<SqliteConnection, SqliteTransaction, T> write, bool urgent = false)
    {
        // A write waited for on the writer itself would wait for ever.
        if (Thread.CurrentThread == _thread)
            throw new InvalidOperationException("A store write cannot wait on the store's writer.");
        var pending = RunHereOrQueue(write, urgent);
        return pending.IsCompleted ? pending.GetAwaiter().GetResult() : pending.AsTask().GetAwaiter().GetResult();
    }

    /// <summary>
    /// Written on the calling thread, and so done when this returns, if nothing is being written or
    /// queued; else queued as <see cref="RunAsync"/> does, so the caller can go on meanwhile.
    /// </summary>
    public ValueTask<T> RunHereOrQueue<T>(Func<SqliteConnection, SqliteTransaction, T> write, bool urgent = false)
    {
        bool writeHere;
        lock (_lock)
        {
            writeHere = !_closed && !_busy && _urgent.Count + _others.Count == 0 && Thread.CurrentThread != _thread;
            _busy |= writeHere;
        }
        if (!writeHere)
            return new ValueTask<T>(RunAsync(write, urgent));
        var job = new Job<T>(write);
        try
        {
            WriteBatch([job], takeOthers: false);
        }
        finally
        {
            lock (_lock)
            {
                _busy = false;
                if (_urgent.Count + _others.Count > 0 || _closed)
                    Monitor.Pulse(_lock);
            }
        }
        return new ValueTask<T>(job.Done.Task);
    }

    public void Dispose()
    {
        lock (_lock)
        {
            _closed = true;
            Monitor.Pulse(_lock);
        }
        _thread.Join(TimeSpan.FromSeconds(10));
        _connection.Dispose();
    }

    private void WriteLoop()
    {
        var batch = new List<IJob>();
        while (Take(batch))
        {
            WriteBatch(batch, takeOthers: true);
            batch.Clear();
            lock (_lock)
                _busy = false;
        }
    }

    /// <param name="takeOthers">
    /// whether the other writes are taken one by one while the batch is written, for as long as no
    /// game's write is waiting: a burst of sign-ups then never holds a move for more than one of them
    /// and a commit, however many queued, and the moves go into the very next commit.
    /// </param>
    private void WriteBatch(List<IJob> batch, bool takeOthers)
    {
        try
        {
            using var tx = _connection.BeginTransaction();
            for (var i = 0; i < batch.Count || (takeOthers && TakeOther(batch)); i++)
            {
                var job = batch[i];
                // A failure that took the whole transaction with it (SQLite rolls back by itself on a
                // full disk, for one) leaves nothing to commit: the writes before it are lost too.
                if (job.Write(_connection, tx) && !InTransaction(_connection))
                    throw new InvalidOperationException("The store's transaction ended with a failed write.", job.Failure);
            }
            tx.Commit();
        }
        catch (Exception e)
        {
            foreach (var job in batch)
                job.Fail(e);
            return;
        }
        foreach (var job in batch)
            job.Complete();
    }

    private static bool InTransaction(SqliteConnection connection) => SQLitePCL.raw.sqlite3_get_autocommit(connection.Handle) == 0;

    // The urgent writes, up to a commit's worth, and one other so that a steady stream of moves
    // cannot hold the others back for ever; false once closed and drained.
    private bool Take(List<IJob> batch)
    {
        lock (_lock)
        {
            while (_busy || (_urgent.Count == 0 && _others.Count == 0))
            {
                if (_closed && !_busy)
                    return false;
                Monitor.Wait(_lock);
            }
            _busy = true;
            while (batch.Count < MostPerCommit && _urgent.TryDequeue(out var job))
                batch.Add(job);
            if (_others.TryDequeue(out var other))
                batch.Add(other);
            return true;
        }
    }

    // The next other write for the batch being written, unless a game's write has come meanwhile
    // (the batch is then committed at once, and the game's write goes first in the next).
    private bool TakeOther(List<IJob> batch)
    {
        lock (_lock)
        {
            if (batch.Count >= MostPerCommit || _urgent.Count > 0 || !_others.TryDequeue(out var job))
                return false;
            batch.Add(job);
            return true;
        }
    }

    private interface IJob
    {
        Exception? Failure { get; }

        /// <summary>Runs the write in its savepoint; true when it failed (its own changes are undone then).</summary>
        bool Write(SqliteConnection connection, SqliteTransaction tx);

        void Complete();

        void Fail(Exception e);
    }

    private sealed class Job<T>(Func<SqliteConnection, SqliteTransaction, T> write) : IJob
    {
        private T _result = default!;

        // Completed on the writer; the waiting code goes on on the thread pool, so it cannot hold up the next commit.
        public TaskCompletionSource<T> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Exception? Failure { get; private set; }

        public bool Write(SqliteConnection connection, SqliteTransaction tx)
        {
            tx.Save("w");
            try
            {
                _result = write(connection, tx);
                tx.Release("w");
                return false;
            }
            catch (Exception e)
            {
                Failure = e;
                if (InTransaction(connection))
                {
                    tx.Rollback("w");
                    tx.Release("w");
                }
                return true;
            }
        }

        public void Complete()
        {
            if (Failure is null)
                Done.TrySetResult(_result);
            else
                Done.TrySetException(Failure);
        }

        public void Fail(Exception e) => Done.TrySetException(Failure ?? e);
    }
}
