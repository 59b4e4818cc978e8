/*
 * Walks the published and draft folders of each tenant and collects what is wrong as a list of
 * problems, rather than stopping at the first. Validate picks the files and hands them to one Run,
 * which keeps the problems, the counts and the current tenant and file. Run.Document sends each
 * file to the manifest or the record checks by its name. Those go down through fields and nested
 * elements to the payloads, JSON held inside strings, where dates and media addresses are checked.
 * On the way down a "where" label grows, so that a message names the exact spot.
 */
using System.Globalization;
using System.Text.Json;

namespace Tarnwick.ContentServer;

/// <summary>
/// Checks a content folder before it is served: every document parses, names known types, and
/// points only at media files that exist.
/// </summary>
public static class ContentValidator
{
    /// <summary>
    /// Documents counts the ".json" files that were tried, those that do not parse included.
    /// MediaReferences counts payload strings that contain the media token, also when it is
    /// misplaced or the file is missing.
    /// </summary>
    public sealed record Summary(IReadOnlyList<ContentProblem> Problems, int Documents, int MediaReferences);

    /// <summary>
    /// The root must exist, or listing its folders throws. Folders and files are sorted by ordinal,
    /// so the same content gives the same order of problems on each run.
    /// </summary>
    public static Summary Validate(string contentRoot)
    {
        var content = new ContentFolder(contentRoot);
        var run = new Run(content.Root);
        foreach (var dir in Directory.EnumerateDirectories(content.Root).Order(StringComparer.Ordinal))
        {
            var tenant = Path.GetFileName(dir);
            if (tenant.StartsWith('.')) continue;
            if (!ContentFolder.IsValidTenantId(tenant))
            {
                // The documents inside such a folder are not checked, because requests cannot name
                // a tenant with this ID.
                run.Add(dir, null, "the folder name is not a usable tenant ID (letters, digits, '-' and '_')");
                continue;
            }
            // Does not end the tenant's checks: its drafts are still read.
            if (!Directory.Exists(Path.Combine(dir, ContentFolder.PublishedFolder)))
                run.Add(dir, null, $"the tenant has no \"{ContentFolder.PublishedFolder}\" folder");
            foreach (var edition in new[] { ContentFolder.PublishedFolder, ContentFolder.DraftFolder })
            {
                var folder = Path.Combine(dir, edition);
                if (!Directory.Exists(folder)) continue;
                foreach (var file in Directory.EnumerateFiles(folder).Order(StringComparer.Ordinal))
                    run.Document(dir, file);
            }
        }
        return new Summary(run.Problems, run.Documents, run.MediaReferences);
    }

    /// <summary>
    /// State for one whole validation. Document sets the current tenant and file before any check
    /// runs; the private Add and MediaAddress rely on both.
    /// </summary>
    sealed class Run(string root)
    {
        public List<ContentProblem> Problems { get; } = [];
        public int Documents { get; private set; }
        public int MediaReferences { get; private set; }
        string tenantPath = "";
        string file = "";

        /// <summary>
        /// Problems name files relative to the root with forward slashes on every platform, such as
        /// "abbey/published/manifest.json".
        /// </summary>
        public void Add(string path, string? where, string message) =>
            Problems.Add(new ContentProblem(Path.GetRelativePath(root, path).Replace('\\', '/'), where, message));

        void Add(string? where, string message) => Add(file, where, message);

