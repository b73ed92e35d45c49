using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Quorvel.Engine.Storage;

/// <summary>
/// Commits a database file's writes on a thread of its own, in the order they were handed over, so
/// that the disk's sync never holds up a frame. Each handed-over piece of work is applied whole or
/// not at all (pieces waiting together share one transaction). A write that fails stays first in
/// line and is tried again a little later; the failure and its cause are reported once, and so is
/// the recovery. Reports are collected here and handed to the log by the owner on its own thread.
/// </summary>
internal sealed class SqliteWriter : IDisposable
{
    private static readonly TimeSpan _FlushSlice = TimeSpan.FromMilliseconds(100);
    private const int _FlushSlices = 300;

    private readonly string _path;
    private readonly string _description;
    private readonly Func<(SqliteConnection? Connection, string? Problem)> _reopen;
    private readonly TimeSpan _retryInterval;
    private readonly object _gate = new();
    private readonly object _connectionGate = new();
    private readonly List<Action<SqliteConnection, SqliteTransaction>> _queue = new();
    private readonly ConcurrentQueue<LogEntry> _reports = new();
    private readonly Thread _thread;
    private SqliteConnection? _connection;
    private volatile string? _problem;
    // Tries begun and finished; one at a time, so a try begun after a moment is the one numbered past what had begun then.
    private long _begun;
    private long _finished;
    private bool _tryNow;
    private bool _stopping;
    private int _unsaved;
    private bool _disposed;

    /// <param name="connection">A connection that can write, or none when <paramref name="problem"/> says why not.</param>
    /// <param name="reopen">Opens the file again for writing after a failure.</param>
    public SqliteWriter(string path, string description, SqliteConnection? connection, string? problem,
        Func<(SqliteConnection? Connection, string? Problem)> reopen, TimeSpan retryInterval)
    {
        _path = path;
        _description = description;
        _connection = connection;
        _reopen = reopen;
        _retryInterval = retryInterval;
        if (connection == null) Fail(problem ?? "it cannot be opened");
        _thread = new Thread(Run) { IsBackground = true, Name = $"{description} writer" };
        _thread.Start();
    }

    /// <summary>Why writing does not work at the moment, or none while it does.</summary>
    public string? Problem => _problem;

    /// <summary>Pieces of work handed over and not yet committed.</summary>
    public int Pending
    {
        get { lock (_gate) return _queue.Count; }
    }

    /// <summary>Hands a piece of work over; it runs inside a transaction on the writer's thread.</summary>
    public void Enqueue(Action<SqliteConnection, SqliteTransaction> work)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            _queue.Add(work);
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>
    /// Waits until everything handed over so far is committed (true), or until an attempt made after
    /// this call failed (false: the work stays queued and is tried again later).
    /// </summary>
    public bool Flush()
    {
        lock (_gate)
        {
            var next = _begun + 1;
            _tryNow = true;
            Monitor.PulseAll(_gate);
            // A guard against waiting for ever, not a measurement: slices of waiting with no news are counted.
            var quietSlices = 0;
            while (_queue.Count > 0 && !(_finished >= next && _problem != null))
            {
                if (!_thread.IsAlive || quietSlices >= _FlushSlices) return false;
                if (!Monitor.Wait(_gate, _FlushSlice)) quietSlices++;
            }
            return _queue.Count == 0;
        }
    }

    /// <summary>Runs <paramref name="read"/> on the file once everything handed over is committed (or could not be).</summary>
    public T Read<T>(Func<SqliteConnection, T> read)
    {
        Flush();
        lock (_connectionGate)
        {
            var connection = Connection(out var problem) ?? throw new InvalidOperationException($"The {_description} '{_path}' cannot be opened: {problem}.");
            return read(connection);
        }
    }

    /// <summary>Hands every report so far to <paramref name="log"/>; call on the thread that owns the log.</summary>
    public void ReportTo(DebugLog log)
    {
        while (_reports.TryDequeue(out var entry)) log.Write(entry.Level, entry.Message);
    }

    /// <summary>Commits what is queued (trying once more if writing fails), stops the thread and closes the file.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _stopping = true;
            Monitor.PulseAll(_gate);
        }
        _thread.Join();
        lock (_connectionGate)
        {
            _connection?.Dispose();
            _connection = null;
        }
        if (_unsaved > 0)
            _reports.Enqueue(new LogEntry(LogLevel.Error,
                $"{_unsaved} write{(_unsaved == 1 ? "" : "s")} to the {_description} '{_path}' could not be made before the game ended ({_problem}) and {(_unsaved == 1 ? "is" : "are")} lost; everything written before {(_unsaved == 1 ? "it" : "them")} is kept."));
    }

    private void Run()
    {
        while (true)
        {
            List<Action<SqliteConnection, SqliteTransaction>> work;
            bool last;
            lock (_gate)
            {
                while (_queue.Count == 0)
                {
                    if (_stopping) return;
                    Monitor.Wait(_gate);
                }
                // While failing, the next try waits a little, or for a new write, a flush or the end.
                if (_problem != null && !_tryNow && !_stopping) Monitor.Wait(_gate, _retryInterval);
                _tryNow = false;
                last = _stopping;
                work = new List<Action<SqliteConnection, SqliteTransaction>>(_queue);
                _begun++;
            }

            var problem = TryCommit(work);
            lock (_gate)
            {
                _finished++;
                if (problem == null)
                {
                    _queue.RemoveRange(0, work.Count);
                    if (_problem != null)
                    {
                        _problem = null;
                        _reports.Enqueue(new LogEntry(LogLevel.Warning, $"The {_description} '{_path}' can be written again; everything kept meanwhile is now written."));
                    }
                }
                else Fail(problem);
                Monitor.PulseAll(_gate);
                if (last && (problem != null || _queue.Count == 0))
                {
                    _unsaved = _queue.Count;
                    return;
                }
            }
        }
    }

    private string? TryCommit(List<Action<SqliteConnection, SqliteTransaction>> work)
    {
        lock (_connectionGate)
        {
            var connection = Connection(out var problem);
            if (connection == null) return problem ?? "it cannot be opened";
            try
            {
                using var transaction = connection.BeginTransaction();
                foreach (var w in work) w(connection, transaction);
                transaction.Commit();
                return null;
            }
            catch (SqliteException e)
            {
                // Opened afresh next time: whatever stood in the way may be gone by then.
                connection.Dispose();
                _connection = null;
                return SqliteDatabaseFile.Describe(e, _path);
            }
        }
    }

    private SqliteConnection? Connection(out string? problem)
    {
        problem = null;
        if (_connection != null) return _connection;
        (_connection, problem) = _reopen();
        return _connection;
    }

    private void Fail(string problem)
    {
        if (_problem == null)
            _reports.Enqueue(new LogEntry(LogLevel.Error,
                $"The {_description} '{_path}' cannot be written: {problem}. Play goes on and the game keeps trying; what it could not write yet is kept until then (and lost if the game ends first)."));
        _problem = problem;
    }
}
