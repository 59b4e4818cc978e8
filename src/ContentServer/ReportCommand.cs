using System.Data.Common;
using System.Globalization;
using System.Text.Json;
using CsvHelper;
using Spectre.Console;

namespace Tarnwick.ContentServer;

/// <summary>
/// "report": a usage summary for staff, read straight from the server's database on this
/// machine. Nothing of it is served over HTTP.
/// </summary>
public static class ReportCommand
{
    public const string Usage = """
          Tarnwick.ContentServer report --content DIR [--data DIR | --db URL] [--tenant ID] [--days N] [--top N] [--csv]
                            usage summary: devices, reports per day, the most visited records,
                            visits on location and subscribers; --csv writes it as CSV
        """;

    /// <summary>
    /// Messages about bad options, missing folders or a database that does not open go to error and
    /// return BadUsage. Output receives nothing but the finished report.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        string? content = null, data = null, tenant = null, db = null;
        int days = 14, top = 10;
        var csv = false;
        // Every option but --csv takes the argument after it, so the loop steps twice for those.
        // An option given twice keeps its last value.
        for (var i = 0; i < args.Length; i++)
        {
            var name = args[i];
            if (name == "--csv")
            {
                csv = true;
                continue;
            }
            if (name is not ("--content" or "--data" or "--db" or "--tenant" or "--days" or "--top"))
            {
                error.WriteLine($"Unknown option \"{name}\" for report.");
                return CommandLine.BadUsage;
            }
            // A following argument that starts with "--" counts as a missing value, so "--data
            // --csv" is reported instead of using "--csv" as the folder name.
            if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                error.WriteLine($"{name} needs a value.");
                return CommandLine.BadUsage;
            }
            var value = args[++i];
            switch (name)
            {
                case "--content": content = value; break;
                case "--data": data = value; break;
                case "--db": db = value; break;
                case "--tenant": tenant = value; break;
                case "--days" or "--top":
                    // NumberStyles.None admits digits only, so "+5", "-1" and " 7" are refused as
                    // well as 0 and 3651.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n is < 1 or > 3650)
                    {
                        error.WriteLine($"{name} must be a number from 1 to 3650, not \"{value}\".");
                        return CommandLine.BadUsage;
                    }
                    if (name == "--days") days = n;
                    else top = n;
                    break;
            }
        }
        if (content is null || !Directory.Exists(content))
        {
            error.WriteLine(content is null ? "report needs --content DIR: the folder the server serves." : $"Content folder not found: {content}");
            return CommandLine.BadUsage;
        }
        var folder = new ContentFolder(content);
        var tenants = tenant is null ? folder.Tenants() : [tenant];
        if (tenant is not null && folder.TenantPath(tenant) is null)
        {
            error.WriteLine($"No tenant \"{tenant}\" in {folder.Root}.");
            return CommandLine.BadUsage;
        }
        var dataFolder = data ?? ContentServerOptions.DefaultDataFolder;
        // This has to come before opening: for SQLite, Open creates the folder and an empty
        // database, so a mistyped --data would give a report of zeros and leave a new file behind.
        // A PostgreSQL setting has no file to look for.
        if (!PostgresDatabase.IsPostgresSetting(db) && !File.Exists(Path.Combine(dataFolder, ServerDatabase.FileName)))
        {
            error.WriteLine($"No server database in {dataFolder}: give the --data folder the server runs with, or its --db address.");
            return CommandLine.BadUsage;
        }

        ServerDatabase database;
        // Opening also runs pending schema migrations, so the queries below can count on the
        // current tables. A database with a newer schema than this program knows raises
        // InvalidOperationException and ends here as a message.
        try { database = ServerDatabase.Open(db, dataFolder); }
        catch (Exception e) when (e is IOException or ArgumentException or InvalidOperationException or DbException)
        {
            error.WriteLine(e.Message);
            return CommandLine.BadUsage;
        }
        try
        {
            // Today is one of the days, hence 1 - days: with 14 the range starts 13 days ago.
            // ToList runs the queries for all tenants now, so one that fails leaves no
            // half-written report in output.
            var summaries = tenants.Select(t => Summarise(database, folder, t, DateTime.UtcNow.Date.AddDays(1 - days), top)).ToList();
            if (csv) WriteCsv(summaries, output);
            else WriteTables(summaries, output, days);
        }
        finally
        {
            database.Close();
        }
        return CommandLine.Ok;
    }

    /// <summary>
    /// Only the per-day list is limited by since, and only the record list by top; the totals cover
    /// everything stored for the tenant.
    /// </summary>
    public static UsageSummary Summarise(ServerDatabase database, ContentFolder content, string tenant, DateTime since, int top)
    {
        using var c = database.Connect();
        var names = RecordNames(content, tenant);
        var devices = Scalar(c, "SELECT COUNT(*) FROM devices WHERE tenant = @t;", tenant);
        var reports = Scalar(c, "SELECT COUNT(*) FROM usage_reports WHERE tenant = @t;", tenant);
        // SUM gives null when there are no hours to add, and COALESCE makes that 0. SQLite hands
        // that 0 back as an integer but a real sum as a double, so the value is read untyped and
        // converted.
        var hours = Convert.ToDouble(Query(c, "SELECT COALESCE(SUM(duration_hours), 0) FROM usage_reports WHERE tenant = @t;", tenant, r => r.GetValue(0)).Single(),
            CultureInfo.InvariantCulture);
        // report_visits has no tenant column, so the tenant comes from the joined report. The
        // casts keep the sums in a type GetInt64 can read, because PostgreSQL widens a sum of
        // bigint to numeric. Without GROUP BY there is exactly one row, even for no visits, which
        // Single relies on.
        var (visits, onLocation) = Query(c, """
            SELECT CAST(COALESCE(SUM(v.visits), 0) AS BIGINT), CAST(COALESCE(SUM(v.on_location_visits), 0) AS BIGINT)
            FROM report_visits v JOIN usage_reports r ON r.id = v.report_id WHERE r.tenant = @t;
            """, tenant, r => (r.GetInt64(0), r.GetInt64(1))).Single();
        // An unsubscribed address keeps its row with the time set, so the null test is what leaves
        // it out.
        var subscribers = Scalar(c, "SELECT COUNT(*) FROM subscribers WHERE tenant = @t AND unsubscribed_utc IS NULL;", tenant);
        // Times are compared as text, which works while received_utc starts with yyyy-MM-dd: a
        // time on the first day is longer than the bare date and sorts after it, so that day
        // counts in full. A device that reports three times in a day adds three reports but one
        // device. Days without reports have no row.
        var perDay = Query(c, """
            SELECT substr(received_utc, 1, 10) AS day, COUNT(*), COUNT(DISTINCT device_id)
            FROM usage_reports WHERE tenant = @t AND received_utc >= @since GROUP BY day ORDER BY day;
            """, tenant, r => (r.GetString(0), r.GetInt64(1), r.GetInt64(2)), ("@since", since.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)));
        var topRecords = Query(c, """
            SELECT v.record_id, CAST(SUM(v.visits) AS BIGINT) AS total, CAST(SUM(v.on_location_visits) AS BIGINT)
            FROM report_visits v JOIN usage_reports r ON r.id = v.report_id WHERE r.tenant = @t
            GROUP BY v.record_id ORDER BY total DESC, v.record_id LIMIT @top;
            """, tenant, r => (Convert.ToInt32(r.GetValue(0), CultureInfo.InvariantCulture), names.GetValueOrDefault(Convert.ToInt32(r.GetValue(0), CultureInfo.InvariantCulture), ""),
                r.GetInt64(1), r.GetInt64(2)), ("@top", (long)top));
        return new UsageSummary(tenant, devices, reports, hours, visits, onLocation, subscribers, perDay, topRecords);
    }

    /// <summary>
    /// Record ID → its type, ID and entry name, from the tenant's published documents. Visits come
    /// by ID alone and each type numbers its records, so an ID two types share names both
    /// ("Site 202 site-mill / Walks 202 River walk").
    /// </summary>
    static Dictionary<int, string> RecordNames(ContentFolder content, string tenant)
    {
        var found = new SortedDictionary<int, List<string>>();
        if (content.TenantPath(tenant) is not { } path) return [];
        // Sorting by type name fixes the order in which types sharing an ID are joined into one
        // name.
        foreach (var (document, file) in ContentFolder.DocumentsIn(Path.Combine(path, ContentFolder.PublishedFolder)).OrderBy(d => TypeName(d.Key), StringComparer.Ordinal))
        {
            var type = TypeName(document);
            // Names are an extra: a file that can't be read or parsed is passed over, and its
            // records appear by number only. Parsing finishes before the first record is added, so
            // malformed JSON adds no names.
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
                if (doc.RootElement.ValueKind != JsonValueKind.Array) continue;
                foreach (var record in doc.RootElement.EnumerateArray())
                {
                    if (record.ValueKind == JsonValueKind.Object && record.TryGetProperty("ID", out var id) && id.TryGetInt32(out var n) &&
                        record.TryGetProperty("EntryName", out var entry) && entry.ValueKind == JsonValueKind.String)
                    {
                        if (!found.TryGetValue(n, out var list)) found[n] = list = [];
                        list.Add($"{type} {n.ToString(CultureInfo.InvariantCulture)} {entry.GetString()}");
                    }
                }
            }
            catch (Exception e) when (e is JsonException or IOException) { }
        }
        return found.ToDictionary(f => f.Key, f => string.Join(" / ", f.Value));
    }

    /// <summary>"Tarnwick.Appframework.AF_UITemplate_Site" → "Site"; a variant of a type ("…_Article.Walks") by its own name.</summary>
    internal static string TypeName(string document)
    {
        // "…_UITemplate_Article.Walks" is first cut to "Article.Walks", then to "Walks". Without
        // the marker the whole name goes to the second cut, and a dot at the very end is left
        // alone.
        var at = document.LastIndexOf("_UITemplate_", StringComparison.Ordinal);
        var name = at >= 0 ? document[(at + "_UITemplate_".Length)..] : document;
        var dot = name.LastIndexOf('.');
        return dot >= 0 && dot < name.Length - 1 ? name[(dot + 1)..] : name;
    }

    static void WriteTables(List<UsageSummary> summaries, TextWriter output, int days)
    {
        // Colours and escape sequences are off, so the tables stay plain text when output is a
        // file or a pipe.
        var console = AnsiConsole.Create(new AnsiConsoleSettings
        {
            Out = new AnsiConsoleOutput(output),
            Ansi = AnsiSupport.No,
            ColorSystem = ColorSystemSupport.NoColors,
            Interactive = InteractionSupport.No,
        });
        if (summaries.Count == 0) console.WriteLine("No tenants in the content folder.");
        foreach (var s in summaries)
        {
            var totals = new Table().Title($"Usage of {s.Tenant}").AddColumns("", "Count");
            totals.Columns[1].RightAligned();
            totals.AddRow("Devices", N(s.Devices));
            totals.AddRow("Reports", N(s.Reports));
            totals.AddRow("Hours of use", s.Hours.ToString("0.##", CultureInfo.InvariantCulture));
            totals.AddRow("Visits", N(s.Visits));
            // The share is left out when there are no visits, which avoids dividing zero by zero;
            // 30 of 120 visits shows as "30 (25%)".
            totals.AddRow("Visits on location", N(s.OnLocationVisits) + (s.Visits > 0 ? $" ({100.0 * s.OnLocationVisits / s.Visits:0}%)" : ""));
            totals.AddRow("Subscribers", N(s.Subscribers));
            console.Write(totals);

            var perDay = new Table().Title($"Reports per day (last {days} days, UTC)").AddColumns("Day", "Reports", "Devices");
            foreach (var (day, reports, devices) in s.ReportsPerDay) perDay.AddRow(day, N(reports), N(devices));
            if (s.ReportsPerDay.Count == 0) perDay.AddRow("(none)", "", "");
            console.Write(perDay);

            var records = new Table().Title("Most visited records").AddColumns("Record", "Name", "Visits", "On location");
            // AddRow reads square brackets as markup, so a name such as "Mill [ruin]" must be
            // escaped to be shown as written.
            foreach (var (id, name, visits, onLocation) in s.TopRecords) records.AddRow(N(id), Markup.Escape(name), N(visits), N(onLocation));
            if (s.TopRecords.Count == 0) records.AddRow("(none)", "", "", "");
            console.Write(records);
        }
    }

    /// <summary>One row per figure: section, key, name, value.</summary>
    static void WriteCsv(List<UsageSummary> summaries, TextWriter output)
    {
        // Record names come from content: one that starts like a formula must not run in a spreadsheet.
        using var csv = CsvWriter.Create(output, new CsvWriterOptions { Injection = CsvInjection.Escape, FormatProvider = CultureInfo.InvariantCulture }, leaveOpen: true);
        foreach (var h in new[] { "tenant", "section", "key", "name", "value" }) csv.WriteField(h);
        csv.EndRecord();
        // Fields go out in the order of the header above, so a new column has to be added in both
        // places. Numbers are written in the invariant culture, with a point for decimals on any
        // machine.
        void Row(string tenant, string section, string key, string name, object value)
        {
            csv.WriteField(tenant);
            csv.WriteField(section);
            csv.WriteField(key);
            csv.WriteField(name);
            csv.WriteField(Convert.ToString(value, CultureInfo.InvariantCulture));
            csv.EndRecord();
        }
        foreach (var s in summaries)
        {
            Row(s.Tenant, "total", "devices", "", s.Devices);
            Row(s.Tenant, "total", "reports", "", s.Reports);
            // Rounding hides the noise of adding doubles: 0.30000000000000004 is written as 0.3.
            Row(s.Tenant, "total", "hours", "", Math.Round(s.Hours, 2));
            Row(s.Tenant, "total", "visits", "", s.Visits);
            Row(s.Tenant, "total", "visits_on_location", "", s.OnLocationVisits);
            Row(s.Tenant, "total", "subscribers", "", s.Subscribers);
            foreach (var (day, reports, devices) in s.ReportsPerDay)
            {
                Row(s.Tenant, "reports_per_day", day, "reports", reports);
                Row(s.Tenant, "devices_per_day", day, "devices", devices);
            }
            foreach (var (id, name, visits, onLocation) in s.TopRecords)
            {
                // The ID is written without the thousands separators the tables use, so it can be
                // matched against other data.
                Row(s.Tenant, "record_visits", id.ToString(CultureInfo.InvariantCulture), name, visits);
                Row(s.Tenant, "record_visits_on_location", id.ToString(CultureInfo.InvariantCulture), name, onLocation);
            }
        }
        csv.Flush();
    }

    static string N(long n) => n.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>
    /// For queries that return one row with a non-null integer, as COUNT does; no row or a second
    /// one makes Single throw.
    /// </summary>
    static long Scalar(DbConnection c, string sql, string tenant) => Query(c, sql, tenant, r => r.GetInt64(0)).Single();

    static List<T> Query<T>(DbConnection c, string sql, string tenant, Func<DbDataReader, T> read, params (string Name, object Value)[] extra) =>
        Sql.Rows(c, null, sql, read, [("@t", tenant), .. extra.Select(e => (e.Name, (object?)e.Value))]);
}
