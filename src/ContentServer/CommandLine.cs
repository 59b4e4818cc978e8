/*
 * Turns the executable's arguments into one action and an exit code. RunAsync looks at the first
 * argument: help and the named commands are handled at once, and anything else is read as options
 * for serving. TryParseServe then checks those options and builds a ContentServerOptions, with
 * which the host is started and kept running until shutdown. Output and error text go to the
 * writers passed in, and the exit codes are shared with the other commands, such as BundleCommand.
 */
using System.Globalization;
using Microsoft.Extensions.Logging;

namespace Tarnwick.ContentServer;

/// <summary>The executable's commands: serve a content folder, or validate one.</summary>
public static class CommandLine
{
    public const int Ok = 0;
    /// <summary>
    /// The command ran, but the content was at fault: validate found problems, or bundle met an
    /// unfit file or could not read or write one.
    /// </summary>
    public const int ContentProblems = 1;
    /// <summary>
    /// Covers more than mistyped arguments: a missing folder and a server that fails to start
    /// return it as well.
    /// </summary>
    public const int BadUsage = 2;

    /// <summary>The environment setting that names the database when --db does not.</summary>
    public const string DatabaseVariable = "TARNWICK_DB";

    public const string Usage = """
        Tarnwick content server

        Usage:
          Tarnwick.ContentServer --content DIR [--host ADDRESS] [--port N] [--data DIR]
                                 [--public-url URL] [--timezone ZONE] [--min-version V]
                                 [--new-device-limit N] [--checkin-limit N]
                                 [--db URL] [--trusted-proxy ADDRESS[,ADDRESS...]]
          Tarnwick.ContentServer validate DIR
          Tarnwick.ContentServer bundle FOLDER OUT.bundle
          Tarnwick.ContentServer --help

        Serving:
          --content DIR     content folder, one sub-folder per tenant (see content/README.md)
          --host ADDRESS    IP address to listen on, "localhost", or "*" for all (default 127.0.0.1)
          --port N          port to listen on, 0 for a free one (default 8080)
          --data DIR        folder for the server's database (default: the user's local app data)
          --db URL          keep the data in PostgreSQL instead, shared by several servers:
                            postgres://user@host:port/database (the password from PGPASSWORD or
                            ~/.pgpass rather than in the address); also TARNWICK_DB
          --trusted-proxy A reverse proxies (addresses or networks such as 10.0.0.0/8) whose
                            X-Forwarded-For names the client; from other peers it is ignored
          --public-url URL  base address written into documents for {{media}} and {{server}},
                            ending in "/" (default: the address each request came in on)
          --timezone ZONE   time zone of the devices' "LastLocal" times (default: this machine's)
          --min-version V   apps reporting an older version are asked to update (e.g. 1.4.0)
          --new-device-limit N  check-ins that register a new device, per client address and
                            10 minutes (default 100)
          --checkin-limit N check-ins per known device and hour (default 20; a device checks in
                            at each start and every 15 minutes)

        validate DIR        checks every document under DIR; exit code 1 when anything is wrong
        bundle FOLDER OUT   packs the folder's models (.glb), pictures and clips into an asset bundle
        """ + "\n" + ReportCommand.Usage + PublishCommand.Usage + "\n" + Tiles.TilesCommand.Usage;

