using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;

namespace Tarnwick.ContentServer;

/// <summary>
/// A media file's entity tag and change time from its content, not from this machine's file
/// times: every server behind one database answers the same validators for the same bytes, so a
/// device's conditional request holds whichever server it reaches. Where servers share a
/// database, the first to see a file's content records when (the file's own time then) and the
/// others read that back; a server alone on SQLite takes the file's time.
/// </summary>
public sealed class MediaVersions(ServerDatabase database, ContentFolder content)
{
    readonly ConcurrentDictionary<(string Edition, string File, long Length, DateTime Written), (string Tag, DateTime Changed)> known = new();

    /// <summary>The file's tag (a quoted hash of its bytes) and its change time, UTC to the second.</summary>
    public (string Tag, DateTime ChangedUtc) Of(string tenant, string relativePath, string file)
    {
        var info = new FileInfo(file);
        // A published edition can hold a file of the same name, size and time with other bytes.
        var key = (content.EditionTarget(), file, info.Length, info.LastWriteTimeUtc);
        if (known.TryGetValue(key, out var cached)) return cached;

        string hash;
        using (var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16))
            hash = Convert.ToHexStringLower(SHA256.HashData(stream));
        var seen = new DateTime(info.LastWriteTimeUtc.Ticks - info.LastWriteTimeUtc.Ticks % TimeSpan.TicksPerSecond, DateTimeKind.Utc);
        var answer = ("\"" + hash[..32] + "\"", database.SharedByServers ? Recorded(tenant, relativePath, hash, seen) : seen);
        known[key] = answer;
        return answer;
    }

    /// <summary>The change time for the list of all files: the recorded one where servers share a database, else the file's own.</summary>
    public DateTime ChangedUtc(string tenant, string relativePath, string file) =>
        database.SharedByServers ? Of(tenant, relativePath, file).ChangedUtc : DateTime.SpecifyKind(File.GetLastWriteTimeUtc(file), DateTimeKind.Utc);

    DateTime Recorded(string tenant, string relativePath, string hash, DateTime seen)
    {
        using var connection = database.Connect();
        Sql.Execute(connection, null, """
            INSERT INTO media_versions (tenant, path, sha256, changed_utc) VALUES (@t, @p, @h, @c)
            ON CONFLICT (tenant, path, sha256) DO NOTHING;
            """, ("@t", tenant), ("@p", relativePath), ("@h", hash), ("@c", seen.ToString("O", CultureInfo.InvariantCulture)));
        return DateTime.Parse((string)Sql.Scalar(connection, null,
            "SELECT changed_utc FROM media_versions WHERE tenant = @t AND path = @p AND sha256 = @h;", ("@t", tenant), ("@p", relativePath), ("@h", hash))!,
            CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);
    }
}
