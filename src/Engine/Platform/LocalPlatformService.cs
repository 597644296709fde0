/*
 * Turns platform calls into jobs on a single chain of tasks, so that the SQLite connection and the
 * local user record are used by one job at a time. InitializeCore queues the opening of the
 * database; requests made after it wait behind that job, while requests that run without an open
 * database answer with an error. Request wraps the data work of the public methods, turns its
 * exceptions into error answers and posts the result to the main thread. The lock guards the tail
 * of the chain and the start and dispose flags; the volatile fields carry the outcome of
 * initialisation between threads.
 */
using Microsoft.Data.Sqlite;

namespace Engine.Platform;

/// <summary>
/// The platform services kept on this machine: one local user, the application's leaderboards and achievements,
/// stored in an SQLite file in the data folder. Requests run in order on a background worker; answers are posted
/// to the main thread and so arrive on a later frame, as an online service's would. A damaged database is set aside
/// and replaced by a fresh one when it opens; one that cannot be opened or read answers with errors and never stops the game.
/// </summary>
public sealed class LocalPlatformService : IPlatformService, IDisposable
{
    /// <summary>File name of the database inside the data folder.</summary>
    public const string DefaultFileName = "platform.db";

    /// <summary>
    /// Read by queued jobs without a lock, so leaderboards and achievements must be added before
    /// requests begin.
    /// </summary>
    private readonly PlatformCatalog _catalog;
    private readonly MainThreadQueue _mainThread;
    private readonly string? _userName;
    private string? _databasePath;
    private readonly object _gate = new();
    /// <summary>
    /// The last queued job. New work is chained onto it under the lock, which gives both the
    /// running order and the one task that Dispose has to wait for.
    /// </summary>
    private Task _tail = Task.CompletedTask;
    private bool _initStarted;
    private bool _disposed;
    private volatile bool _initialized;
    /// <summary>
    /// Set when the path lookup or the opening fails. A request that finds no open database answers
    /// with this error in preference to a plain NotInitialized.
    /// </summary>
    private volatile PlatformError? _coreError;

    // Worker-only state.
    private SqliteConnection? _db;
    /// <summary>
    /// Filled by TryOpen before the core counts as initialised, so request work can read it without
    /// a check.
    /// </summary>
    private PlatformUser _viewer;

    /// <param name="catalog">The leaderboards and achievements the application defines.</param>
    /// <param name="databasePath">The database file; defaults to <see cref="DefaultFileName"/> in <see cref="Application.PersistentDataPath"/>.</param>
    /// <param name="mainThread">Where answers are delivered; defaults to the current engine's queue.</param>
    /// <param name="userName">Name given to the local user when it is first created; defaults to the account name.</param>
    public LocalPlatformService(PlatformCatalog catalog, string? databasePath = null, MainThreadQueue? mainThread = null, string? userName = null)
    {
        _catalog = catalog ?? throw new ArgumentNullException(nameof(catalog));
        _databasePath = databasePath;
        _mainThread = mainThread ?? EngineContext.Current.MainThread;
        _userName = userName;
    }

    /// <summary>Creates the service for <paramref name="ctx"/> and installs it as its <see cref="IPlatformService"/>.</summary>
    public static LocalPlatformService Install(EngineContext ctx, PlatformCatalog catalog, string? databasePath = null)
    {
        var service = new LocalPlatformService(catalog, databasePath, ctx.MainThread);
        ctx.SetService<IPlatformService>(service);
        return service;
    }

    /// <summary>The database file (the data folder is looked up on first use, so installing the service touches no disk).</summary>
    public string DatabasePath => _databasePath ??= Path.Combine(Application.PersistentDataPath, DefaultFileName);

    /// <inheritdoc />
    public bool IsCoreInitialized => _initialized;

    /// <inheritdoc />
    public PlatformError? CoreError => _coreError;

    /// <inheritdoc />
    public void InitializeCore()
    {
        lock (_gate)
        {
            // The flag is set before the outcome is known and is not cleared on failure, so a
            // second call neither opens the database twice nor retries a failed start.
            if (_initStarted) return;
            _initStarted = true;
        }
        try
        {
            // Resolves the default path on the caller's thread, so a failing lookup of the data
            // folder becomes CoreError at once and no job is queued.
            _ = DatabasePath;
        }
        catch (Exception e)
        {
            _coreError = new PlatformError(PlatformErrorCode.StorageFailure, $"The data folder cannot be used: {e.Message}");
            return;
        }
        Enqueue(OpenDatabase);
    }

