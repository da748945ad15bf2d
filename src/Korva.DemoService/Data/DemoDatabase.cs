/*
 * Gives the service short-lived SQLite connections and a few helpers to run SQL on them. The
 * instance methods open a connection for one statement and close it again, while the static ones
 * work on a connection and transaction the caller holds. All the helpers build their statement in
 * one private method, which binds the parameters. EnsureSchema has to run before statements that
 * need its tables.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Korva.DemoService.Data;

/// <summary>The service's SQLite file: opens connections and runs parameterised statements.</summary>
internal sealed class DemoDatabase
{
    private readonly string _connectionString;

    public DemoDatabase(string path)
    {
        Path = path;
        // Pooling makes opening a connection for each statement cheap, and foreign keys are
        // switched on here because SQLite enforces them per connection.
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            ForeignKeys = true,
        }.ToString();
    }

    public string Path { get; }

    /// <summary>
    /// The caller owns the connection and must dispose it.
    /// </summary>
    public SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        using var pragma = connection.CreateCommand();
        // This setting belongs to the connection, not the file, so it is sent on every open. A
        // statement that meets a lock waits up to 5000 ms before failing as busy.
        pragma.CommandText = "PRAGMA busy_timeout = 5000;";
        pragma.ExecuteNonQuery();
        return connection;
    }

    public void EnsureSchema()
    {
        using var stream = typeof(DemoDatabase).Assembly.GetManifestResourceStream("Korva.DemoService.Schema.sql")
            ?? throw new InvalidOperationException("The database schema is not embedded.");
        using var reader = new StreamReader(stream);
        var schema = reader.ReadToEnd();
        using var connection = Open();
        using (var wal = connection.CreateCommand())
        {
            // WAL lets readers go on while one writer works. The mode is stored in the file, so
            // later connections get it without asking; it is set apart from the schema because it
            // cannot change inside a transaction.
            wal.CommandText = "PRAGMA journal_mode = WAL;";
            wal.ExecuteNonQuery();
        }
        using var command = connection.CreateCommand();
        command.CommandText = schema;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Runs on a connection of its own, so it cannot be part of a caller's transaction; use the
    /// static overload for that. Returns the number of rows changed.
    /// </summary>
    public int Execute(string sql, params (string Name, object? Value)[] parameters)
    {
        using var connection = Open();
        return Execute(connection, null, sql, parameters);
    }

    /// <summary>
    /// While a transaction is open on the connection it must be passed here, or the command throws.
    /// </summary>
    public static int Execute(SqliteConnection connection, SqliteTransaction? transaction, string sql,
        params (string Name, object? Value)[] parameters)
    {
        using var command = Command(connection, transaction, sql, parameters);
        return command.ExecuteNonQuery();
    }

    public T? Scalar<T>(string sql, params (string Name, object? Value)[] parameters)
    {
        using var connection = Open();
        return Scalar<T>(connection, null, sql, parameters);
    }

    public static T? Scalar<T>(SqliteConnection connection, SqliteTransaction? transaction, string sql,
        params (string Name, object? Value)[] parameters)
    {
        using var command = Command(connection, transaction, sql, parameters);
        var value = command.ExecuteScalar();
        // No row and a NULL value look the same to the caller: Scalar<int> gives 0 and
        // Scalar<int?> gives null.
        if (value is null || value is DBNull)
            return default;
        // SQLite integers arrive as long, and ChangeType cannot target a nullable type. For int?
        // the target becomes int, so a stored 5 goes from long to int and is then cast to int?. A
        // value too large for int throws.
        var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        return (T)Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The map function runs once per row while the reader stands on it, so it must read its values
    /// then and not keep the reader. The list is complete before the connection closes.
    /// </summary>
    public List<T> Query<T>(string sql, Func<SqliteDataReader, T> map, params (string Name, object? Value)[] parameters)
    {
        using var connection = Open();
        using var command = Command(connection, null, sql, parameters);
        using var reader = command.ExecuteReader();
        var rows = new List<T>();
        while (reader.Read())
            rows.Add(map(reader));
        return rows;
    }

    /// <summary>
    /// Maps every row and returns the first, so a query that can match many should limit itself;
    /// null means no row.
    /// </summary>
    public T? Single<T>(string sql, Func<SqliteDataReader, T> map, params (string Name, object? Value)[] parameters)
        where T : class
    {
        var rows = Query(sql, map, parameters);
        return rows.Count > 0 ? rows[0] : null;
    }

    private static SqliteCommand Command(SqliteConnection connection, SqliteTransaction? transaction, string sql,
        (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        // A null value must be sent as DBNull, since the provider rejects a parameter whose value
        // is a plain null.
        foreach (var (name, value) in parameters)
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }
}
