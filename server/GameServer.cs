/*
 * Builds the web application that exposes a GameStore over HTTP under the limits of GameRules.
 * Build sets up Kestrel, logging, rate limits and error answers, then maps the routes; the caller
 * starts the returned app. A request passes the rate limiter first, then its handler checks the
 * input step by step and calls the store only with values that passed. Authorize, ReadBody and
 * Query hand back either a usable value or a sign of refusal, which the handler must test before
 * going on. Refusals are made by Error, and Write sends them where no handler result exists.
 */
using System.Data.Common;
using System.Globalization;
using System.Net;
using System.Text.Json;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.RateLimiting;

namespace Quillmoor.Server;

/// <summary>
/// The game service's HTTP interface, JSON in and out:
/// <list type="bullet">
/// <item><c>POST /v1/players</c> {"name"} answers {"id", "secret"} (201).</item>
/// <item><c>PUT /v1/players/{id}/scores/{board}</c> {"score"} with <c>Authorization: Bearer SECRET</c> keeps the best.</item>
/// <item><c>PUT /v1/players/{id}/achievements/{achievement}</c> {"progress"} (percent) keeps the highest.</item>
/// <item><c>GET /v1/boards/{board}?top=N</c> and <c>GET /v1/boards/{board}/around/{id}?n=K</c> answer {"board", "rows": [{"rank", "id", "name", "score"}]}.</item>
/// <item><c>GET /health</c>.</item>
/// </list>
/// Every refusal is {"error": code, "message": text} with its status code.
/// </summary>
public static class GameServer
{
    /// <summary>
    /// Used for both the check and the refusal text. The benchmark asks for top=100, so a lower
    /// value here would make its reads fail with 400.
    /// </summary>
    public const int MAX_TOP = 100;
    public const int MAX_AROUND = 50;