    /// <inheritdoc />
    public void GetLoggedInUser(Action<PlatformMessage<PlatformUser>> onAnswer)
    {
        ArgumentNullException.ThrowIfNull(onAnswer);
        // The viewer is read when the job runs, not at the call, so a call made right after
        // InitializeCore still gets the user that the opening job loads.
        Request(onAnswer, () => PlatformMessage<PlatformUser>.Success(_viewer));
    }

    /// <inheritdoc />
    public void GetLeaderboardEntries(string leaderboard, int limit, LeaderboardStartAt startAt, Action<PlatformMessage<LeaderboardRow[]>> onAnswer)
    {
        ArgumentNullException.ThrowIfNull(onAnswer);
        Request(onAnswer, () =>
        {
            // Arguments are checked inside the job, so a bad name or limit arrives as an error
            // answer through the callback, and a core that is not ready is reported before either.
            if (leaderboard is null || !_catalog.HasLeaderboard(leaderboard))
                return PlatformMessage<LeaderboardRow[]>.Failure(new PlatformError(PlatformErrorCode.UnknownLeaderboard, $"Unknown leaderboard '{leaderboard}'"));
            if (limit <= 0)
                return PlatformMessage<LeaderboardRow[]>.Failure(new PlatformError(PlatformErrorCode.InvalidArgument, $"Row limit {limit} is not positive"));
            int offset = 0;
            if (startAt == LeaderboardStartAt.CenteredOnViewer)
            {
                long position = ViewerPosition(leaderboard);
                if (position < 0)
                    return PlatformMessage<LeaderboardRow[]>.Failure(new PlatformError(PlatformErrorCode.NotYetRanked, $"The user has no entry on '{leaderboard}'"));
                // Puts the viewer in the middle of the window. With limit 5 and position 10 the
                // offset is 8, giving ranks 9 to 13; with limit 4 there is one row above and two
                // below. Near the top the offset stops at 0, and near the end the window is not
                // moved up, so fewer rows come back.
                offset = (int)Math.Max(0, position - (limit - 1) / 2);
            }
            return PlatformMessage<LeaderboardRow[]>.Success(ReadRows(leaderboard, limit, offset));
        });
    }

    /// <inheritdoc />
    public void WriteLeaderboardEntry(string leaderboard, long score, Action<PlatformMessage<bool>> onAnswer)
    {
        ArgumentNullException.ThrowIfNull(onAnswer);
        Request(onAnswer, () =>
        {
            if (leaderboard is null || !_catalog.HasLeaderboard(leaderboard))
                return PlatformMessage<bool>.Failure(new PlatformError(PlatformErrorCode.UnknownLeaderboard, $"Unknown leaderboard '{leaderboard}'"));
            var db = _db!;
            // Reading the old score and writing the new one share a transaction. The early return
            // below disposes it without a commit, when nothing has been written yet.
            using var tx = db.BeginTransaction();
            using (var read = Command(db, "SELECT score FROM leaderboard_entries WHERE board = $board AND user_id = $user"))
            {
                read.Parameters.AddWithValue("$board", leaderboard);
                read.Parameters.AddWithValue("$user", ToDb(_viewer.Id));
                var existing = read.ExecuteScalar();
                // Without a row the scalar is null, so a first score is stored whatever its value.
                // An equal score leaves the row alone and so keeps its place among ties: with 100
                // stored, 100 answers false and 120 goes on to the write.
                if (existing is long best && best >= score) return PlatformMessage<bool>.Success(false);
            }
            // updated_at is a counter, not a clock: one more than the highest value on any board,
            // starting at 1 in an empty table. Among equal scores the lower value ranks first, so
            // whoever reached the score earlier stays ahead. The conflict clause relies on the
            // primary key (board, user_id), which keeps one row per user and board.
            using (var write = Command(db,
                "INSERT INTO leaderboard_entries (board, user_id, score, updated_at) " +
                "VALUES ($board, $user, $score, (SELECT COALESCE(MAX(updated_at), 0) + 1 FROM leaderboard_entries)) " +
                "ON CONFLICT (board, user_id) DO UPDATE SET score = excluded.score, updated_at = excluded.updated_at"))
            {
                write.Parameters.AddWithValue("$board", leaderboard);
                write.Parameters.AddWithValue("$user", ToDb(_viewer.Id));
                write.Parameters.AddWithValue("$score", score);
                write.ExecuteNonQuery();
            }
            tx.Commit();
            return PlatformMessage<bool>.Success(true);
        });
    }

