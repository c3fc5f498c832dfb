/*
 * Keeps the records in one SQLite file, which the constructor opens or creates and gives its
 * tables before any other method can run. Each operation opens its own connection, builds its
 * commands through one helper that binds the parameters, and disposes both at the end, so the
 * connection string is the only state that calls share. Artists and submissions are written in a
 * transaction, because each takes several statements that must hold together. Release comes last,
 * when the file is to be deleted.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Quorvel.Server;

/// <summary>The server's records in SQLite: artists, events, stored objects, submissions and a few settings.</summary>
internal sealed class ServerStore
{
    /// <summary>
    /// Runs at each start, so every statement has to be harmless on an existing database. IF NOT
    /// EXISTS also means that a column changed here does not reach a table that already exists.
    /// NOCASE on email makes both the uniqueness check and the lookup ignore ASCII case.
    /// AUTOINCREMENT keeps a seq from being given out again after its row is deleted. The index on
    /// event_tag is not unique, since repeated orders are stored too.
    /// </summary>
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS meta (
            key TEXT PRIMARY KEY,
            value TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS artists (
            id INTEGER PRIMARY KEY,
            name TEXT NOT NULL,
            email TEXT NOT NULL UNIQUE COLLATE NOCASE,
            password_hash BLOB NOT NULL,
            password_salt BLOB NOT NULL,
            password_iterations INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS events (
            id INTEGER PRIMARY KEY,
            artist_id INTEGER NOT NULL,
            name TEXT NOT NULL,
            event_tag TEXT NOT NULL,
            original_thumb TEXT NOT NULL,
            hi_res_watermark TEXT NOT NULL,
            has_is_tos_url INTEGER NOT NULL,
            is_tos_url INTEGER NULL,
            tos_content TEXT NULL,
            tos_prompt TEXT NULL,
            active INTEGER NOT NULL);
        CREATE INDEX IF NOT EXISTS events_by_artist ON events (artist_id, active);
        CREATE TABLE IF NOT EXISTS objects (
            bucket TEXT NOT NULL,
            name TEXT NOT NULL,
            content_type TEXT NOT NULL,
            length INTEGER NOT NULL,
            PRIMARY KEY (bucket, name));
        CREATE TABLE IF NOT EXISTS submissions (
            seq INTEGER PRIMARY KEY AUTOINCREMENT,
            received_utc TEXT NOT NULL,
            event_tag TEXT NOT NULL,
            duplicate INTEGER NOT NULL,
            fields_json TEXT NOT NULL,
            parts_json TEXT NOT NULL,
            image_path TEXT NOT NULL,
            video_path TEXT NOT NULL);
        CREATE INDEX IF NOT EXISTS submissions_by_tag ON submissions (event_tag);
        """;

    private readonly string _connectionString;

    /// <summary>
    /// ReadWriteCreate makes a missing file but not a missing folder, so the folder must exist
    /// beforehand. A command that meets a lock held by another connection retries for up to 30
    /// seconds before it fails.
    /// </summary>
    public ServerStore(string databasePath)
    {
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        using var connection = Open();
        // WAL lets readers go on while one connection writes. The mode is recorded in the database
        // file, so connections opened later use it without setting it again.
        Execute(connection, "PRAGMA journal_mode = WAL;");
        Execute(connection, Schema);
    }

    /// <summary>
    /// Gives null when the key has no row, as ExecuteScalar then has no string to return.
    /// </summary>
    public string? GetSetting(string key)
    {
        using var connection = Open();
        using var command = Command(connection, "SELECT value FROM meta WHERE key = $key", ("$key", key));
        return command.ExecuteScalar() as string;
    }

    public void SetSetting(string key, string value)
    {
        using var connection = Open();
        using var command = Command(connection,
            "INSERT INTO meta (key, value) VALUES ($key, $value) ON CONFLICT (key) DO UPDATE SET value = excluded.value",
            ("$key", key), ("$value", value));
        command.ExecuteNonQuery();
    }

    /// <summary>Adds an artist, or replaces the one with the same ID. Returns the artist's ID.</summary>
    public int PutArtist(ArtistSeed artist)
    {
        // Hashing is slow on purpose, so it is done before the transaction starts and does not
        // hold up other writers.
        var password = PasswordHasher.Hash(artist.Password);
        using var connection = Open();
        // BeginTransaction takes SQLite's write lock at once, so no other writer can claim the ID
        // chosen below before the commit.
        using var transaction = connection.BeginTransaction();
        var id = artist.Id > 0 ? artist.Id : NextId(connection, "artists");
        // The upsert below resolves only a clash of IDs; an email held by another row would break
        // the UNIQUE rule and fail. So that row goes first: storing artist 5 with the email of
        // artist 2 deletes artist 2, while events with artist_id 2 stay as they are.
        using (var clash = Command(connection, "DELETE FROM artists WHERE email = $email AND id <> $id",
            ("$email", artist.Email), ("$id", id)))
        {
            clash.ExecuteNonQuery();
        }
        using (var command = Command(connection, """
            INSERT INTO artists (id, name, email, password_hash, password_salt, password_iterations)
            VALUES ($id, $name, $email, $hash, $salt, $iterations)
            ON CONFLICT (id) DO UPDATE SET name = excluded.name, email = excluded.email,
                password_hash = excluded.password_hash, password_salt = excluded.password_salt,
                password_iterations = excluded.password_iterations
            """,
            ("$id", id), ("$name", artist.Name), ("$email", artist.Email),
            ("$hash", password.Hash), ("$salt", password.Salt), ("$iterations", password.Iterations)))
        {
            command.ExecuteNonQuery();
        }
        // If a statement above throws, disposing the uncommitted transaction rolls back the
        // deletion as well.
        transaction.Commit();
        return id;
    }

    /// <summary>
    /// The email matches whatever its ASCII case, by the column's collation. The iteration count
    /// comes from the row, so a hash is verified with the count it was made with, even if
    /// PasswordHasher.Iterations changes later. Gives null for an unknown email.
    /// </summary>
    public ArtistRecord? FindArtist(string email)
    {
        using var connection = Open();
        using var command = Command(connection,
            "SELECT id, name, email, password_hash, password_salt, password_iterations FROM artists WHERE email = $email",
            ("$email", email));
        using var reader = command.ExecuteReader();
        return reader.Read()
            ? new ArtistRecord(reader.GetInt32(0), reader.GetString(1), reader.GetString(2),
                new StoredPassword((byte[])reader[3], (byte[])reader[4], reader.GetInt32(5)))
            : null;
    }

    /// <summary>Adds an event, or replaces the one with the same ID. Returns the event as stored.</summary>
    public EventSeed PutEvent(EventSeed seed)
    {
        using var connection = Open();
        var id = seed.Id > 0 ? seed.Id : NextId(connection, "events");
        // The default file names contain the ID, so it has to be settled first: event 7 without
        // names gets "event-7-thumb.png" and "event-7-watermark.png". The caller needs the
        // returned copy to learn them, as the seed passed in is not changed.
        var stored = seed with
        {
            Id = id,
            OriginalThumb = seed.OriginalThumb.Length > 0 ? seed.OriginalThumb : $"event-{id}-thumb.png",
            HiResWatermark = seed.HiResWatermark.Length > 0 ? seed.HiResWatermark : $"event-{id}-watermark.png",
        };
        // REPLACE deletes the old row and inserts a new one, so a column left out of this list
        // would lose its value instead of keeping it.
        using var command = Command(connection, """
            INSERT OR REPLACE INTO events (id, artist_id, name, event_tag, original_thumb, hi_res_watermark,
                has_is_tos_url, is_tos_url, tos_content, tos_prompt, active)
            VALUES ($id, $artist, $name, $tag, $thumb, $watermark, $hasTos, $tos, $content, $prompt, $active)
            """,
            ("$id", id), ("$artist", stored.ArtistId), ("$name", stored.Name), ("$tag", stored.Tag),
            ("$thumb", stored.OriginalThumb), ("$watermark", stored.HiResWatermark),
            ("$hasTos", stored.IncludeIsTosUrl ? 1 : 0), ("$tos", stored.IsTosUrl), ("$content", stored.TosContent),
            ("$prompt", stored.TosPrompt), ("$active", stored.Active ? 1 : 0));
        command.ExecuteNonQuery();
        return stored;
    }

    /// <summary>
    /// A null artistId is bound as NULL and turns the artist filter off; activeOnly false does the
    /// same for the active filter.
    /// </summary>
    public IReadOnlyList<EventSeed> Events(int? artistId, bool activeOnly)
    {
        using var connection = Open();
        using var command = Command(connection, """
            SELECT id, artist_id, name, event_tag, original_thumb, hi_res_watermark, has_is_tos_url, is_tos_url,
                tos_content, tos_prompt, active
            FROM events
            WHERE ($artist IS NULL OR artist_id = $artist) AND ($activeOnly = 0 OR active = 1)
            ORDER BY id
            """,
            ("$artist", artistId), ("$activeOnly", activeOnly ? 1 : 0));
        using var reader = command.ExecuteReader();
        var events = new List<EventSeed>();
        while (reader.Read())
        {
            // The indexes follow the column order of the SELECT above, so change both together.
            // CreateImages has no column: it reads back as false whatever the seed had.
            events.Add(new EventSeed
            {
                Id = reader.GetInt32(0),
                ArtistId = reader.GetInt32(1),
                Name = reader.GetString(2),
                Tag = reader.GetString(3),
                OriginalThumb = reader.GetString(4),
                HiResWatermark = reader.GetString(5),
                IncludeIsTosUrl = reader.GetInt32(6) != 0,
                IsTosUrl = reader.IsDBNull(7) ? null : reader.GetInt32(7),
                TosContent = reader.IsDBNull(8) ? null : reader.GetString(8),
                TosPrompt = reader.IsDBNull(9) ? null : reader.GetString(9),
                Active = reader.GetInt32(10) != 0,
                CreateImages = false,
            });
        }
        return events;
    }

    /// <summary>
    /// Keeps one row per bucket and name, so a second upload overwrites the type and length.
    /// ObjectStore calls this after the file is in place.
    /// </summary>
    public void PutObject(string bucket, string name, string contentType, long length)
    {
        using var connection = Open();
        using var command = Command(connection, """
            INSERT INTO objects (bucket, name, content_type, length) VALUES ($bucket, $name, $type, $length)
            ON CONFLICT (bucket, name) DO UPDATE SET content_type = excluded.content_type, length = excluded.length
            """,
            ("$bucket", bucket), ("$name", name), ("$type", contentType), ("$length", length));
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Gives null when there is no row; ObjectStore.Find then goes by the file extension.
    /// </summary>
    public string? ObjectContentType(string bucket, string name)
    {
        using var connection = Open();
        using var command = Command(connection, "SELECT content_type FROM objects WHERE bucket = $bucket AND name = $name",
            ("$bucket", bucket), ("$name", name));
        return command.ExecuteScalar() as string;
    }

    /// <summary>Stores an accepted order; it is a duplicate when its tag was stored before.</summary>
    public (long Sequence, bool Duplicate) AddSubmission(
        IReadOnlyDictionary<string, string> fields, IReadOnlyList<ReceivedPart> parts, string imagePath, string videoPath)
    {
        // Orders without an eventTag share the fallback tag, so the second of them counts as a
        // duplicate.
        var tag = fields.GetValueOrDefault("eventTag", "");
        using var connection = Open();
        // The write lock is held from here to the commit, so the check and the insert act as one
        // step. Otherwise two orders with the same tag arriving together could both find no
        // earlier one, and neither would be flagged.
        using var transaction = connection.BeginTransaction();
        bool duplicate;
        using (var check = Command(connection, "SELECT EXISTS (SELECT 1 FROM submissions WHERE event_tag = $tag)", ("$tag", tag)))
        {
            duplicate = Convert.ToInt64(check.ExecuteScalar(), CultureInfo.InvariantCulture) != 0;
        }
        long sequence;
        using (var insert = Command(connection, """
            INSERT INTO submissions (received_utc, event_tag, duplicate, fields_json, parts_json, image_path, video_path)
            VALUES ($at, $tag, $duplicate, $fields, $parts, $image, $video);
            SELECT last_insert_rowid();
            """,
            ("$at", DateTimeOffset.UtcNow.ToString("O", CultureInfo.InvariantCulture)), ("$tag", tag),
            ("$duplicate", duplicate ? 1 : 0), ("$fields", JsonSerializer.Serialize(fields, ServerJsonContext.Default.IReadOnlyDictionaryStringString)),
            ("$parts", JsonSerializer.Serialize(parts, ServerJsonContext.Default.IReadOnlyListReceivedPart)), ("$image", imagePath), ("$video", videoPath)))
        {
            // The INSERT returns no rows, so ExecuteScalar gives the value of the SELECT after it.
            // last_insert_rowid belongs to this connection, which keeps inserts made on others out
            // of the result.
            sequence = Convert.ToInt64(insert.ExecuteScalar(), CultureInfo.InvariantCulture);
        }
        transaction.Commit();
        return (sequence, duplicate);
    }

    public IReadOnlyList<StoredSubmission> Submissions()
    {
        using var connection = Open();
        using var command = Command(connection,
            "SELECT seq, received_utc, fields_json, parts_json, image_path, video_path, duplicate FROM submissions ORDER BY seq");
        using var reader = command.ExecuteReader();
        var list = new List<StoredSubmission>();
        while (reader.Read())
        {
            // Indexes follow the SELECT above, where duplicate comes last. JSON that holds a plain
            // null becomes an empty collection, while malformed JSON throws and ends the whole
            // listing.
            list.Add(new StoredSubmission(
                reader.GetInt64(0),
                DateTimeOffset.Parse(reader.GetString(1), CultureInfo.InvariantCulture),
                JsonSerializer.Deserialize(reader.GetString(2), ServerJsonContext.Default.DictionaryStringString) ?? [],
                JsonSerializer.Deserialize(reader.GetString(3), ServerJsonContext.Default.ListReceivedPart) ?? [],
                reader.GetString(4),
                reader.GetString(5),
                reader.GetInt32(6) != 0));
        }
        return list;
    }

    public int SubmissionCount(bool duplicatesOnly)
    {
        using var connection = Open();
        // With duplicatesOnly false, $all is 1 and the condition holds for each row; with true it
        // is 0 and only flagged rows count.
        using var command = Command(connection, "SELECT COUNT(*) FROM submissions WHERE $all = 1 OR duplicate = 1",
            ("$all", duplicatesOnly ? 0 : 1));
        return Convert.ToInt32(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>Closes the pooled connections so that the database file can be deleted.</summary>
    public void Release()
    {
        // This connection is never opened: its connection string just identifies the pool to
        // clear.
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
    }

    /// <summary>
    /// The caller owns the connection and must dispose it, which hands it back to the pool.
    /// </summary>
    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
    }

    /// <summary>
    /// An empty table gives 1, since MAX is NULL there and COALESCE makes it 0; a highest ID of 7
    /// gives 8. A table name cannot be a bound parameter, so it goes into the SQL text and must be
    /// a fixed name from this class, never input.
    /// </summary>
    private static int NextId(SqliteConnection connection, string table)
    {
        using var command = Command(connection, $"SELECT COALESCE(MAX(id), 0) + 1 FROM {table}");
        return Convert.ToInt32(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = Command(connection, sql);
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// The caller disposes the command. CreateCommand attaches the transaction the connection has
    /// at that moment, so a transaction must begin before its commands are built.
    /// </summary>
    private static SqliteCommand Command(SqliteConnection connection, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            // SQLite's provider rejects a parameter whose value is a plain null, so null is sent
            // as DBNull and stored or compared as NULL.
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        }
        return command;
    }
}
