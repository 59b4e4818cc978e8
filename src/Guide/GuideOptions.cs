/*
 * Turns the command line into one immutable options record, or into an error text. Parse walks the
 * arguments once from left to right, and each option replaces the record with a changed copy, so a
 * repeated option keeps its last value. Bad values throw FormatException inside the loop, and
 * Parse hands back the message instead of letting it escape. Scene names and the content folder
 * are not looked up here; GuideProgram.Run does that later and prints its own errors.
 */
using System.Globalization;

namespace Tarnwick.Guide;

/// <summary>The desktop program's command line.</summary>
public sealed record GuideOptions
{
    /// <summary>
    /// Null lets GuideProgram.Run take the address from the deployment settings, and start the
    /// embedded server if they have none.
    /// </summary>
    public string? Server { get; init; }
    /// <summary>
    /// When null, the settings' public address is used only if the server came from the settings
    /// too.
    /// </summary>
    public string? PublicServer { get; init; }
    public string? DataDir { get; init; }
    /// <summary>
    /// Null leaves the choice to the platform, except that Run counts the embedded server as
    /// reachable over the local network.
    /// </summary>
    public string? Network { get; init; }
    /// <summary>
    /// An index into MainScene.Languages; null when the option was not given.
    /// </summary>
    public int? Language { get; init; }
    public string Scene { get; init; } = "main";
    /// <summary>
    /// The words after the scene name, up to the next argument starting with "--".
    /// </summary>
    public IReadOnlyList<string> SceneArgs { get; init; } = [];
    public bool Headless { get; init; }
    public double? QuitAfter { get; init; }
    public string? Screenshot { get; init; }
    public string? Script { get; init; }
    /// <summary>
    /// Run reads it only when neither the command line nor the settings name a server.
    /// </summary>
    public string? Content { get; init; }
    public bool Help { get; init; }
    /// <summary>Every log line on the terminal too, the sound library's included; without it the terminal shows warnings and errors.</summary>
    public bool Verbose { get; init; }
    /// <summary>Where positions come from; none by default (see the README).</summary>
    public Tarnwick.Engine.LocationSourceChoice Location { get; init; } = new();
    public Tarnwick.Engine.LocationPermission LocationPermission { get; init; } = Tarnwick.Engine.LocationPermission.Granted;

    /// <summary>
    /// Parse does not read this text, so an option added to its switch must be described here by
    /// hand.
    /// </summary>
    public const string Usage = """
        Usage: dotnet run --project src/Guide -- [options]

          --server URL          content server base URL (default: an embedded server on the demo content)
          --public-server URL   public base URL of the same content service
          --content DIR         content folder for the embedded server (default: content/demo)
          --data-dir DIR        keep data and cache under DIR instead of the XDG folders
          --network MODE        none, carrier or local (default: detected)
          --lang N              content language: 0 English, 1 Français (default: asked at the first start)
          --location SOURCE     where positions come from (default: none, no location):
                                  gpsd[:HOST:PORT]  a gpsd daemon (default 127.0.0.1:2947)
                                  gpx:FILE[@SPEED][,once]  replay a GPX track, SPEED times its pace, looped unless ,once
                                  nmea:FILE[@SPEED][,once] replay a log of NMEA RMC/GGA sentences the same way
                                  keys[:LAT,LON]    walk with the arrow keys, 10 m a press; F8 drops the fix
                                  fixed:LAT,LON     stay at one place
                                  none              no location service
                                The compass turns with Page Up and Page Down.
          --location-permission ANSWER  granted, denied or ask (asked at first use, then granted); default granted
          --scene NAME [ARGS]   start in a developer scene (gallery; media; ar [planes|poster]; record TYPE ID)
          --headless            run without a window, on the real clock
          --quit-after SECONDS  quit after this many seconds
          --screenshot FILE     save a PNG of the window when quitting (with --quit-after)
          --script FILE         drive the app from a file of steps (tap, wait-state, screenshot...)
          --verbose             show every log line here (the log file in the data folder always has them)
          --help                show this text
        """;