    /// <summary>
    /// The handlers capture rules and store for the life of the app, so the store must stay open
    /// until the app has stopped. Build does not dispose it.
    /// </summary>
    public static WebApplication Build(ServerOptions options, GameRules rules, GameStore store)
    {
        // Empty Args keep the host from reading the command line as configuration, and the content
        // root does not depend on the directory the program is started from.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseUrls(options.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries));
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            // Kestrel's own cap is set above the one ReadBody applies, so that a body slightly too
            // large still gets the JSON refusal. The 4L makes the product a long, which a large
            // MaxBodyBytes cannot overflow as it could an int.
            k.Limits.MaxRequestBodySize = options.MaxBodyBytes * 4L;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
        });
        // Clearing must come first, or it would remove the console logger added on the next line
        // as well.
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        builder.Services.AddRateLimiter(o => ConfigureLimits(o, options));

        var app = builder.Build();
        // Registered first so that it wraps what follows, including the handlers. They let storage
        // exceptions pass through to here instead of catching them.
        app.UseExceptionHandler(a => a.Run(async ctx =>
        {
            var error = ctx.Features.Get<IExceptionHandlerFeature>()?.Error;
            var log = ctx.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Quillmoor.Server");
            // Storage failures, also those wrapped in an InvalidOperationException, become 503 so
            // that a client knows to try again. Anything else is a 500 whose details go to the log
            // and not to the client.
            if (error is DbException or TimeoutException or System.Net.Sockets.SocketException or InvalidOperationException { InnerException: DbException })
            {
                log.LogError("storage failed on {Method} {Path}: {Message}", ctx.Request.Method, ctx.Request.Path, error.Message);
                await Write(ctx, Error(503, "storage_unavailable", "the server's storage cannot be reached; try again later"));
            }
            else
            {
                log.LogError(error, "failed on {Method} {Path}", ctx.Request.Method, ctx.Request.Path);
                await Write(ctx, Error(500, "server_error", "the server failed on this request"));
            }
        }));
        // Runs for error responses that have no body yet, such as an unmatched path (404) or a
        // wrong method (405), and gives them the same JSON shape. Refusals from the handlers
        // already have a body and are left as they are.
        app.UseStatusCodePages(async ctx =>
        {
            var status = ctx.HttpContext.Response.StatusCode;
            await Write(ctx.HttpContext, status switch
            {
                404 => Error(404, "not_found", "there is nothing at " + ctx.HttpContext.Request.Path),
                405 => Error(405, "method_not_allowed", ctx.HttpContext.Request.Method + " is not used at " + ctx.HttpContext.Request.Path),
                413 => Error(413, "body_too_large", "the request body is over " + options.MaxBodyBytes.ToString(CultureInfo.InvariantCulture) + " bytes"),
                _ => Error(status, "http_" + status.ToString(CultureInfo.InvariantCulture), "the request was refused"),
            });
        });
        app.UseRateLimiter();

        // Both calls reach the storage, so when it is down they throw and the exception handler
        // answers 503 instead of "ok".
        app.MapGet("/health", async () =>
        {
            await store.PingAsync();
            return Results.Json(new { status = "ok", storage = store.Kind, schema = await store.SchemaVersionAsync() });
        });

        app.MapPost("/v1/players", async (HttpContext ctx) =>
        {
            var (body, refused) = await ReadBody(ctx, options.MaxBodyBytes);
            if (refused is not null)
            {
                return refused;
            }

            // TryGetProperty throws on anything but an object; ReadBody has already refused other
            // JSON values. A missing or non-text name is 400, while a text that Names.Clean turns
            // down is 422 with its reason.
            if (!body.TryGetProperty("name", out var nameElement) || nameElement.ValueKind != JsonValueKind.String)
            {
                return Error(400, "invalid_name", "the body needs a \"name\" text");
            }

            var name = Names.Clean(nameElement.GetString(), out var reason);
            if (name is null)
            {
                return Error(422, "invalid_name", reason);
            }

            // The store receives only the hash, and this answer is the one place where the secret
            // is handed out. Authorize later checks a presented secret against that hash.
            var secret = Secrets.Create();
            var id = await store.RegisterAsync(name, Secrets.Hash(secret));
            return Results.Json(new { id, secret, name }, statusCode: 201);
        }).RequireRateLimiting("register");

        app.MapPut("/v1/players/{id}/scores/{board}", async (HttpContext ctx, string id, string board) =>
        {
            // The tuple pattern matches whatever it holds, so the real test is on denied; past
            // this block player is a checked id whose secret was right.
            if (await Authorize(ctx, store, id) is var (player, denied) && denied is not null)
            {
                return denied;
            }

            if (rules.Board(board) is not { } rule)
            {
                return Error(404, "unknown_board", "there is no board '" + board + "'");
            }

            var (body, refused) = await ReadBody(ctx, options.MaxBodyBytes);
            if (refused is not null)
            {
                return refused;
            }

            // TryGetInt64 fails for fractions such as 1.5 and for numbers beyond 64 bits, so these
            // are 400. A whole number outside the allowed range is 422.
            if (!body.TryGetProperty("score", out var s) || s.ValueKind != JsonValueKind.Number || !s.TryGetInt64(out var score))
            {
                return Error(400, "invalid_score", "the body needs a \"score\" that is a whole number");
            }

            if (score < 0)
            {
                return Error(422, "score_out_of_range", "a score cannot be below 0");
            }

            // The ceiling is passed as a function because for money it depends on the player's
            // best on the rides board, which the store holds. With a MaxRidePay of 75 and a garage
            // reward of 20, three rides allow 3 * (2 * 75 + 20) + 20 = 530, and no rides allow 20.
            var result = await store.SubmitScoreAsync(player, rule.Id, score, dependency => rules.Ceiling(rule, dependency), rules.CeilingDependsOn(rule));
            if (result.Outcome == ScoreOutcome.OutOfRange)
            {
                return Error(422, "score_out_of_range", "the board '" + rule.Id + "' holds at most " + result.Ceiling.ToString(CultureInfo.InvariantCulture) +
                                                        (rules.CeilingDependsOn(rule) is { } other ? " for this player (what the rides on '" + other + "' can pay)" : string.Empty));
            }

            // Every outcome except OutOfRange is a 200. The score sent back is the store's best,
            // which can be higher than the one submitted; improved tells the two cases apart.
            return Results.Json(new { board = rule.Id, score = result.Best, improved = result.Outcome == ScoreOutcome.Improved });
        }).RequireRateLimiting("player");

        app.MapPut("/v1/players/{id}/achievements/{achievement}", async (HttpContext ctx, string id, string achievement) =>
        {
            if (await Authorize(ctx, store, id) is var (player, denied) && denied is not null)
            {
                return denied;
            }

            if (!rules.IsAchievement(achievement))
            {
                return Error(404, "unknown_achievement", "there is no achievement '" + achievement + "'");
            }

            var (body, refused) = await ReadBody(ctx, options.MaxBodyBytes);
            if (refused is not null)
            {
                return refused;
            }

            // A number too large for a double, such as 1e999, can be read as infinity; the
            // IsFinite test refuses it here as malformed rather than as out of range.
            if (!body.TryGetProperty("progress", out var p) || p.ValueKind != JsonValueKind.Number || !p.TryGetDouble(out var progress) || !double.IsFinite(progress))
            {
                return Error(400, "invalid_progress", "the body needs a \"progress\" number (percent)");
            }

            if (progress is < 0 or > 100)
            {
                return Error(422, "progress_out_of_range", "progress is a percentage, 0 to 100");
            }

            // The answer carries the value returned by the store, which may differ from the
            // progress just sent.
            var stored = await store.SubmitProgressAsync(player, achievement, progress);
            return Results.Json(new { achievement, progress = stored });
        }).RequireRateLimiting("player");

        app.MapGet("/v1/boards/{board}", async (HttpContext ctx, string board) =>
        {
            if (rules.Board(board) is not { } rule)
            {
                return Error(404, "unknown_board", "there is no board '" + board + "'");
            }

            // Query gives 10 when top is absent and null when it is present but unusable, so a bad
            // value is refused and not silently replaced.
            if (Query(ctx, "top", 10, 1, MAX_TOP) is not { } top)
            {
                return Error(400, "invalid_query", "top is a whole number from 1 to " + MAX_TOP.ToString(CultureInfo.InvariantCulture));
            }

            return Results.Json(new { board = rule.Id, rows = Rows(await store.TopAsync(rule.Id, top)) });
        });

        app.MapGet("/v1/boards/{board}/around/{id}", async (HttpContext ctx, string board, string id) =>
        {
            if (rules.Board(board) is not { } rule)
            {
                return Error(404, "unknown_board", "there is no board '" + board + "'");
            }

            if (!TryId(id, out var player))
            {
                return Error(400, "invalid_player_id", "a player id is a whole number above 0");
            }

            if (Query(ctx, "n", 5, 0, MAX_AROUND) is not { } n)
            {
                return Error(400, "invalid_query", "n is a whole number from 0 to " + MAX_AROUND.ToString(CultureInfo.InvariantCulture));
            }

            var rows = await store.AroundAsync(rule.Id, player, n);
            // Null means the player has no row on this board. The second lookup only picks the
            // message: a player without a stored hash is unknown, any other has no score here.
            if (rows is null)
            {
                return await store.SecretHashAsync(player) is null
                    ? Error(404, "unknown_player", "there is no player " + id)
                    : Error(404, "no_score", "player " + id + " has no score on '" + rule.Id + "'");
            }

            return Results.Json(new { board = rule.Id, rows = Rows(rows) });
        });

        return app;
    }

    /// <summary>
    /// The property names are the JSON field names clients see; the benchmark reads rank and score
    /// by these names.
    /// </summary>
    private static object[] Rows(List<BoardRow> rows) => rows.Select(r => (object)new { rank = r.Rank, id = r.Id, name = r.Name, score = r.Score }).ToArray();

    /// <summary>
    /// Sets up one limiter for all requests, keyed by address, and two named policies that routes
    /// add through RequireRateLimiting; the names must match. A QueueLimit of 0 refuses excess
    /// requests at once instead of holding them.
    /// </summary>
    private static void ConfigureLimits(RateLimiterOptions o, ServerOptions options)
    {
        // The bucket allows a burst of the full limit and refills a sixth of it every 10 seconds:
        // a limit of 60 gains 10 tokens each time. Math.Max keeps the refill at 1 or more for
        // limits below 6, because the limiter rejects a refill of 0.
        o.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(ctx => RateLimitPartition.GetTokenBucketLimiter(Address(ctx), _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = options.PerAddressPerMinute,
            TokensPerPeriod = Math.Max(1, options.PerAddressPerMinute / 6),
            ReplenishmentPeriod = TimeSpan.FromSeconds(10),
            QueueLimit = 0,
            AutoReplenishment = true,
        }));
        // Counts registrations in a fixed window of an hour per address; the whole allowance
        // returns when the window ends.
        o.AddPolicy("register", ctx => RateLimitPartition.GetFixedWindowLimiter(Address(ctx), _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = options.RegistrationsPerAddressPerHour,
            Window = TimeSpan.FromHours(1),
            QueueLimit = 0,
        }));
        // Keyed by the id in the path, so a player's score and achievement writes draw on one
        // bucket. The limiter runs before the handler, so the id is still unparsed text here.
        o.AddPolicy("player", ctx => RateLimitPartition.GetTokenBucketLimiter("player " + (ctx.Request.RouteValues["id"] as string ?? string.Empty), _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = options.PlayerWritesPerMinute,
            TokensPerPeriod = Math.Max(1, options.PlayerWritesPerMinute / 6),
            ReplenishmentPeriod = TimeSpan.FromSeconds(10),
            QueueLimit = 0,
            AutoReplenishment = true,
        }));
        o.OnRejected = async (context, _) =>
        {
            // The wait is rounded up to whole seconds and is at least 1, so 2.3 becomes 3. When
            // the limiter gives no hint, 10 is used, the refill period of the token buckets.
            var seconds = context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? Math.Max(1, (int)Math.Ceiling(after.TotalSeconds)) : 10;
            context.HttpContext.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
            await Write(context.HttpContext, Error(429, "rate_limited", "too many requests; try again in " + seconds.ToString(CultureInfo.InvariantCulture) + " s"));
        };
    }

    /// <summary>
    /// Gives the partition key for the address limits. An IPv4 client seen through an IPv6 socket
    /// is mapped back to IPv4 so that it has one key either way; connections without an address
    /// share a single key.
    /// </summary>
    private static string Address(HttpContext ctx) => ctx.Connection.RemoteIpAddress is { } ip
        ? (ip.IsIPv4MappedToIPv6 ? ip.MapToIPv4() : ip).ToString()
        : IPAddress.None.ToString();

    /// <summary>The player named by the path when the request carries that player's secret; otherwise the refusal.</summary>
    private static async Task<(long Player, IResult? Denied)> Authorize(HttpContext ctx, GameStore store, string id)
    {
        // The checks that need no storage come first, so a malformed id or a missing header is
        // refused without a query.
        if (!TryId(id, out var player))
        {
            return (0, Error(400, "invalid_player_id", "a player id is a whole number above 0"));
        }

        var header = ctx.Request.Headers.Authorization.ToString();
        // "Bearer " is 7 characters long, so a header of that length or less carries no secret,
        // and header[7..] below is what follows the prefix.
        if (!header.StartsWith("Bearer ", StringComparison.Ordinal) || header.Length <= 7)
        {
            ctx.Response.Headers.WWWAuthenticate = "Bearer";
            return (0, Error(401, "missing_secret", "the request needs \"Authorization: Bearer SECRET\" with the player's secret"));
        }

        var hash = await store.SecretHashAsync(player);
        if (hash is null)
        {
            return (0, Error(404, "unknown_player", "there is no player " + id));
        }

        return Secrets.Matches(header[7..].Trim(), hash)
            ? (player, null)
            : (0, Error(403, "wrong_secret", "the secret is not player " + id + "'s"));
    }

    /// <summary>
    /// NumberStyles.None accepts digits only, so "+7", "-7" and " 7" fail, as do 0 and numbers
    /// beyond 64 bits.
    /// </summary>
    private static bool TryId(string text, out long id) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out id) && id > 0;

    /// <summary>
    /// Returns the fallback when the parameter is absent, its value when it is a plain number
    /// within min and max, and null otherwise. An empty value and a repeated one (top=5&amp;top=6)
    /// both give null.
    /// </summary>
    private static int? Query(HttpContext ctx, string name, int fallback, int min, int max)
    {
        var values = ctx.Request.Query[name];
        if (values.Count == 0)
        {
            return fallback;
        }

        return values.Count == 1 && int.TryParse(values[0], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max ? n : null;
    }

    /// <summary>The request's JSON object, read up to the cap; or the refusal.</summary>
    private static async Task<(JsonElement Body, IResult? Refused)> ReadBody(HttpContext ctx, int maxBytes)
    {
        var type = ctx.Request.ContentType;
        // A request without a content type is accepted. Testing only the start of the value lets
        // "application/json; charset=utf-8" through.
        if (type is { Length: > 0 } && !type.StartsWith("application/json", StringComparison.OrdinalIgnoreCase))
        {
            return (default, Error(415, "unsupported_media_type", "the body must be JSON (application/json)"));
        }

        // A declared length over the cap is refused before any reading. A chunked request has no
        // length, so the comparison is false and the counted read below decides.
        if (ctx.Request.ContentLength > maxBytes)
        {
            return (default, Error(413, "body_too_large", "the request body is over " + maxBytes.ToString(CultureInfo.InvariantCulture) + " bytes"));
        }

        // The extra byte tells a body exactly at the cap from a longer one: with a cap of 4096,
        // reading 4096 bytes passes, while a 4097th fills the buffer, ends the loop and is
        // refused.
        var buffer = new byte[maxBytes + 1];
        var read = 0;
        try
        {
            int n;
            // One read may return less than was asked for, so the loop goes on until the body ends
            // (0) or the buffer is full.
            while (read < buffer.Length && (n = await ctx.Request.Body.ReadAsync(buffer.AsMemory(read))) > 0)
            {
                read += n;
            }
        }
        catch (BadHttpRequestException)
        {
            return (default, Error(413, "body_too_large", "the request body is over " + maxBytes.ToString(CultureInfo.InvariantCulture) + " bytes"));
        }

        if (read > maxBytes)
        {
            return (default, Error(413, "body_too_large", "the request body is over " + maxBytes.ToString(CultureInfo.InvariantCulture) + " bytes"));
        }

        try
        {
            // The element is cloned because the document is disposed on return and its elements
            // cannot be read after that. An empty body is not valid JSON, so it ends in the catch
            // below as 400.
            using var doc = JsonDocument.Parse(buffer.AsMemory(0, read), new JsonDocumentOptions { MaxDepth = 8 });
            return doc.RootElement.ValueKind == JsonValueKind.Object
                ? (doc.RootElement.Clone(), null)
                : (default, Error(400, "invalid_json", "the body must be a JSON object"));
        }
        catch (JsonException e)
        {
            return (default, Error(400, "invalid_json", "the body is not JSON: " + e.Message));
        }
    }

    private static IResult Error(int status, string code, string message) => Results.Json(new { error = code, message }, statusCode: status);

    private static async Task Write(HttpContext ctx, IResult result)
    {
        // Once the response has started, its status and headers are already sent and cannot be
        // replaced, so the error is dropped.
        if (!ctx.Response.HasStarted)
        {
            await result.ExecuteAsync(ctx);
        }
    }
}
