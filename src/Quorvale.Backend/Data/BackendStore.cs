/*
 * Stores user accounts and bundle records in a SQLite file whose tables the constructor creates
 * when they are missing. Each operation opens its own pooled connection and disposes it on return,
 * so the object itself keeps nothing but the connection string. Reads go through FindUser and
 * QueryBundles, which build complete row objects, and single-user changes go through Update.
 * CreateUser and InsertBundle work in a transaction and read the row back after the commit;
 * InsertBundle also runs the caller's file step just before it.
 */
using Microsoft.Data.Sqlite;

namespace Quorvale.Backend.Data;

/// <summary>Users and bundle records in one SQLite file; every query value is a parameter.</summary>
public sealed class BackendStore
{
    public const string DatabaseFileName = "backend.db";
    /// <summary>New accounts never get a database id below this one.</summary>
    public const long FirstUserLongId = 1001;

    private readonly string _connectionString;

    /// <summary>
    /// The folder must already exist, since SQLite creates the database file but not its directory.
    /// </summary>
    public BackendStore(string dataDir)
    {
        // Pooling keeps closed connections ready for reuse, which keeps the
        // one-connection-per-call pattern cheap.
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(dataDir, DatabaseFileName),
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
        }.ToString();
        var databasePath = Path.Combine(dataDir, DatabaseFileName);
        // Opening creates the file on first use, so it has to come before the permission change,
        // which needs an existing file.
        using var connection = Open();
        // Unix file modes are not supported on Windows. The mode is set before WAL starts because
        // SQLite gives its side files the permissions of the database file.
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(databasePath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        // Runs at each start; IF NOT EXISTS leaves an existing table untouched, so a column added
        // here does not reach a database made earlier. NOCASE makes "Anna" and "anna" the same
        // user name. The last_x, last_y and last_z columns may be NULL, meaning no position is
        // known. AUTOINCREMENT keeps the id of a deleted bundle from being given out again.
        Execute(connection, """
            PRAGMA journal_mode = WAL;
            CREATE TABLE IF NOT EXISTS users (
                long_id INTEGER PRIMARY KEY,
                id TEXT NOT NULL UNIQUE,
                user_name TEXT NOT NULL UNIQUE COLLATE NOCASE,
                password_hash TEXT NOT NULL,
                first_name TEXT NOT NULL, last_name TEXT NOT NULL, nick_name TEXT NOT NULL,
                email TEXT NOT NULL, country TEXT NOT NULL, date_of_birth TEXT NOT NULL,
                profile_image_url TEXT NOT NULL, open_sea_wallet TEXT NOT NULL, solana_wallet TEXT NOT NULL,
                model_avatar_url TEXT NOT NULL,
                last_x REAL, last_y REAL, last_z REAL,
                achievements TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS bundles (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                owner_id TEXT NOT NULL,
                name TEXT NOT NULL, description TEXT NOT NULL, gender TEXT NOT NULL,
                content_type INTEGER NOT NULL, is_public INTEGER NOT NULL,
                author TEXT NOT NULL, avatar_type_info TEXT NOT NULL, data TEXT NOT NULL,
                file_size INTEGER NOT NULL, has_preview INTEGER NOT NULL, has_preview360 INTEGER NOT NULL);
            CREATE INDEX IF NOT EXISTS bundles_owner ON bundles (owner_id, content_type);
            """);
    }

    /// <summary>
    /// Clears the pools of the whole process, not just this store's. Pooled connections keep the
    /// database file open, which on Windows blocks deleting or moving it.
    /// </summary>
    public static void ReleaseConnections() => SqliteConnection.ClearAllPools();

