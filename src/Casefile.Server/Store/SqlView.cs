/*
 * Reads and writes take different paths here. A read builds a command through Prepared, runs it at
 * once and hands it back with Release, while a write only joins a list that CommitAsync later
 * passes to the subclass in one batch. A read therefore goes to the database without the changes
 * still queued in the same view, and callers that need them must remember them themselves. Nothing
 * in the list reaches the database until CommitAsync runs, and CommitAsync also ends the reading
 * part.
 */
using System.Data.Common;

namespace Casefile.Server.Store;

/// <summary>
/// The statements of a request's view, in the SQL that SQLite and PostgreSQL both read; the two stores
/// differ in how they connect, how they apply the collected changes and in <see cref="FirstStoredOrder"/>.
/// Every value goes in as a parameter: no SQL text is ever built from input.
/// </summary>
public abstract class SqlView : IStoreView
{
    /// <summary>
    /// Order matters: later statements may rely on earlier ones, such as a Register on the row its
    /// CreateUser inserts.
    /// </summary>
    private readonly List<(string Sql, (string, object?)[] Args)> _writes = [];

    /// <summary>The column that orders a player's books as they were first stored.</summary>
    protected abstract string FirstStoredOrder { get; }

    /// <summary>A command on this view's reading connection; handed back to <see cref="Release"/> after use.</summary>
    protected abstract DbCommand ReadCommand(string sql);

    /// <summary>Ends the use of a command from <see cref="ReadCommand"/>.</summary>
    protected virtual void Release(DbCommand command) => command.Dispose();

    /// <summary>Applies the changes in order and atomically.</summary>
    protected abstract Task ApplyAsync(IReadOnlyList<(string Sql, (string, object?)[] Args)> writes);

    public abstract void Dispose();

    public async Task CommitAsync()
    {
        // EndRead sits in the finally so that the reading part ends when there was nothing to
        // write and also when ApplyAsync throws.
        try
        {
            if (_writes.Count > 0)
            {
                // The copy is needed because Clear would empty the very list handed to ApplyAsync.
                // Clearing before the await means a second CommitAsync does not send the same
                // statements again, even after a failed first one.
                var writes = _writes.ToList();
                _writes.Clear();
                await ApplyAsync(writes).ConfigureAwait(false);
            }
        }
        finally
        {
            // A subclass may already have ended the read inside ApplyAsync, and a second
            // CommitAsync comes here again, so EndRead must bear being called more than once.
            EndRead();
        }
    }

    /// <summary>Ends the reading part of the view (at the latest once its changes are applied).</summary>
    protected abstract void EndRead();