    /// <summary>Parses arguments; answers an error text instead of options for a bad command line.</summary>
    public static (GuideOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var o = new GuideOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // Moves the loop's own index, so a case must call it once per value. For "--lang 1" at
            // index 0 it returns args[1] and leaves i at 1, and the loop goes on at 2.
            string Value()
            {
                // "--server --headless" is an error, not a server named "--headless". A single
                // dash passes, so negative numbers reach the option's own check.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new FormatException($"{a} needs a value.");
                return args[++i];
            }
            try
            {
                switch (a)
                {
                    // Parsing goes on after this, so a bad option later in the line still gives an
                    // error instead of help.
                    case "--help" or "-h": o = o with { Help = true }; break;
                    case "--headless": o = o with { Headless = true }; break;
                    case "--verbose": o = o with { Verbose = true }; break;
                    case "--server": o = o with { Server = AbsoluteUrl(a, Value()) }; break;
                    case "--public-server": o = o with { PublicServer = AbsoluteUrl(a, Value()) }; break;
                    case "--content": o = o with { Content = Value() }; break;
                    case "--data-dir": o = o with { DataDir = Value() }; break;
                    case "--screenshot": o = o with { Screenshot = Value() }; break;
                    case "--script": o = o with { Script = Value() }; break;
                    case "--network":
                        var n = Value();
                        // The comparison is case-sensitive: "Local" is refused.
                        if (n is not ("none" or "carrier" or "local")) throw new FormatException($"--network takes none, carrier or local, not '{n}'.");
                        o = o with { Network = n };
                        break;
                    case "--location": o = o with { Location = Tarnwick.Engine.LocationSourceChoice.Parse(Value()) }; break;
                    case "--location-permission":
                        var p = Value();
                        o = o with
                        {
                            LocationPermission = p switch
                            {
                                "granted" => Tarnwick.Engine.LocationPermission.Granted,
                                "denied" => Tarnwick.Engine.LocationPermission.Denied,
                                "ask" => Tarnwick.Engine.LocationPermission.Ask,
                                _ => throw new FormatException($"--location-permission takes granted, denied or ask, not '{p}'."),
                            },
                        };
                        break;
                    case "--lang":
                        var l = Value();
                        var languages = MainScene.Languages;
                        // NumberStyles.None takes digits only, so "-1" fails to parse and li is
                        // never negative; only the upper bound needs a test. With two languages,
                        // "2" is refused.
                        if (!int.TryParse(l, NumberStyles.None, CultureInfo.InvariantCulture, out var li) || li >= languages.Length)
                            throw new FormatException($"--lang takes a language index, not '{l}': {string.Join(", ", languages.Select((n, k) => $"{k} {n}"))}.");
                        o = o with { Language = li };
                        break;
                    case "--quit-after":
                        var q = Value();
                        // The invariant culture reads "2.5" the same under every system locale.
                        if (!double.TryParse(q, NumberStyles.Float, CultureInfo.InvariantCulture, out var qs) || qs <= 0 || double.IsInfinity(qs))
                            throw new FormatException($"--quit-after takes a number of seconds above 0, not '{q}'.");
                        o = o with { QuitAfter = qs };
                        break;
                    case "--scene":
                        var name = Value();
                        // Takes words greedily: "--scene record TYPE 5 --headless" gives TYPE and
                        // 5, leaving i on the 5 so the loop reads "--headless" next.
                        var rest = new List<string>();
                        while (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) rest.Add(args[++i]);
                        o = o with { Scene = name, SceneArgs = rest };
                        break;
                    default:
                        throw new FormatException($"Unknown option '{a}'.");
                }
            }
            catch (FormatException e)
            {
                // The first error ends parsing, and the options gathered so far are dropped.
                return (null, e.Message);
            }
        }
        // Tested after the loop, so the two options may come in either order.
        if (o.Screenshot is not null && o.QuitAfter is null) return (null, "--screenshot needs --quit-after.");
        return (o, null);
    }

    static string AbsoluteUrl(string option, string value)
    {
        // The scheme test is needed because other absolute addresses, such as file: or ftp: ones,
        // parse as well.
        if (!Uri.TryCreate(value, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps))
            throw new FormatException($"{option} takes an http or https address, not '{value}'.");
        return value.EndsWith('/') ? value : value + "/";
    }
}