        public void Document(string tenantDir, string path)
        {
            tenantPath = tenantDir;
            file = path;
            var name = Path.GetFileName(path);
            if (name.StartsWith('.')) return;
            // The comparison is case-sensitive, so "manifest.JSON" is reported here and not
            // counted as a document.
            if (!name.EndsWith(ContentFolder.DocumentExtension, StringComparison.Ordinal))
            {
                Add(null, "not a \".json\" document; the server does not serve it");
                return;
            }
            Documents++;
            // Reads through UpdateService, so the validator and that service share one reading of
            // the bytes; the reason it gives for a failure goes into the message.
            if (!UpdateService.TryReadDocument(File.ReadAllBytes(path), out var text, out _, out var problem))
            {
                Add(null, "does not parse: " + problem);
                return;
            }
            // The elements passed on are views into this document and are valid only until it is
            // disposed, so the checks below must not keep them.
            using var json = JsonDocument.Parse(text);
            var document = name[..^ContentFolder.DocumentExtension.Length];
            if (document == KnownTypes.ManifestDocument) Manifest(json.RootElement);
            else if (document == KnownTypes.StaticPage) Records(json.RootElement, KnownTypes.StaticPage, staticPages: true);
            else if (KnownTypes.IsTemplateType(document)) Records(json.RootElement, document, staticPages: false);
            else Add(null, $"unknown template type \"{document}\" (the file name must be \"manifest\", \"{KnownTypes.StaticPage}\" or a template type name)");
        }

        void Manifest(JsonElement items)
        {
            // Lives for one document, so a draft manifest may repeat the GUIDs of the published
            // one.
            var guids = new HashSet<string>(StringComparer.Ordinal);
            var index = 0;
            foreach (var item in items.EnumerateArray())
            {
                // Counts from zero and moves on for skipped items too, so the number is the item's
                // position in the array.
                var where = $"item {index++}";
                if (item.ValueKind != JsonValueKind.Object) { Add(where, "is not an object"); continue; }
                if (!item.TryGetProperty("guidInfo", out var info) || info.ValueKind != JsonValueKind.Object)
                {
                    Add(where, "has no \"guidInfo\" object");
                    continue;
                }
                var guid = Text(info, "ObjGUID");
                where += $" (GUID {guid})";
                if (string.IsNullOrEmpty(guid)) Add(where, "has no \"ObjGUID\"");
                else if (!guids.Add(guid)) Add(where, "repeats a GUID used by an earlier item");
                // The asset type is optional: when it is absent or not a string, Text gives null
                // and the check is skipped.
                if (Text(info, "ObjAssetType") is { } asset && !KnownTypes.GuidAssetTypes.Contains(asset))
                    Add(where, $"unknown \"ObjAssetType\" \"{asset}\"");
                var type = Text(info, "ContentType");
                if (!KnownTypes.IsComponentType(type)) Add(where, $"unknown component type \"{type}\"");
                // JSON property names are case-sensitive: manifest items use lower-case "settings"
                // and "content", records use "Settings" and "Content".
                Payload(item, "settings", where, type, isSettings: true);
                Payload(item, "content", where, type, isSettings: false);
            }
        }

        /// <summary>
        /// Checks the static pages or the records of one template type. Static pages must have a
        /// GUID, template records a whole-number ID that is unique in the document; both need a
        /// unique EntryName.
        /// </summary>
        void Records(JsonElement records, string documentType, bool staticPages)
        {
            var ids = new HashSet<int>();
            var names = new HashSet<string>(StringComparer.Ordinal);
            var index = 0;
            foreach (var record in records.EnumerateArray())
            {
                var where = $"record {index++}";
                if (record.ValueKind != JsonValueKind.Object) { Add(where, "is not an object"); continue; }
                var entry = Text(record, "EntryName");
                if (staticPages)
                {
                    where += $" \"{entry}\"";
                    if (string.IsNullOrEmpty(Text(record, "GUID"))) Add(where, "has no \"GUID\"");
                }
                else
                {
                    if (!record.TryGetProperty("ID", out var id) || !id.TryGetInt32(out var number))
                    {
                        Add(where + $" \"{entry}\"", "has no whole-number \"ID\"");
                    }
                    else
                    {
                        where = $"record {number} \"{entry}\"";
                        if (!ids.Add(number)) Add(where, "repeats an ID used by an earlier record");
                    }
                }
                if (string.IsNullOrEmpty(entry)) Add(where, "has no \"EntryName\"");
                else if (!names.Add(entry)) Add(where, "repeats an EntryName used by an earlier record");

                var type = Text(record, "Type");
                // Two different mistakes get two messages: a known type placed in the wrong
                // document, and a type that is not known at all.
                if (type != documentType)
                    Add(where, KnownTypes.IsTemplateType(type) || type == KnownTypes.StaticPage
                        ? $"names type \"{type}\" but sits in the document of \"{documentType}\""
                        : $"unknown template type \"{type}\"");
                // Records have no component type, and passing null turns off the storage checks in
                // Payload.
                Payload(record, "Settings", where, null, isSettings: true);
                Payload(record, "Content", where, null, isSettings: false);
                Fields(record, "RequiredFields", where);
                Fields(record, "HiddenFields", where);
                if (!staticPages)
                {
                    Elements(record, "OptionalElements", where);
                    Elements(record, "UsedElements", where);
                }
            }
        }