    /// <inheritdoc />
    public void GetAllAchievementProgress(Action<PlatformMessage<AchievementProgress[]>> onAnswer)
    {
        ArgumentNullException.ThrowIfNull(onAnswer);
        Request(onAnswer, () =>
        {
            // The stored rows are collected first and then matched against the catalogue, so the
            // answer has one row per defined achievement, and a stored name that the catalogue
            // lacks is left out.
            var stored = new Dictionary<string, (ulong Count, bool Unlocked)>(StringComparer.Ordinal);
            using (var read = Command(_db!, "SELECT name, count, unlocked FROM achievement_progress"))
            using (var r = read.ExecuteReader())
                while (r.Read()) stored[r.GetString(0)] = (FromDbCount(r.GetInt64(1)), r.GetInt64(2) != 0);
            var rows = new AchievementProgress[_catalog.Achievements.Count];
            int i = 0;
            foreach (var name in _catalog.Achievements.Keys)
            {
                // A miss leaves the default value, so an achievement without a row reports count 0
                // and locked. The unlocked state is the stored flag; it is not compared with the
                // target here.
                stored.TryGetValue(name, out var s);
                rows[i++] = new AchievementProgress(name, s.Count, s.Unlocked);
            }
            return PlatformMessage<AchievementProgress[]>.Success(rows);
        });
    }

    /// <inheritdoc />
    public void AddAchievementCount(string achievement, ulong count, Action<PlatformMessage<AchievementUpdate>> onAnswer)
    {
        ArgumentNullException.ThrowIfNull(onAnswer);
        Request(onAnswer, () =>
        {
            if (achievement is null || !_catalog.TryGetAchievementTarget(achievement, out ulong target))
                return PlatformMessage<AchievementUpdate>.Failure(new PlatformError(PlatformErrorCode.UnknownAchievement, $"Unknown achievement '{achievement}'"));
            var db = _db!;
            using var tx = db.BeginTransaction();
            ulong before = 0;
            using (var read = Command(db, "SELECT count FROM achievement_progress WHERE name = $name"))
            {
                read.Parameters.AddWithValue("$name", achievement);
                if (read.ExecuteScalar() is long c) before = FromDbCount(c);
            }
            ulong after = before > long.MaxValue - count ? long.MaxValue : before + count;
            // Worked out afresh from the new count and the catalogue's current target, then
            // written over the stored flag.
            bool unlocked = after >= target;
            using (var write = Command(db,
                "INSERT INTO achievement_progress (name, count, unlocked) VALUES ($name, $count, $unlocked) " +
                "ON CONFLICT (name) DO UPDATE SET count = excluded.count, unlocked = excluded.unlocked"))
            {
                write.Parameters.AddWithValue("$name", achievement);
                write.Parameters.AddWithValue("$count", (long)after);
                write.Parameters.AddWithValue("$unlocked", unlocked ? 1 : 0);
                write.ExecuteNonQuery();
            }
            tx.Commit();
            // Marks the crossing alone: with a target of 10, going from 8 to 10 answers true, and
            // a further add starts from 10 and answers false.
            return PlatformMessage<AchievementUpdate>.Success(new AchievementUpdate(achievement, unlocked && before < target));
        });
    }

    /// <summary>Finishes the queued requests and closes the database.</summary>
    public void Dispose()
    {
        Task tail;
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            // Taken under the lock that also sets the flag: Enqueue refuses work from here on, so
            // no job can be added behind this tail.
            tail = _tail;
        }
        // Held requests (closing inside a frame) start now.
        _mainThread.Workers.Release();
        // A job starts after the one before it has ended, so waiting for the tail covers the
        // earlier jobs too. The wait is limited to five seconds, and a failure of the last job
        // does not stop the closing.
        try { tail.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
        _db?.Dispose();
        _db = null;
        _initialized = false;
    }