    /// <summary>
    /// Only appends, so the command must arrive without parameters left from an earlier use. The
    /// names must match the @ names in the SQL.
    /// </summary>
    public static void AddParameters(DbCommand command, (string Name, object? Value)[] args)
    {
        foreach (var (name, value) in args)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            // ADO.NET expects DBNull for an SQL NULL; a plain null counts as a parameter with no
            // value set.
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }
    }

    public UserRecord? FindUser(string userId)
    {
        if (userId.Length == 0)
        {
            return null;
        }

        // The password is null unless both salt and hash are stored, so an account made by
        // CreateUser alone comes back without one. A missing iteration count reads as 0.
        return Rows("SELECT registered, pass_salt, pass_hash, pass_iterations, ab_test, sessions_count FROM users WHERE id = @id;",
            r => new UserRecord(Long(r, 0) != 0,
                r.IsDBNull(1) || r.IsDBNull(2) ? null : new PasswordRecord((byte[])r[1], (byte[])r[2], r.IsDBNull(3) ? 0 : (int)Long(r, 3)),
                Long(r, 4) != 0, (int)Long(r, 5)),
            ("@id", userId)).FirstOrDefault();
    }

    /// <summary>
    /// There is no ON CONFLICT clause, so an id that breaks a unique key fails in CommitAsync, not
    /// here, and the other changes of the batch fail with it. The flag is stored as 1 or 0, which
    /// FindUser turns back into a bool.
    /// </summary>
    public void CreateUser(string userId, long createdMs, bool abTest) =>
        Write("INSERT INTO users (id, created_ms, ab_test) VALUES (@id, @now, @ab);", ("@id", userId), ("@now", createdMs), ("@ab", abTest ? 1L : 0L));

    /// <summary>
    /// An UPDATE only: the user row must exist or have been queued before this call, otherwise
    /// nothing changes and no error is raised.
    /// </summary>
    public void Register(string userId, PasswordRecord password, string lang, string platform, string device) =>
        Write("""
            UPDATE users SET registered = 1, pass_salt = @s, pass_hash = @h, pass_iterations = @it,
                lang = @l, platform = @p, device = @d WHERE id = @id;
            """, ("@s", password.Salt), ("@h", password.Hash), ("@it", (long)password.Iterations), ("@l", lang),
            ("@p", platform), ("@d", device), ("@id", userId));

    /// <summary>
    /// The database does the adding, so the count does not depend on a value read earlier in the
    /// request. FindUser on this view still gives the old count until the commit.
    /// </summary>
    public void CountSession(string userId) =>
        Write("UPDATE users SET sessions_count = sessions_count + 1 WHERE id = @id;", ("@id", userId));

    public IReadOnlyList<StoredItem> Items(string userId) =>
        Rows("SELECT item_id, count, anchor_ms FROM items WHERE user_id = @u;", r => new StoredItem(r.GetString(0), (int)Long(r, 1), Long(r, 2)), ("@u", userId));

    /// <summary>
    /// The count is the new total, not a difference: with 5 stored, putting 3 leaves 3.
    /// </summary>
    public void PutItem(string userId, StoredItem item) =>
        Write("""
            INSERT INTO items (user_id, item_id, count, anchor_ms) VALUES (@u, @i, @c, @a)
            ON CONFLICT (user_id, item_id) DO UPDATE SET count = excluded.count, anchor_ms = excluded.anchor_ms;
            """, ("@u", userId), ("@i", item.Id), ("@c", (long)item.Count), ("@a", item.AnchorMs));

    public void DeleteItem(string userId, string itemId) =>
        Write("DELETE FROM items WHERE user_id = @u AND item_id = @i;", ("@u", userId), ("@i", itemId));

    public string? ProgressText(string userId, string bookId) =>
        Scalar("SELECT json FROM book_progress WHERE user_id = @u AND book_id = @b;", ("@u", userId), ("@b", bookId)) as string;

    public void PutProgress(string userId, string bookId, string json) =>
        Write("""
            INSERT INTO book_progress (user_id, book_id, json) VALUES (@u, @b, @j)
            ON CONFLICT (user_id, book_id) DO UPDATE SET json = excluded.json;
            """, ("@u", userId), ("@b", bookId), ("@j", json));

    /// <summary>
    /// The head and the step marks go with the text, or they would be found again when the same
    /// book is started anew. Paid rewards are left alone, so a replay does not earn them twice.
    /// </summary>
    public void DeleteProgress(string userId, string bookId)
    {
        Write("DELETE FROM book_progress WHERE user_id = @u AND book_id = @b;", ("@u", userId), ("@b", bookId));
        Write("DELETE FROM progress_heads WHERE user_id = @u AND book_id = @b;", ("@u", userId), ("@b", bookId));
        DeleteSteps(userId, bookId);
    }

    /// <summary>
    /// The LEFT JOIN keeps books that have no head row; their stamp is null. The order column is
    /// put into the text because a column name cannot be a parameter, and it comes from the
    /// subclass, not from a request.
    /// </summary>
    public IReadOnlyList<(string BookId, long? Stamp)> ProgressStamps(string userId) =>
        Rows($"""
            SELECT p.book_id, h.stamp FROM book_progress p
            LEFT JOIN progress_heads h ON h.user_id = p.user_id AND h.book_id = p.book_id
            WHERE p.user_id = @u ORDER BY p.{FirstStoredOrder};
            """, r => (r.GetString(0), r.IsDBNull(1) ? (long?)null : Long(r, 1)), ("@u", userId));

    /// <summary>
    /// GetString fails on an SQL NULL, so the five text columns must hold a value in every stored
    /// head; null is returned only when there is no row.
    /// </summary>
    public ProgressHead? Head(string userId, string bookId) =>
        Rows("SELECT chapter, vertex, location_id, location_anchor, music_id, stamp FROM progress_heads WHERE user_id = @u AND book_id = @b;",
            r => new ProgressHead(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), Long(r, 5)),
            ("@u", userId), ("@b", bookId)).FirstOrDefault();

    public void PutHead(string userId, string bookId, ProgressHead head) =>
        Write("""
            INSERT INTO progress_heads (user_id, book_id, chapter, vertex, location_id, location_anchor, music_id, stamp)
            VALUES (@u, @b, @c, @v, @l, @a, @m, @s)
            ON CONFLICT (user_id, book_id) DO UPDATE SET chapter = excluded.chapter, vertex = excluded.vertex,
                location_id = excluded.location_id, location_anchor = excluded.location_anchor, music_id = excluded.music_id, stamp = excluded.stamp;
            """, ("@u", userId), ("@b", bookId), ("@c", head.Chapter), ("@v", head.Vertex), ("@l", head.LocationId),
            ("@a", head.LocationAnchor), ("@m", head.MusicId), ("@s", head.Stamp));

    public IReadOnlyList<StepMark> Steps(string userId, string bookId) =>
        Rows("SELECT chapter_id, kind, type_id, cmd_id, mask FROM progress_steps WHERE user_id = @u AND book_id = @b;",
            r => new StepMark(r.GetString(0), (int)Long(r, 1), r.GetString(2), r.GetString(3), (int)Long(r, 4)),
            ("@u", userId), ("@b", bookId));

    /// <summary>
    /// The mask replaces the stored one and is not merged with it: with 1 stored, putting 2 leaves
    /// 2, not 3. The caller must pass the complete mask.
    /// </summary>
    public void PutStep(string userId, string bookId, StepMark mark) =>
        Write("""
            INSERT INTO progress_steps (user_id, book_id, chapter_id, kind, type_id, cmd_id, mask) VALUES (@u, @b, @c, @k, @t, @i, @m)
            ON CONFLICT (user_id, book_id, chapter_id, kind, type_id, cmd_id) DO UPDATE SET mask = excluded.mask;
            """, ("@u", userId), ("@b", bookId), ("@c", mark.ChapterId), ("@k", (long)mark.Kind), ("@t", mark.TypeId),
            ("@i", mark.CmdId), ("@m", (long)mark.Mask));

    public void DeleteSteps(string userId, string bookId) =>
        Write("DELETE FROM progress_steps WHERE user_id = @u AND book_id = @b;", ("@u", userId), ("@b", bookId));

    public string? DocText(string userId, string doc) =>
        Scalar("SELECT json FROM user_docs WHERE user_id = @u AND doc = @d;", ("@u", userId), ("@d", doc)) as string;

    public void PutDoc(string userId, string doc, string json) =>
        Write("""
            INSERT INTO user_docs (user_id, doc, json) VALUES (@u, @d, @j)
            ON CONFLICT (user_id, doc) DO UPDATE SET json = excluded.json;
            """, ("@u", userId), ("@d", doc), ("@j", json));

    /// <summary>
    /// A key queued by AddPaid in this view is not seen here, which is why RewardLedger.Has looks
    /// in LedgerAdded first.
    /// </summary>
    public bool IsPaid(string userId, string key) =>
        Scalar("SELECT 1 FROM paid_rewards WHERE user_id = @u AND key = @k;", ("@u", userId), ("@k", key)) != null;

    /// <summary>
    /// A key that is already stored is skipped without an error, so a repeat cannot fail the whole
    /// commit.
    /// </summary>
    public void AddPaid(string userId, string key) =>
        Write("INSERT INTO paid_rewards (user_id, key) VALUES (@u, @k) ON CONFLICT DO NOTHING;", ("@u", userId), ("@k", key));

    public void AddLike(string userId, string bookId) =>
        Write("INSERT INTO book_likes (user_id, book_id) VALUES (@u, @b) ON CONFLICT DO NOTHING;", ("@u", userId), ("@b", bookId));

    /// <summary>
    /// Convert.ToInt64 accepts whichever integer width the provider returns for COUNT. A like
    /// queued in this view is not yet counted.
    /// </summary>
    public int LikeCount(string bookId) =>
        (int)Convert.ToInt64(Scalar("SELECT COUNT(*) FROM book_likes WHERE book_id = @b;", ("@b", bookId)) ?? 0L, System.Globalization.CultureInfo.InvariantCulture);

    public string? LinkOwner(string linkType, string socialId) =>
        Scalar("SELECT user_id FROM links WHERE link_type = @t AND social_id = @s;", ("@t", linkType), ("@s", socialId)) as string;

    /// <summary>
    /// An identity that is already linked moves to the new user, so it has one owner at a time.
    /// </summary>
    public void PutLink(string linkType, string socialId, string userId) =>
        Write("""
            INSERT INTO links (link_type, social_id, user_id) VALUES (@t, @s, @u)
            ON CONFLICT (link_type, social_id) DO UPDATE SET user_id = excluded.user_id;
            """, ("@t", linkType), ("@s", socialId), ("@u", userId));

    public bool HasBucket(string userId, string bucket) =>
        Scalar("SELECT 1 FROM storage WHERE user_id = @u AND bucket = @b;", ("@u", userId), ("@b", bucket)) != null;

    public int BucketCount(string userId) =>
        (int)Convert.ToInt64(Scalar("SELECT COUNT(*) FROM storage WHERE user_id = @u;", ("@u", userId)) ?? 0L, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// On conflict storage_id is left out of the update: a bucket keeps the id of its first insert,
    /// whatever is passed later.
    /// </summary>
    public void PutBucket(string userId, StoredBucket bucket, int access, string storageId) =>
        Write("""
            INSERT INTO storage (user_id, bucket, data, access, updated_ms, storage_id) VALUES (@u, @b, @d, @a, @t, @s)
            ON CONFLICT (user_id, bucket) DO UPDATE SET data = excluded.data, access = excluded.access, updated_ms = excluded.updated_ms;
            """, ("@u", userId), ("@b", bucket.Id), ("@d", bucket.Data), ("@a", (long)access), ("@t", bucket.UpdatedMs), ("@s", storageId));

    public IReadOnlyList<StoredBucket> Buckets(string userId) =>
        Rows("SELECT bucket, data, updated_ms FROM storage WHERE user_id = @u ORDER BY bucket;", r => new StoredBucket(r.GetString(0), r.GetString(1), Long(r, 2)), ("@u", userId));

    /// <summary>
    /// The insert is queued first so that the new entry counts among those the two deletes keep.
    /// </summary>
    public void AddLog(ErrorLogEntry entry, int keepPerSender, int keepAll)
    {
        Write("""
            INSERT INTO error_logs (sender, user_id, app_version, platform, device, time_s, message, received_ms)
            VALUES (@s, @u, @v, @p, @d, @t, @m, @r);
            """, ("@s", entry.Sender), ("@u", entry.UserId), ("@v", entry.AppVersion), ("@p", entry.Platform), ("@d", entry.Device),
            ("@t", entry.TimeSeconds), ("@m", entry.Message), ("@r", entry.ReceivedMs));
        // Keeps the highest ids of this sender: with a limit of 3 and ids 4, 7, 9 and 12, only 4
        // is deleted.
        Write("""
            DELETE FROM error_logs WHERE sender = @s AND id NOT IN
                (SELECT id FROM error_logs WHERE sender = @s ORDER BY id DESC LIMIT @keep);
            """, ("@s", entry.Sender), ("@keep", (long)keepPerSender));
        // OFFSET skips the newest entries and finds the first one too many: with a limit of 2 and
        // ids 5, 6, 8 and 9 it yields 6, so 5 and 6 go. With no more rows than the limit it yields
        // NULL, the comparison matches nothing and all stay.
        Write("""
            DELETE FROM error_logs WHERE id <= (SELECT id FROM error_logs ORDER BY id DESC LIMIT 1 OFFSET @keep);
            """, ("@keep", (long)keepAll));
    }

    /// <summary>
    /// The argument values are held by reference until the commit, so an array such as a password
    /// hash must not be altered after it is passed in.
    /// </summary>
    protected void Write(string sql, params (string, object?)[] args) => _writes.Add((sql, args));

    /// <summary>A change of the server's own records applied in the same commit as the request's.</summary>
    internal void WriteWith(string sql, params (string, object?)[] args) => Write(sql, args);

    private object? Scalar(string sql, params (string, object?)[] args)
    {
        var command = Prepared(sql, args);
        try
        {
            var value = command.ExecuteScalar();
            // A missing row and a stored NULL both come out as null, so callers cannot tell them
            // apart.
            return value is DBNull ? null : value;
        }
        finally
        {
            Release(command);
        }
    }

    /// <summary>
    /// All rows are read into the list before returning, so no reader stays open on the connection.
    /// The reader is closed on leaving the try block, before Release gets the command.
    /// </summary>
    private List<T> Rows<T>(string sql, Func<DbDataReader, T> row, params (string, object?)[] args)
    {
        var command = Prepared(sql, args);
        try
        {
            using var reader = command.ExecuteReader();
            var rows = new List<T>();
            while (reader.Read())
            {
                rows.Add(row(reader));
            }

            return rows;
        }
        finally
        {
            Release(command);
        }
    }

    /// <summary>
    /// The caller owns the returned command and must pass it to Release, as Scalar and Rows do in
    /// their finally blocks.
    /// </summary>
    private DbCommand Prepared(string sql, (string, object?)[] args)
    {
        var command = ReadCommand(sql);
        AddParameters(command, args);
        return command;
    }

    // SQLite hands integers back as 64-bit; PostgreSQL as the column's own width.
    private static long Long(DbDataReader reader, int column) => Convert.ToInt64(reader.GetValue(column), System.Globalization.CultureInfo.InvariantCulture);
}
