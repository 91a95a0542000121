using System.Data;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Torvane.Server.Data;

/// <summary>The few places where SQLite and PostgreSQL differ; every query text is shared.</summary>
public abstract class SqlDialect : IAsyncDisposable
{
    public abstract string Name { get; }

    public abstract DbConnection CreateConnection();

    /// <summary>Per-connection settings, run after every open.</summary>
    public virtual Task OnOpenedAsync(DbConnection connection) => Task.CompletedTask;

    /// <summary>Settings kept in the database file itself, set once before migrating.</summary>
    public virtual Task PrepareAsync(DbConnection connection) => Task.CompletedTask;

    /// <summary>A transaction that is going to write: SQLite takes the write lock up front so concurrent writers queue instead of failing.</summary>
    public abstract ValueTask<DbTransaction> BeginWriteAsync(DbConnection connection);

    /// <summary>Serialises schema migrations between instances starting at once.</summary>
    public virtual Task LockForMigrationAsync(DbConnection connection, DbTransaction transaction) => Task.CompletedTask;

    public abstract bool IsUniqueViolation(Exception exception);

    /// <summary>
    /// Holds a lock on <paramref name="key"/> until the transaction ends, for rules about rows that may not exist yet
    /// (codes per address). SQLite's single writer already serialises write transactions.
    /// </summary>
    public virtual Task LockKeyAsync(DbConnection connection, DbTransaction transaction, string key) => Task.CompletedTask;

    /// <summary>A condition that <paramref name="column"/> is one of the list parameter <paramref name="parameter"/> (an array).</summary>
    public virtual string IsAnyOf(string column, string parameter) => $"{column} IN @{parameter}";

    /// <summary>Whether the database has one writer at a time, so writes are queued in-process and committed in batches; false where it has row locks.</summary>
    public virtual bool SingleWriter => false;

    public virtual ValueTask DisposeAsync() => ValueTask.CompletedTask;
}

public sealed class SqliteDialect : SqlDialect
{
    private readonly string _connectionString;

    public SqliteDialect(string databasePath)
    {
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public override string Name => "sqlite";

    // SQLite's busy handler polls with growing sleeps, so many waiting writers wait far longer than the writes take;
    // queueing them in-process hands the lock on at once, and a batch shares one commit.
    public override bool SingleWriter => true;

    public override DbConnection CreateConnection() => new SqliteConnection(_connectionString);

    // Connections come from a pool; the settings stay with the underlying handle, so each handle is set up once.
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<object, object> _configured = [];

    public override async Task OnOpenedAsync(DbConnection connection)
    {
        var handle = ((SqliteConnection)connection).Handle!;
        if (_configured.TryGetValue(handle, out _)) return;
        await using var command = connection.CreateCommand();
        // FULL makes every commit durable across power loss (WAL itself is set once, it stays with the file).
        command.CommandText = "PRAGMA synchronous=FULL; PRAGMA busy_timeout=10000; PRAGMA foreign_keys=ON;";
        await command.ExecuteNonQueryAsync();
        _configured.AddOrUpdate(handle, handle);
    }

    public override async Task PrepareAsync(DbConnection connection)
    {
        await using var command = connection.CreateCommand();
        // WAL lets readers run beside the single writer.
        command.CommandText = "PRAGMA journal_mode=WAL;";
        await command.ExecuteNonQueryAsync();
    }

    public override ValueTask<DbTransaction> BeginWriteAsync(DbConnection connection) =>
        ValueTask.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(deferred: false));

    public override bool IsUniqueViolation(Exception exception) =>
        exception is SqliteException { SqliteErrorCode: 19 };

    public override ValueTask DisposeAsync()
    {
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
        return ValueTask.CompletedTask;
    }
}

public sealed class PostgresDialect(string connectionString) : SqlDialect
{
    private readonly NpgsqlDataSource _dataSource = NpgsqlDataSource.Create(connectionString);

    public override string Name => "postgres";

    public override DbConnection CreateConnection() => _dataSource.CreateConnection();

    public override ValueTask<DbTransaction> BeginWriteAsync(DbConnection connection) =>
        connection.BeginTransactionAsync(IsolationLevel.ReadCommitted);

    public override async Task LockForMigrationAsync(DbConnection connection, DbTransaction transaction)
    {
        await using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "SELECT pg_advisory_xact_lock(7201)";
        await command.ExecuteNonQueryAsync();
    }

    public override async Task LockKeyAsync(DbConnection connection, DbTransaction transaction, string key)
    {
        await using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "SELECT pg_advisory_xact_lock(hashtextextended(@key, 0))";
        var parameter = command.CreateParameter();
        parameter.ParameterName = "key";
        parameter.Value = key;
        command.Parameters.Add(parameter);
        await command.ExecuteNonQueryAsync();
    }

    // The array goes as one parameter; the query text stays the same for any length.
    public override string IsAnyOf(string column, string parameter) => $"{column} = ANY(@{parameter})";

    public override bool IsUniqueViolation(Exception exception) =>
        exception is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    public override ValueTask DisposeAsync() => _dataSource.DisposeAsync();
}
