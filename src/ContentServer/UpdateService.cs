using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Tarnwick.ContentServer;

/// <summary>Decides the answer to one "update" or "updatedraft" request.</summary>
public sealed class UpdateService(ContentFolder content, DocumentVersions versions, ILogger logger)
{
    public const string NoActionText = "noaction";
    public const string MediaToken = "{{media}}";
    public const string ServerToken = "{{server}}";

    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <param name="publicBase">The server's base address as devices reach it, ending in "/".</param>
    public UpdateAnswer Answer(string tenant, string tenantPath, Edition edition, string document, LastLocal lastLocal, string publicBase)
    {
        // A document the server does not have holds no records. "noaction" says exactly that, and
        // lets a device drop records of a type that was removed; an HTTP error here would make the
        // device treat the whole server as unreachable for the rest of its start-up.
        var file = content.DocumentFile(tenantPath, edition, document);
        if (file is null) return new UpdateAnswer(UpdateAnswerKind.NoAction, NoActionText);

        byte[] bytes;
        DateTime fileTimeUtc;
        try
        {
            bytes = File.ReadAllBytes(file);
            fileTimeUtc = File.GetLastWriteTimeUtc(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            logger.LogError("Cannot read {File}: {Message}; answering unchanged", file, e.Message);
            return new UpdateAnswer(UpdateAnswerKind.Unchanged, "");
        }

        // Devices store whatever they are sent and then trust it until the next change, so a file
        // that is half-saved or mistyped must never go out: they keep their last good copy instead.
        if (!TryReadDocument(bytes, out var text, out var records, out var problem))
        {
            logger.LogError("{File} is not a valid document ({Problem}); answering unchanged", file, problem);
            return new UpdateAnswer(UpdateAnswerKind.Unchanged, "");
        }

        var changedUtc = versions.ChangedUtc(tenant, edition, document, bytes, fileTimeUtc);
        if (records == 0) return new UpdateAnswer(UpdateAnswerKind.NoAction, NoActionText);

        // A device's time is truncated to the second, so a change within that same second may
        // have come after its copy was written: send it again rather than risk a stale copy.
        if (lastLocal.Utc is { } since && changedUtc < since)
            return new UpdateAnswer(UpdateAnswerKind.Unchanged, "");

        return new UpdateAnswer(UpdateAnswerKind.Document, ExpandAddresses(text, tenant, publicBase));
    }

    public static string ExpandAddresses(string text, string tenant, string publicBase) =>
        text.Replace(MediaToken, publicBase + tenant + "/" + ContentFolder.MediaFolder + "/", StringComparison.Ordinal)
            .Replace(ServerToken, publicBase, StringComparison.Ordinal);

    /// <summary>UTF-8 text (a byte-order mark allowed) holding a JSON array.</summary>
    public static bool TryReadDocument(byte[] bytes, out string text, out int records, out string problem)
    {
        text = "";
        records = 0;
        problem = "";
        try
        {
            var start = bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
            text = StrictUtf8.GetString(bytes, start, bytes.Length - start);
        }
        catch (DecoderFallbackException)
        {
            problem = "not UTF-8 text";
            return false;
        }
        try
        {
            using var json = JsonDocument.Parse(text);
            if (json.RootElement.ValueKind != JsonValueKind.Array)
            {
                problem = "the document is not a JSON array";
                return false;
            }
            records = json.RootElement.GetArrayLength();
            return true;
        }
        catch (JsonException e)
        {
            problem = e.Message;
            return false;
        }
    }
}