    // SQLite's codes for a file that is not a database, or one whose pages are damaged.
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    /// <summary>
    /// Opens the database and checks it whole. A file that is not a sound database (not SQLite, truncated, a damaged
    /// page, a folder in its place) is set aside under its own name and a fresh one made in its place: the stored
    /// scores and counts are lost, but not the game's start. A storage error (permissions, a full disk) is the core's error.
    /// </summary>
    private void OpenDatabase()
    {
        try
        {
            // SQLite creates a missing file but not a missing folder. The full path is taken first
            // so that a bare file name also yields its folder.
            var folder = Path.GetDirectoryName(Path.GetFullPath(DatabasePath));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            if (TryOpen(out var db, out string damage))
            {
                Opened(db!);
                return;
            }
            // Reached when TryOpen reports damage; a storage error is thrown past this point and
            // leaves the file where it is.
            SetAsideDamaged(damage);
            // The second attempt is the last: if it fails too, the exception becomes CoreError
            // instead of starting another round.
            if (!TryOpen(out db, out damage)) throw new InvalidDataException($"the fresh database is {damage} too");
            Opened(db!);
        }
        catch (Exception e)
        {
            _coreError = new PlatformError(PlatformErrorCode.StorageFailure, $"The platform database '{DatabasePath}' cannot be used: {e.Message}");
        }
    }

    /// <summary>
    /// The connection is stored before the volatile flag is set, so code that sees the flag as true
    /// also sees the connection.
    /// </summary>
    private void Opened(SqliteConnection db)
    {
        _db = db;
        _initialized = true;
    }

