/*
 * Turns the command line into one settings object for the rest of the server, and finds the folder
 * the game's content is loaded from. Parse starts from the property defaults, overwrites them
 * option by option, then checks the listening addresses. Its local readers throw FormatException,
 * which Parse turns into a null result with a message, so callers test for null instead of
 * catching. ResolveContent is called later and looks at the disk only when no folder was given.
 */
using System.Globalization;

namespace Quillmoor.Server;

/// <summary>The server's command line.</summary>
public sealed class ServerOptions
{
    public const string Usage = """
        usage: Quillmoor.Server [options]
          --urls URLS                   where to listen (default http://127.0.0.1:5080; ';' between several)
          --database PATH               the SQLite file (default quillmoor-server.db in the working folder)
          --postgres CONNECTION         use PostgreSQL instead, e.g. "Host=/run/postgresql;Database=quillmoor;Username=quillmoor"
                                        (or set QUILLMOOR_SERVER_POSTGRES)
          --content DIR                 the game's content folder (default: the one beside the server)
          --per-address N               requests a minute from one address (default 600)
          --registrations-per-address N new players an hour from one address (default 20)
          --per-player N                score and achievement writes a minute by one player (default 120)
          --bench                       run the load benchmark (SQLite, and PostgreSQL when a connection is given) and exit
          --help                        show this text
        """;

    public string Urls { get; set; } = "http://127.0.0.1:5080";

    public string DatabasePath { get; set; } = "quillmoor-server.db";

    /// <summary>
    /// Null selects SQLite at DatabasePath; any other value takes precedence over that path.
    /// </summary>
    public string? Postgres { get; set; }

    public string? ContentDir { get; set; }

    public int PerAddressPerMinute { get; set; } = 600;

    public int RegistrationsPerAddressPerHour { get; set; } = 20;

    public int PlayerWritesPerMinute { get; set; } = 120;

    /// <summary>Request bodies are refused past this many bytes.</summary>
    public int MaxBodyBytes { get; set; } = 1024;

    public bool Bench { get; set; }

    public bool Help { get; set; }

    /// <summary>Arguments after --bench, for the benchmark.</summary>
    public List<string> BenchArgs { get; } = [];

    public static ServerOptions? Parse(IReadOnlyList<string> args, out string error)
    {
        // The environment is read first so that --postgres can override it; a variable set to
        // nothing counts as unset.
        var o = new ServerOptions { Postgres = Environment.GetEnvironmentVariable("QUILLMOOR_SERVER_POSTGRES") is { Length: > 0 } env ? env : null };
        error = string.Empty;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string Next()
            {
                if (i + 1 >= args.Count)
                {
                    throw new FormatException(arg + " needs a value");
                }

                // Advances the loop's own index, so the next round starts after the value.
                // Whatever follows is taken as it stands: "--database --help" names a file
                // "--help" and shows no help.
                return args[++i];
            }

            int Count()
            {
                var text = Next();
                // NumberStyles.None allows digits only, so "-5", "+5", "1,000" and " 5" are
                // refused, as are 0 and numbers too large for an int.
                return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
                    ? n
                    : throw new FormatException(arg + " needs a whole number above 0, not '" + text + "'");
            }

            try
            {
                switch (arg)
                {
                    case "--urls": o.Urls = Next(); break;
                    case "--database": o.DatabasePath = Next(); break;
                    case "--postgres": o.Postgres = Next(); break;
                    case "--content": o.ContentDir = Next(); break;
                    case "--per-address": o.PerAddressPerMinute = Count(); break;
                    case "--registrations-per-address": o.RegistrationsPerAddressPerHour = Count(); break;
                    case "--per-player": o.PlayerWritesPerMinute = Count(); break;
                    case "--bench":
                        o.Bench = true;
                        // Everything after --bench goes to the benchmark unread, so server options
                        // must come before it. Returning here also passes over the address check
                        // below.
                        o.BenchArgs.AddRange(args.Skip(i + 1));
                        return o;
                    // Parsing goes on, so a bad option after --help still gives an error instead
                    // of the help text.
                    case "--help" or "-h": o.Help = true; break;
                    default: throw new FormatException("unknown option '" + arg + "'");
                }
            }
            catch (FormatException e)
            {
                error = e.Message;
                return null;
            }
        }

        foreach (var url in o.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Uri.TryCreate(url.Replace("*", "0.0.0.0", StringComparison.Ordinal).Replace("+", "0.0.0.0", StringComparison.Ordinal), UriKind.Absolute, out var uri)
                || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                error = "--urls: '" + url + "' is not an http or https address";
                return null;
            }
        }

        return o;
    }

    /// <summary>The content folder given, or the game's content beside the server (or in the working folder).</summary>
    public string ResolveContent()
    {
        if (ContentDir is { Length: > 0 })
        {
            return ContentDir;
        }

        foreach (var dir in new[] { Path.Combine(AppContext.BaseDirectory, "content"), Path.Combine(Environment.CurrentDirectory, "content") })
        {
            if (File.Exists(Path.Combine(dir, "GameVersion.json")))
            {
                return dir;
            }
        }

        // Reached when neither folder holds the marker file; the path is returned regardless,
        // leaving the failure to whoever loads from it.
        return Path.Combine(AppContext.BaseDirectory, "content");
    }
}