        void Fields(JsonElement owner, string key, string where)
        {
            // A missing or null list counts as empty; any other value that is not an array is a
            // problem.
            if (!owner.TryGetProperty(key, out var fields) || fields.ValueKind == JsonValueKind.Null) return;
            if (fields.ValueKind != JsonValueKind.Array) { Add(where, $"\"{key}\" is not an array"); return; }
            var index = 0;
            foreach (var field in fields.EnumerateArray())
            {
                var at = $"{where}, {key}[{index++}]";
                if (field.ValueKind != JsonValueKind.Object) { Add(at, "is not an object"); continue; }
                var guid = Text(field, "Guid");
                // Once known, the GUID joins the label, so problems in the field's payloads name
                // it as well.
                if (string.IsNullOrEmpty(guid)) Add(at, "has no \"Guid\"");
                else at += $" (GUID {guid})";
                var type = Text(field, "Type");
                if (!KnownTypes.IsComponentType(type)) Add(at, $"unknown component type \"{type}\"");
                Payload(field, "Settings", at, type, isSettings: true);
                Payload(field, "Content", at, type, isSettings: false);
            }
        }

        /// <summary>
        /// Calls itself for the lists inside each element, with the label so far as prefix, such
        /// as: record 3 "Abbey", UsedElements[0] "Door", OptionalElements[1]. It ends because
        /// parsed JSON has a finite depth.
        /// </summary>
        void Elements(JsonElement owner, string key, string where)
        {
            if (!owner.TryGetProperty(key, out var elements) || elements.ValueKind == JsonValueKind.Null) return;
            if (elements.ValueKind != JsonValueKind.Array) { Add(where, $"\"{key}\" is not an array"); return; }
            var index = 0;
            foreach (var element in elements.EnumerateArray())
            {
                var at = $"{where}, {key}[{index++}]";
                if (element.ValueKind != JsonValueKind.Object) { Add(at, "is not an object"); continue; }
                var prefab = Text(element, "PrefabName");
                if (string.IsNullOrEmpty(prefab)) Add(at, "has no \"PrefabName\"");
                else at += $" \"{prefab}\"";
                // A missing type, or one that is not a string, fails here too.
                if (Text(element, "Type") is not { } type || !type.StartsWith(KnownTypes.Prefix, StringComparison.Ordinal))
                    Add(at, $"element type must start with \"{KnownTypes.Prefix}\"");
                Payload(element, "Settings", at, null, isSettings: true);
                Payload(element, "Content", at, null, isSettings: false);
                Fields(element, "RequiredFields", at);
                Elements(element, "OptionalElements", at);
                Elements(element, "UsedElements", at);
            }
        }

