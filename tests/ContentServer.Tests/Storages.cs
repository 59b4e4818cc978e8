using Tarnwick.Testing;

namespace Tarnwick.ContentServer.Tests;

/// <summary>The two kinds of server storage, for the tests that must hold on both.</summary>
public static class Storages
{
    /// <summary>SQLite always; PostgreSQL wherever its server binaries are installed (CI installs them).</summary>
    public static TheoryData<TestStorage> All
    {
        get
        {
            var all = new TheoryData<TestStorage> { TestStorage.Sqlite };
            if (PostgresCluster.MissingReason is null) all.Add(TestStorage.Postgres);
            return all;
        }
    }
}

/// <summary>A test that needs PostgreSQL: skipped, saying why, only where its binaries are missing.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (PostgresCluster.MissingReason is { } reason) Skip = reason;
    }
}
