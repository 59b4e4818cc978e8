using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;

namespace Tarnwick.ContentServer;

/// <summary>
/// A media file's entity tag and change time from its content, not from this machine's file
/// times: every server behind one database answers the same validators for the same bytes, so a
/// device's conditional request holds whichever server it reaches. The first server to see a
/// file's content records when (the file's own time then); the others read that back.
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
        using var connection = database.Connect();
        Sql.Execute(connection, null, """
            INSERT INTO media_versions (tenant, path, sha256, changed_utc) VALUES (@t, @p, @h, @c)
            ON CONFLICT (tenant, path, sha256) DO NOTHING;
            """, ("@t", tenant), ("@p", relativePath), ("@h", hash), ("@c", seen.ToString("O", CultureInfo.InvariantCulture)));
        var changed = DateTime.Parse((string)Sql.Scalar(connection, null,
            "SELECT changed_utc FROM media_versions WHERE tenant = @t AND path = @p AND sha256 = @h;", ("@t", tenant), ("@p", relativePath), ("@h", hash))!,
            CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);
        var answer = ("\"" + hash[..32] + "\"", changed);
        known[key] = answer;
        return answer;
    }
}
