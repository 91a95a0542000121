using System.Data.Common;
using Dapper;
using Torvane.Server.Bucket;

namespace Torvane.Server.Data;

/// <summary>Opens connections of the configured dialect and runs the schema migrations.</summary>
public sealed class Database(SqlDialect dialect) : IAsyncDisposable
{
    public SqlDialect Dialect { get; } = dialect;

    public async Task<DbConnection> OpenAsync()
    {
        var connection = Dialect.CreateConnection();
        await connection.OpenAsync();
        await Dialect.OnOpenedAsync(connection);
        return connection;
    }

    /// <summary>Runs <paramref name="work"/> in one write transaction and commits it; any exception rolls it back.</summary>
    public Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work) => WriteAsync(work, null);

    /// <summary>
    /// As <see cref="WriteAsync{T}(Func{DbConnection, DbTransaction, Task{T}})"/>, with the bucket changes the work
    /// recorded in <paramref name="files"/> made after the commit, or thrown away when it does not commit.
    /// </summary>
    public async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, BucketWrites? files)
    {
        var gate = Dialect.WriteGate;
        if (gate is not null) await gate.WaitAsync();
        try
        {
            await using var connection = await OpenAsync();
            await using var transaction = await Dialect.BeginWriteAsync(connection);
            var result = await work(connection, transaction);
            if (files is null) await transaction.CommitAsync();
            else await files.CommitAsync(() => transaction.CommitAsync());
            return result;
        }
        catch
        {
            files?.Abandon();
            throw;
        }
        finally
        {
            gate?.Release();
        }
    }

    /// <summary>Closes the pooled connections; on SQLite the last one to close folds the write-ahead log into the file.</summary>
    public ValueTask DisposeAsync() => Dialect.DisposeAsync();

    public async Task MigrateAsync()
    {
        await using var connection = await OpenAsync();
        await Dialect.PrepareAsync(connection);
        await using var transaction = await Dialect.BeginWriteAsync(connection);
        await Dialect.LockForMigrationAsync(connection, transaction);
        await connection.ExecuteAsync("CREATE TABLE IF NOT EXISTS schema_version (version BIGINT NOT NULL)", transaction: transaction);
        var current = await connection.ExecuteScalarAsync<long?>("SELECT MAX(version) FROM schema_version", transaction: transaction) ?? 0;
        for (var i = (int)current; i < Schema.Migrations.Length; i++)
        {
            foreach (var statement in Schema.Migrations[i].Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                await connection.ExecuteAsync(statement, transaction: transaction);
            }
            await connection.ExecuteAsync("INSERT INTO schema_version (version) VALUES (@v)", new { v = i + 1 }, transaction);
        }
        await transaction.CommitAsync();
    }
}