        /// <summary>A payload is a JSON document held as a string; null or "" carries nothing.</summary>
        void Payload(JsonElement owner, string key, string where, string? componentType, bool isSettings)
        {
            if (!owner.TryGetProperty(key, out var value) || value.ValueKind == JsonValueKind.Null) return;
            if (value.ValueKind != JsonValueKind.String)
            {
                Add(where, $"\"{key}\" must be a JSON document written as a string, not a {value.ValueKind.ToString().ToLowerInvariant()}");
                return;
            }
            var text = value.GetString();
            if (string.IsNullOrEmpty(text)) return;
            // Only the parse sits inside the try, so a bad payload becomes a problem and the
            // checks go on with the next one.
            JsonDocument payload;
            try { payload = JsonDocument.Parse(text); }
            catch (JsonException e)
            {
                Add(where, $"\"{key}\" does not parse: {e.Message}");
                return;
            }
            using (payload)
            {
                // Storage settings are checked only where the caller gave a component type, which
                // means manifest items and fields. Both properties are optional, and their names
                // differ in case: "Storage" but "type".
                if (isSettings && componentType is not null && payload.RootElement.ValueKind == JsonValueKind.Object)
                {
                    if (Text(payload.RootElement, "Storage") is { } method && !KnownTypes.StorageMethods.Contains(method))
                        Add(where, $"unknown storage method \"{method}\" (StorePerminant, StoreCache or Stream)");
                    if (Text(payload.RootElement, "type") is { } kind && !KnownTypes.StorageTypes.Contains(kind))
                        Add(where, $"unknown file type \"{kind}\" (image, video, audio, bundle, json or xml)");
                }
                Strings(payload.RootElement, null, where, key);
            }
        }

        /// <summary>
        /// Visits each string value at any depth. The property is the name the value stands under,
        /// and null for a bare string at the root.
        /// </summary>
        void Strings(JsonElement value, string? property, string where, string payload)
        {
            switch (value.ValueKind)
            {
                case JsonValueKind.Object:
                    foreach (var p in value.EnumerateObject()) Strings(p.Value, p.Name, where, payload);
                    break;
                case JsonValueKind.Array:
                    // Items keep the name of the property that holds the array, so each string in
                    // a "LastUpdate" array is checked as a date.
                    foreach (var item in value.EnumerateArray()) Strings(item, property, where, payload);
                    break;
                case JsonValueKind.String:
                    var text = value.GetString()!;
                    if (property == "LastUpdate" && !DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out _))
                        Add(where, $"\"{payload}\": \"LastUpdate\" is not an ISO 8601 date: \"{text}\"");
                    // Runs for strings under any property, so an address is found without a list
                    // of the properties that may hold one.
                    MediaAddress(text, where, payload);
                    break;
            }
        }

        /// <summary>
        /// Checks a string that contains the media token. With "images/west%20door.png?v=2" after
        /// the token, the query is cut and the escape decoded, and "images/west door.png" is looked
        /// up. The path must follow the token directly: a slash there makes an empty first segment,
        /// which MediaFile rejects.
        /// </summary>
        void MediaAddress(string text, string where, string payload)
        {
            var token = UpdateService.MediaToken;
            var at = text.IndexOf(token, StringComparison.Ordinal);
            if (at < 0) return;
            // Counted once per string, before the position is checked.
            MediaReferences++;
            if (at > 0)
            {
                Add(where, $"\"{payload}\": {token} must begin the address: \"{text}\"");
                return;
            }
            var relative = text[token.Length..];
            // The cut comes before the decoding, so an escaped "%3F" or "%23" stays part of the
            // file name and does not start a query or fragment.
            var cut = relative.IndexOfAny(['?', '#']);
            if (cut >= 0) relative = relative[..cut];
            relative = Uri.UnescapeDataString(relative);
            // Null also covers malformed paths, names that start with a dot and paths through a
            // link, so these are reported as missing too.
            if (ContentFolder.MediaFile(tenantPath, relative) is null)
                Add(where, $"\"{payload}\": missing media file \"{ContentFolder.MediaFolder}/{relative}\"");
        }

        /// <summary>
        /// Gives null both for an absent property and for one that is not a string. The owner must
        /// be an object, since TryGetProperty throws on other kinds; that is why callers check the
        /// kind first.
        /// </summary>
        static string? Text(JsonElement owner, string key) =>
            owner.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;
    }
}