    /// <summary>
    /// Command names match exactly, case included, and only in first place; the command gets the
    /// arguments after its name. Help is likewise known only there: after other options, --help is
    /// refused as an unknown option.
    /// </summary>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error, CancellationToken cancel = default)
    {
        if (args.Length > 0 && args[0] is "--help" or "-h" or "help")
        {
            output.WriteLine(Usage);
            return Ok;
        }
        if (args.Length > 0 && args[0] == "validate") return Validate(args[1..], output, error);
        if (args.Length > 0 && args[0] == "report") return ReportCommand.Run(args[1..], output, error);
        if (args.Length > 0 && args[0] == "bundle") return BundleCommand.Run(args[1..], output, error);
        if (args.Length > 0 && args[0] == "publish") return PublishCommand.Run(args[1..], output, error);
        if (args.Length > 0 && args[0] == "tiles") return Tiles.TilesCommand.Run(args[1..], output, error);
        // The word serve is optional, so "serve --content DIR" and "--content DIR" parse alike.
        // With no arguments at all, parsing fails on the missing --content and the user is pointed
        // to --help.
        var start = args.Length > 0 && args[0] == "serve" ? 1 : 0;
        if (!TryParseServe(args[start..], out var options, out var problem))
        {
            error.WriteLine(problem);
            error.WriteLine("Run with --help for the options.");
            return BadUsage;
        }

        ContentServerHost host;
        // These exception types become a one-line message and an exit code; others, including a
        // cancellation during the start, pass on to the caller. Parsing has succeeded by now, so
        // options is not null.
        try { host = await ContentServerHost.StartAsync(options!, cancel); }
        catch (Exception e) when (e is IOException or ArgumentException or InvalidOperationException or System.Data.Common.DbException)
        {
            error.WriteLine("Cannot start: " + e.Message);
            return BadUsage;
        }
        // Disposes the host however the wait ends, by a normal shutdown or by an exception.
        await using (host)
        {
            output.WriteLine($"Serving {Path.GetFullPath(options!.ContentFolder)} at {host.BaseUrl} ({host.Database.Kind} database {host.Database.Location}). Press Ctrl+C to stop.");
            await host.WaitForShutdownAsync(cancel);
        }
        return Ok;
    }