    public bool HasAnyUser()
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        // EXISTS yields one row holding 0 or 1, so the scalar is present even when the table is
        // empty.
        command.CommandText = "SELECT EXISTS (SELECT 1 FROM users)";
        return Convert.ToInt64(command.ExecuteScalar()) != 0;
    }

    /// <summary>
    /// The name lookup ignores ASCII case through the column's collation, while the id lookup is
    /// exact. All three columns are unique, so at most one row can match.
    /// </summary>
    public UserRow? FindUserByName(string userName) => FindUser("user_name = $v", userName);
    public UserRow? FindUserById(string id) => FindUser("id = $v", id);
    public UserRow? FindUserByLongId(long longId) => FindUser("long_id = $v", longId);

    /// <summary>Adds the user; null when the user name is taken.</summary>
    public UserRow? CreateUser(NewUser user, string passwordHash)
    {
        using var connection = Open();
        // Microsoft.Data.Sqlite takes the write lock here by default, so no other writer can add
        // the same name or number between the checks and the insert.
        using var transaction = connection.BeginTransaction();
        using (var exists = connection.CreateCommand())
        {
            exists.Transaction = transaction;
            exists.CommandText = "SELECT EXISTS (SELECT 1 FROM users WHERE user_name = $v)";
            exists.Parameters.AddWithValue("$v", user.UserName);
            // Returning early disposes the transaction without a commit, which rolls it back.
            if (Convert.ToInt64(exists.ExecuteScalar()) != 0)
                return null;
        }
        long longId;
        // A given number is used as it stands. If it is already in use, the insert throws a
        // SqliteException; null is returned only for a taken name.
        if (user.LongId is { } wanted)
        {
            longId = wanted;
        }
        else
        {
            using var next = connection.CreateCommand();
            next.Transaction = transaction;
            // The inner MAX is the aggregate over the table, the outer one picks the larger of two
            // values. An empty table gives max(0 + 1, 1001) = 1001, and a highest id of 1500 gives
            // 1501.
            next.CommandText = "SELECT MAX(COALESCE(MAX(long_id), 0) + 1, $first) FROM users";
            next.Parameters.AddWithValue("$first", FirstUserLongId);
            longId = Convert.ToInt64(next.ExecuteScalar());
        }
        var id = Guid.NewGuid().ToString("D");
        using (var insert = connection.CreateCommand())
        {
            insert.Transaction = transaction;
            // Solana wallet and avatar address start as empty text because their columns refuse
            // NULL. The position columns are left out and so become NULL.
            insert.CommandText = """
                INSERT INTO users (long_id, id, user_name, password_hash, first_name, last_name, nick_name, email, country,
                    date_of_birth, profile_image_url, open_sea_wallet, solana_wallet, model_avatar_url, achievements)
                VALUES ($long_id, $id, $user_name, $hash, $first, $last, $nick, $email, $country,
                    $dob, $image, $opensea, '', '', $achievements)
                """;
            insert.Parameters.AddWithValue("$long_id", longId);
            insert.Parameters.AddWithValue("$id", id);
            insert.Parameters.AddWithValue("$user_name", user.UserName);
            insert.Parameters.AddWithValue("$hash", passwordHash);
            insert.Parameters.AddWithValue("$first", user.FirstName);
            insert.Parameters.AddWithValue("$last", user.LastName);
            insert.Parameters.AddWithValue("$nick", user.NickName);
            insert.Parameters.AddWithValue("$email", user.Email);
            insert.Parameters.AddWithValue("$country", user.Country);
            insert.Parameters.AddWithValue("$dob", user.DateOfBirth);
            insert.Parameters.AddWithValue("$image", user.ProfileImageUrl);
            insert.Parameters.AddWithValue("$opensea", user.OpenSeaWallet);
            insert.Parameters.AddWithValue("$achievements", user.AchievementsJson);
            insert.ExecuteNonQuery();
        }
        // Must come before the read below, which uses another connection and would not see an
        // uncommitted row.
        transaction.Commit();
        return FindUserById(id);
    }

    /// <summary>
    /// False means that no user has this id.
    /// </summary>
    public bool SetModelAvatarUrl(string userId, string url) =>
        Update("UPDATE users SET model_avatar_url = $a WHERE id = $id", userId, ("$a", url));

    /// <summary>
    /// The three coordinates are written together because FindUser tests only the first for NULL
    /// before reading all of them.
    /// </summary>
    public bool SetLastPosition(string userId, Vector3Dto position) =>
        Update("UPDATE users SET last_x = $x, last_y = $y, last_z = $z WHERE id = $id", userId,
            ("$x", position.X), ("$y", position.Y), ("$z", position.Z));

    /// <summary>
    /// Replaces the stored text as a whole, so the caller must pass the complete set and not just
    /// an addition.
    /// </summary>
    public bool SetAchievements(string userId, string achievementsJson) =>
        Update("UPDATE users SET achievements = $a WHERE id = $id", userId, ("$a", achievementsJson));

    /// <summary>Inserts the record and runs <paramref name="storeFiles"/> with its id before committing, so a failed file write leaves no record.</summary>
    public BundleRow InsertBundle(BundleRow row, Action<int> storeFiles)
    {
        using var connection = Open();
        using var transaction = connection.BeginTransaction();
        int id;
        using (var insert = connection.CreateCommand())
        {
            insert.Transaction = transaction;
            // The INSERT returns no rows, so ExecuteScalar gives the result of the SELECT.
            // last_insert_rowid belongs to the connection, so inserts made elsewhere cannot change
            // it.
            insert.CommandText = """
                INSERT INTO bundles (owner_id, name, description, gender, content_type, is_public, author, avatar_type_info, data,
                    file_size, has_preview, has_preview360)
                VALUES ($owner, $name, $description, $gender, $type, $public, $author, $kind, $data, $size, $preview, $preview360);
                SELECT last_insert_rowid();
                """;
            insert.Parameters.AddWithValue("$owner", row.OwnerId);
            insert.Parameters.AddWithValue("$name", row.Name);
            insert.Parameters.AddWithValue("$description", row.Description);
            insert.Parameters.AddWithValue("$gender", row.Gender);
            insert.Parameters.AddWithValue("$type", row.ContentType);
            insert.Parameters.AddWithValue("$public", row.IsPublic ? 1 : 0);
            insert.Parameters.AddWithValue("$author", row.Author);
            insert.Parameters.AddWithValue("$kind", row.AvatarTypeInfo);
            insert.Parameters.AddWithValue("$data", row.Data);
            insert.Parameters.AddWithValue("$size", row.FileSize);
            insert.Parameters.AddWithValue("$preview", row.HasPreview ? 1 : 0);
            insert.Parameters.AddWithValue("$preview360", row.HasPreview360 ? 1 : 0);
            // An id beyond the int range throws an OverflowException instead of wrapping, and this
            // happens before any file is stored.
            id = Convert.ToInt32(insert.ExecuteScalar());
        }
        // Runs while the write lock is held, so other writers wait for it; the callback should be
        // short and must not write through this store. If it throws, the commit is skipped and the
        // insert is rolled back.
        storeFiles(id);
        transaction.Commit();
        // The row was committed just above, so the lookup finds it; the fresh read also carries
        // the new Id.
        return FindBundle(id)!;
    }

    public BundleRow? FindBundle(int id) => QueryBundles("id = $id", ("$id", id)).FirstOrDefault();

    /// <summary>
    /// The queries below compare this text with exact case, so rows must be stored in upper case to
    /// be recognized.
    /// </summary>
    public const string BlockchainKind = "BLOCKCHAIN";

    /// <summary>The owner's bundles of one content type, blockchain avatars left out.</summary>
    public IReadOnlyList<BundleRow> ListBundlesOfOwner(string ownerId, int contentType) =>
        QueryBundles("owner_id = $owner AND content_type = $type AND avatar_type_info <> $chain",
            ("$owner", ownerId), ("$type", contentType), ("$chain", BlockchainKind));

    /// <summary>Public bundles of one content type, blockchain avatars left out.</summary>
    public IReadOnlyList<BundleRow> ListPublicBundles(int contentType) =>
        QueryBundles("is_public = 1 AND content_type = $type AND avatar_type_info <> $chain",
            ("$type", contentType), ("$chain", BlockchainKind));

    /// <summary>Blockchain avatars that are public or the caller's own.</summary>
    public IReadOnlyList<BundleRow> ListBlockchainAvatars(string callerId) =>
        QueryBundles("avatar_type_info = $chain AND content_type = $type AND (is_public = 1 OR owner_id = $owner)",
            ("$chain", BlockchainKind), ("$type", (int)BundleType.AVATAR), ("$owner", callerId));

    /// <summary>
    /// The condition becomes part of the SQL text, so it must be fixed text from this class;
    /// varying values belong in the parameters. Rows come back in ascending id order, and no match
    /// gives an empty list.
    /// </summary>
    private List<BundleRow> QueryBundles(string where, params (string Name, object Value)[] values)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        // The column order fixes the reader indexes 0 to 12 below, so both must change together.
        // The raw string ends without a space, hence the one added before the condition.
        command.CommandText = """
            SELECT id, owner_id, name, description, gender, content_type, is_public, author, avatar_type_info, data,
                file_size, has_preview, has_preview360 FROM bundles WHERE
            """ + " " + where + " ORDER BY id";
        foreach (var (name, value) in values)
            command.Parameters.AddWithValue(name, value);
        using var reader = command.ExecuteReader();
        var rows = new List<BundleRow>();
        while (reader.Read())
        {
            rows.Add(new BundleRow
            {
                Id = reader.GetInt32(0),
                OwnerId = reader.GetString(1),
                Name = reader.GetString(2),
                Description = reader.GetString(3),
                Gender = reader.GetString(4),
                ContentType = reader.GetInt32(5),
                IsPublic = reader.GetInt64(6) != 0,
                Author = reader.GetString(7),
                AvatarTypeInfo = reader.GetString(8),
                Data = reader.GetString(9),
                FileSize = reader.GetInt64(10),
                HasPreview = reader.GetInt64(11) != 0,
                HasPreview360 = reader.GetInt64(12) != 0,
            });
        }
        return rows;
    }

    private UserRow? FindUser(string where, object value)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        // The reader below uses these columns by position, 0 to 17, so a new column is best added
        // at the end.
        command.CommandText = """
            SELECT long_id, id, user_name, password_hash, first_name, last_name, nick_name, email, country, date_of_birth,
                profile_image_url, open_sea_wallet, solana_wallet, model_avatar_url, last_x, last_y, last_z, achievements
            FROM users WHERE
            """ + " " + where;
        command.Parameters.AddWithValue("$v", value);
        using var reader = command.ExecuteReader();
        if (!reader.Read())
            return null;
        // Column 14, last_x, alone decides whether a position exists.
        return new UserRow
        {
            LongId = reader.GetInt64(0),
            Id = reader.GetString(1),
            UserName = reader.GetString(2),
            PasswordHash = reader.GetString(3),
            FirstName = reader.GetString(4),
            LastName = reader.GetString(5),
            NickName = reader.GetString(6),
            Email = reader.GetString(7),
            Country = reader.GetString(8),
            DateOfBirth = reader.GetString(9),
            ProfileImageUrl = reader.GetString(10),
            OpenSeaWallet = reader.GetString(11),
            SolanaWallet = reader.GetString(12),
            ModelAvatarUrl = reader.GetString(13),
            LastPositionInVR = reader.IsDBNull(14) ? null
                : new Vector3Dto(reader.GetFloat(14), reader.GetFloat(15), reader.GetFloat(16)),
            AchievementsJson = reader.GetString(17),
        };
    }

    /// <summary>
    /// The statement must select the user by $id, which is added here and not by the caller. SQLite
    /// counts matched rows, so writing an unchanged value still returns true.
    /// </summary>
    private bool Update(string sql, string userId, params (string Name, object Value)[] values)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Parameters.AddWithValue("$id", userId);
        foreach (var (name, value) in values)
            command.Parameters.AddWithValue(name, value);
        return command.ExecuteNonQuery() == 1;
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

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