    // True with the ready connection; false with what is wrong when the file is damaged; throws on a storage error.
    private bool TryOpen(out SqliteConnection? db, out string damage)
    {
        db = null;
        damage = "";
        // Tested before opening, because the handler below treats just two SQLite codes as damage
        // and a folder would otherwise have to produce one of them.
        if (Directory.Exists(DatabasePath))
        {
            damage = "a folder, not a database";
            return false;
        }
        // Without pooling, disposing the connection really closes the file; a pooled one could
        // stay open while the damaged file is being moved.
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = DatabasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString();
        var connection = new SqliteConnection(cs);
        try
        {
            connection.Open();
            // Opening a connection need not read the file's contents, so damage may first show in
            // this or a later statement; hence they share one try block. A sound file gives the
            // single row "ok", otherwise the first row describes a problem.
            using (var check = Command(connection, "PRAGMA integrity_check"))
            {
                var verdict = check.ExecuteScalar() as string;
                if (verdict != "ok")
                {
                    connection.Dispose();
                    damage = $"damaged ({FirstProblem(verdict)})";
                    return false;
                }
            }
            // Creates what is missing and keeps existing tables and their rows. The index columns
            // follow the ranking order used by ReadRows and ViewerPosition, so a change to that
            // order concerns all three.
            using (var schema = Command(connection,
                "CREATE TABLE IF NOT EXISTS users (id INTEGER PRIMARY KEY, name TEXT NOT NULL, is_viewer INTEGER NOT NULL DEFAULT 0);" +
                "CREATE TABLE IF NOT EXISTS leaderboard_entries (board TEXT NOT NULL, user_id INTEGER NOT NULL, score INTEGER NOT NULL, " +
                "updated_at INTEGER NOT NULL, PRIMARY KEY (board, user_id));" +
                "CREATE INDEX IF NOT EXISTS leaderboard_rank ON leaderboard_entries (board, score DESC, updated_at, user_id);" +
                "CREATE TABLE IF NOT EXISTS achievement_progress (name TEXT PRIMARY KEY, count INTEGER NOT NULL, unlocked INTEGER NOT NULL DEFAULT 0);"))
                schema.ExecuteNonQuery();
            // Loaded before the connection is handed out, so damage met in the users table also
            // counts as a damaged file, and the caller receives a connection just when everything
            // here has succeeded.
            _viewer = LoadOrCreateViewer(connection);
            db = connection;
            return true;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase)
        {
            // SqliteErrorCode is the primary code, so the extended variants of corruption land
            // here as well. The connection is closed before returning because the caller moves the
            // file next.
            connection.Dispose();
            damage = e.SqliteErrorCode == SqliteNotADatabase ? "not a database" : $"damaged ({e.Message})";
            return false;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    // The integrity check's first finding, without its heading ("Tree 3 page 3: btreeInitPage() returns error code 11").
    private static string FirstProblem(string? verdict)
    {
        if (string.IsNullOrWhiteSpace(verdict)) return "the integrity check gave no verdict";
        // Skips heading lines such as "*** in database main ***" and returns the first real
        // finding. If there are headings alone, the whole verdict is used.
        foreach (var line in verdict.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            if (!line.StartsWith("***", StringComparison.Ordinal)) return line;
        return verdict.Trim();
    }

    // The damaged file goes aside with its journal, so that the journal is never played into the fresh database.
    private void SetAsideDamaged(string damage)
    {
        SetAside.Move(DatabasePath, $"{damage}; leaderboards and achievements start afresh in a new one");
        foreach (var sidecar in new[] { "-journal", "-wal" })
            SetAside.Move(DatabasePath + sidecar, "belongs to the damaged database beside it");
        // The -shm file is SQLite's index into the -wal file and can be rebuilt from it, so it is
        // deleted rather than kept.
        var shm = DatabasePath + "-shm";
        if (File.Exists(shm)) File.Delete(shm);
    }

    /// <summary>
    /// Leaderboard rows are keyed by this user's id, so a stored viewer is reused, together with
    /// its stored name, even when the constructor was given another name.
    /// </summary>
    private PlatformUser LoadOrCreateViewer(SqliteConnection db)
    {
        using (var read = Command(db, "SELECT id, name FROM users WHERE is_viewer = 1 ORDER BY id LIMIT 1"))
        using (var r = read.ExecuteReader())
            if (r.Read()) return new PlatformUser(unchecked((ulong)r.GetInt64(0)), r.GetString(1));

        var name = string.IsNullOrWhiteSpace(_userName) ? DefaultUserName() : _userName!;
        // The range starts at 1 and stays below long.MaxValue, so the id is positive and the cast
        // to ulong below keeps its value.
        long id = Random.Shared.NextInt64(1, long.MaxValue);
        using (var write = Command(db, "INSERT INTO users (id, name, is_viewer) VALUES ($id, $name, 1)"))
        {
            write.Parameters.AddWithValue("$id", id);
            write.Parameters.AddWithValue("$name", name);
            write.ExecuteNonQuery();
        }
        return new PlatformUser((ulong)id, name);
    }

    private static string DefaultUserName()
    {
        var n = Environment.UserName;
        return string.IsNullOrWhiteSpace(n) ? "Player" : n;
    }

    /// <summary>0-based position of the viewer's row on the board, or -1 without one.</summary>
    private long ViewerPosition(string board)
    {
        var db = _db!;
        long score, updated;
        using (var read = Command(db, "SELECT score, updated_at FROM leaderboard_entries WHERE board = $board AND user_id = $user"))
        {
            read.Parameters.AddWithValue("$board", board);
            read.Parameters.AddWithValue("$user", ToDb(_viewer.Id));
            using var r = read.ExecuteReader();
            if (!r.Read()) return -1;
            score = r.GetInt64(0);
            updated = r.GetInt64(1);
        }
        // Counts the rows that rank ahead, by the same order as ReadRows: higher score, then lower
        // updated_at, then lower user id. With scores 50, 40, 40 and the viewer's 40 written last,
        // two rows are ahead and the position is 2. If the two orders differed, the centred window
        // could miss the viewer.
        using var count = Command(db,
            "SELECT COUNT(*) FROM leaderboard_entries WHERE board = $board AND (score > $score OR (score = $score AND " +
            "(updated_at < $updated OR (updated_at = $updated AND user_id < $user))))");
        count.Parameters.AddWithValue("$board", board);
        count.Parameters.AddWithValue("$score", score);
        count.Parameters.AddWithValue("$updated", updated);
        count.Parameters.AddWithValue("$user", ToDb(_viewer.Id));
        return (long)count.ExecuteScalar()!;
    }

    /// <summary>
    /// Returns up to limit rows after skipping offset. The left join keeps an entry whose user has
    /// no row in users and gives it an empty name. The rank comes from the place in the order, so
    /// tied scores get different ranks: with offset 8 the first row has rank 9.
    /// </summary>
    private LeaderboardRow[] ReadRows(string board, int limit, int offset)
    {
        using var read = Command(_db!,
            "SELECT e.user_id, COALESCE(u.name, ''), e.score FROM leaderboard_entries e LEFT JOIN users u ON u.id = e.user_id " +
            "WHERE e.board = $board ORDER BY e.score DESC, e.updated_at, e.user_id LIMIT $limit OFFSET $offset");
        read.Parameters.AddWithValue("$board", board);
        read.Parameters.AddWithValue("$limit", limit);
        read.Parameters.AddWithValue("$offset", offset);
        // The starting capacity is capped, so a huge limit does not reserve memory for rows that
        // may not exist.
        var rows = new List<LeaderboardRow>(Math.Min(limit, 64));
        using var r = read.ExecuteReader();
        while (r.Read())
            rows.Add(new LeaderboardRow(unchecked((ulong)r.GetInt64(0)), r.GetString(1), offset + rows.Count + 1, r.GetInt64(2)));
        return rows.ToArray();
    }

    /// <summary>
    /// CreateCommand attaches the connection's current transaction, so a method that writes in a
    /// transaction must begin it before creating its commands.
    /// </summary>
    private static SqliteCommand Command(SqliteConnection db, string sql)
    {
        var c = db.CreateCommand();
        c.CommandText = sql;
        return c;
    }

    /// <summary>
    /// SQLite integers are signed, so the id's bits are kept and reread as a long: ulong.MaxValue
    /// is stored as -1, and the unchecked cast on reading restores it.
    /// </summary>
    private static long ToDb(ulong id) => unchecked((long)id);

    /// <summary>
    /// A negative stored count is read as 0; a plain cast would turn -1 into a huge count.
    /// </summary>
    private static ulong FromDbCount(long c) => c < 0 ? 0 : (ulong)c;

    /// <summary>
    /// Queues the work and delivers its answer through the main thread's queue, so the callback
    /// does not run inside the call or on the worker.
    /// </summary>
    private void Request<T>(Action<PlatformMessage<T>> onAnswer, Func<PlatformMessage<T>> work)
    {
        bool queued = Enqueue(() =>
        {
            PlatformMessage<T> answer;
            // Checked when the job runs, not when the request is made, because the opening job may
            // still be ahead of it in the queue.
            if (!_initialized || _db is null)
                answer = PlatformMessage<T>.Failure(_coreError ?? new PlatformError(PlatformErrorCode.NotInitialized, "The platform core is not initialised"));
            else
            {
                try { answer = work(); }
                catch (Exception e)
                {
                    answer = PlatformMessage<T>.Failure(new PlatformError(PlatformErrorCode.StorageFailure, $"The platform database '{DatabasePath}' failed: {e.Message}"));
                }
            }
            _mainThread.Post(() => onAnswer(answer));
        });
        // After Dispose there is no job to answer, so the error is posted from here and the caller
        // still gets its callback.
        if (!queued)
            _mainThread.Post(() => onAnswer(PlatformMessage<T>.Failure(new PlatformError(PlatformErrorCode.NotInitialized, "The platform service is closed"))));
    }

    /// <summary>
    /// Passed as the task's state, so that the task can be described by the database it works on
    /// instead of the text a record would generate.
    /// </summary>
    private sealed record Job(LocalPlatformService Owner, Action Work)
    {
        public override string ToString() => $"platform request on '{Owner.DatabasePath}'";
    }

    /// <summary>
    /// Appends work to the chain, or returns false once the service is disposed. Check and append
    /// share the lock, so no job slips in after Dispose has taken the tail.
    /// </summary>
    private bool Enqueue(Action work)
    {
        lock (_gate)
        {
            if (_disposed) return false;
            // The continuation runs whether or not the previous job failed, so one failure does
            // not block later requests.
            _tail = _tail.ContinueWith(static (_, r) => ((Job)r!).Work(), new Job(this, work), CancellationToken.None, TaskContinuationOptions.None, _mainThread.Workers);
            return true;
        }
    }
}