    /// <summary>
    /// Findings are the command's result, so they go to the normal output; the error writer gets
    /// only misuse. One finding is enough for ContentProblems, and the closing line gives the
    /// counts either way.
    /// </summary>
    static int Validate(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length != 1 || args[0].StartsWith('-'))
        {
            error.WriteLine("validate needs exactly one content folder: validate DIR");
            return BadUsage;
        }
        if (!Directory.Exists(args[0]))
        {
            error.WriteLine($"Content folder not found: {args[0]}");
            return BadUsage;
        }
        var summary = ContentValidator.Validate(args[0]);
        foreach (var problem in summary.Problems) output.WriteLine(problem);
        output.WriteLine(summary.Problems.Count == 0
            ? $"Content is valid: {summary.Documents} documents, {summary.MediaReferences} media references."
            : $"{summary.Problems.Count} problem(s) in {summary.Documents} documents.");
        return summary.Problems.Count == 0 ? Ok : ContentProblems;
    }

    /// <summary>
    /// Reads name and value pairs, then checks them together and fills in defaults. On true,
    /// options is set and problem is empty; on false, options is null and problem holds one
    /// sentence for the user, about the first fault met. A single-value option given twice keeps
    /// its last value, while --trusted-proxy adds to its list. Only the content folder's existence
    /// is checked on disk.
    /// </summary>
    public static bool TryParseServe(string[] args, out ContentServerOptions? options, out string problem)
    {
        options = null;
        problem = "";
        string? content = null, host = null, data = null, publicUrl = null, zone = null, minVersion = null;
        // Read first so that --db replaces it. A blank --db value also replaces it and leaves
        // Database null, which is a way to ignore the variable for one run.
        string? database = Environment.GetEnvironmentVariable(DatabaseVariable);
        var proxies = new List<string>();
        int? port = null, newDeviceLimit = null, checkInLimit = null;
        for (var i = 0; i < args.Length; i++)
        {
            var name = args[i];
            if (name is not ("--content" or "--host" or "--port" or "--data" or "--public-url" or "--timezone" or "--min-version"
                or "--new-device-limit" or "--checkin-limit" or "--db" or "--trusted-proxy"))
            {
                problem = $"Unknown option \"{name}\".";
                return false;
            }
            // A following option counts as a missing value: in "--host --port 80" the error names
            // --host instead of taking --port as the address. A value with a single dash gets
            // through to the checks below.
            if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                problem = $"{name} needs a value.";
                return false;
            }
            // Steps onto the value, so the loop's own increment lands on the next name: for
            // "--port 0 --host *", i goes 0, 1, then 2.
            var value = args[++i];
            switch (name)
            {
                case "--content": content = value; break;
                case "--host": host = value; break;
                case "--data": data = value; break;
                case "--public-url": publicUrl = value; break;
                case "--timezone": zone = value; break;
                case "--min-version": minVersion = value; break;
                case "--db": database = value; break;
                case "--trusted-proxy": proxies.AddRange(value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)); break;
                case "--port":
                    // NumberStyles.None allows digits only, so "-1", "+80" and " 80" fail to
                    // parse, as does a number too large for an int. That leaves just the upper
                    // bound to test; 0 is valid and asks for a free port.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var p) || p > 65535)
                    {
                        problem = $"--port must be a number from 0 to 65535, not \"{value}\".";
                        return false;
                    }
                    port = p;
                    break;
                case "--new-device-limit" or "--checkin-limit":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var limit) || limit < 1)
                    {
                        problem = $"{name} must be a whole number of 1 or more, not \"{value}\".";
                        return false;
                    }
                    if (name == "--new-device-limit") newDeviceLimit = limit;
                    else checkInLimit = limit;
                    break;
            }
        }
        if (content is null)
        {
            problem = "--content is required: the folder that holds the tenants' content.";
            return false;
        }
        if (!Directory.Exists(content))
        {
            problem = $"Content folder not found: {content}";
            return false;
        }
        // The closing slash is required because paths are appended to the base as plain text, as
        // AllFiles.List does with the tenant name. The scheme test also turns away absolute
        // addresses of other sorts, such as file ones.
        if (publicUrl is not null && (!Uri.TryCreate(publicUrl, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") || !publicUrl.EndsWith('/')))
        {
            problem = $"--public-url must be an http or https address ending in \"/\", not \"{publicUrl}\".";
            return false;
        }
        var deviceZone = TimeZoneInfo.Local;
        // A failed lookup overwrites deviceZone with null, but the method returns at once, so the
        // zone is set whenever the options are built.
        if (zone is not null && !TimeZoneInfo.TryFindSystemTimeZoneById(zone, out deviceZone))
        {
            problem = $"Unknown time zone \"{zone}\".";
            return false;
        }
        // Built only to read the limits the options class sets for itself, so their values need
        // not be repeated in this method.
        var defaults = new ContentServerOptions { ContentFolder = content };
        options = new ContentServerOptions
        {
            Database = string.IsNullOrWhiteSpace(database) ? null : database,
            NewDeviceLimit = newDeviceLimit ?? defaults.NewDeviceLimit,
            CheckInLimit = checkInLimit ?? defaults.CheckInLimit,
            ContentFolder = content,
            Host = host ?? "127.0.0.1",
            Port = port ?? 8080,
            DataFolder = data ?? ContentServerOptions.DefaultDataFolder,
            PublicUrl = publicUrl,
            DeviceTimeZone = deviceZone!,
            MinimumAppVersion = minVersion,
            ConfigureLogging = logging => logging.AddSimpleConsole(o => o.SingleLine = true).SetMinimumLevel(LogLevel.Information).AddFilter("Microsoft", LogLevel.Warning),
        };
        foreach (var proxy in proxies) options.TrustedProxies.Add(proxy);
        // Checks the address whether it came from --db or the environment; blank text means no
        // setting and passes. As options is already built here, this failure and the next must set
        // it back to null to keep the rule that false comes with no options.
        if (database is not null && !string.IsNullOrWhiteSpace(database) && !PostgresDatabase.IsPostgresSetting(database))
        {
            problem = $"--db must be a PostgreSQL address such as postgres://user@host:5432/tarnwick, not \"{database}\".";
            options = null;
            return false;
        }
        // Host names other than localhost are refused, since the rest must parse as an IP address;
        // nothing is looked up in DNS.
        if (host is not null && host != "*" && host != "localhost" && !System.Net.IPAddress.TryParse(host, out _))
        {
            problem = $"--host must be an IP address, \"localhost\" or \"*\", not \"{host}\".";
            options = null;
            return false;
        }
        return true;
    }
}
