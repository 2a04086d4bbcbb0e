/*
 * Assembles the web application in a fixed order, so that settings, files, database and time
 * responder problems surface before any endpoint exists. The objects that can fail at start are
 * made first and handed to the container as finished instances. Next comes the request pipeline,
 * whose outer handler turns exceptions from later steps into problem-details answers through
 * Problems.Write. Last, ConfigHub is loaded and the API classes map their endpoints. The caller
 * gets the application built but not yet started.
 */
using Microsoft.AspNetCore.HttpOverrides;
using Npgsql;
using Quillmoor.Backend;

namespace Quillmoor.Server;

/// <summary>Builds the server: settings, database and migrations, services, endpoints.</summary>
public static class QuillmoorServer
{
    public const string DefaultUrls = "http://127.0.0.1:5080";

    /// <summary>A server ready to start; a database that cannot be reached throws <see cref="ServerStartException"/>.</summary>
    public static async Task<WebApplication> CreateAsync(string[] args, CancellationToken ct = default)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        var options = ServerOptions.From(builder.Configuration);
        // The loopback default applies only when neither the setting nor the environment variable
        // names an address, so an operator's choice is not overridden.
        if (string.IsNullOrEmpty(builder.Configuration["urls"]) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ASPNETCORE_URLS")))
            builder.WebHost.UseUrls(DefaultUrls);
        builder.WebHost.ConfigureKestrel(k =>
        {
            // The general cap is 1,048,576 bytes; Body.ReadAsync replaces it for its own request
            // with maxBytes + 1 while the limit can still be changed.
            k.Limits.MaxRequestBodySize = 1024 * 1024;
            k.AddServerHeader = false;
        });
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.EntityFrameworkCore", LogLevel.Warning);

        ConfigHub.Check(options.ConfigFile);
        var releases = new ReleaseFeed(options.ReleasesFile);
        releases.Load();
        var db = await Database.OpenAsync(options.Db, ct);
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(db);
        builder.Services.AddSingleton<Sessions>();
        builder.Services.AddSingleton<ConfigHub>();
        // Resolves the singleton registered above, so the hosted service is the same instance that
        // LoadAsync fills below; registering the type again would create a second one.
        builder.Services.AddHostedService(sp => sp.GetRequiredService<ConfigHub>());
        builder.Services.AddHostedService<Housekeeping>();
        builder.Services.AddProblemDetails();
        builder.Services.AddSingleton<SignInLimit>();
        builder.Services.AddSingleton(releases);

        TimeServer? ntp = null;
        if (options.Ntp != null)
        {
            try { ntp = new TimeServer(() => DateTimeOffset.UtcNow, options.Ntp); }
            catch (System.Net.Sockets.SocketException e) { throw new ServerStartException($"cannot open the time responder on udp {options.Ntp}: {e.Message}"); }
        }

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Quillmoor.Server");
        if (ntp != null) app.Lifetime.ApplicationStopped.Register(ntp.Dispose);
        // The container does not dispose instances it was handed ready-made, so this is done here,
        // once hosted services such as Housekeeping have been stopped.
        app.Lifetime.ApplicationStopped.Register(db.Dispose);

        if (options.TrustedProxies.Count > 0)
        {
            // The client's address from X-Forwarded-For, only when the peer is a named balancer.
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto, ForwardLimit = 1 };
            // The framework's defaults trust loopback, so both lists are emptied before the
            // configured proxies go in. With a ForwardLimit of 1 only the last header entry
            // counts: "a, b" yields b.
            forwarded.KnownIPNetworks.Clear();
            forwarded.KnownProxies.Clear();
            foreach (var proxy in options.TrustedProxies) forwarded.KnownProxies.Add(proxy);
            app.UseForwardedHeaders(forwarded);
        }
        // Must precede the steps whose exceptions it answers. The PostgresException filters stand
        // before IsDatabaseDown, and the catch-all comes last. Once a response has started,
        // Problems.Write does nothing.
        app.Use(async (ctx, next) =>
        {
            try
            {
                Body.CheckAddress(ctx.Request);
                await next(ctx);
            }
            catch (ApiProblem p) { await Problems.Write(ctx, p.Status, p.Code, p.Message, p.RetryAfter); }
            catch (BadHttpRequestException e) { await Problems.Write(ctx, e.StatusCode, BackendErrorCode.InvalidArgument, e.Message); }
            catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested) { }
            catch (PostgresException e) when (e.SqlState is PostgresErrorCodes.CharacterNotInRepertoire or PostgresErrorCodes.UntranslatableCharacter)
            {
                // text the checks above let through that the database cannot keep
                await Problems.Write(ctx, 400, BackendErrorCode.InvalidArgument, "text in the request holds a character that cannot be stored (such as U+0000)");
            }
            catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.UniqueViolation)
            {
                await Problems.Write(ctx, 409, BackendErrorCode.InvalidArgument, "a concurrent request changed the same record; try again");
            }
            catch (Exception e) when (IsDatabaseDown(e))
            {
                await Problems.Write(ctx, 503, BackendErrorCode.Unavailable, "the database is unavailable; try again shortly");
            }
            catch (Exception e)
            {
                // Type and message only: headers and bodies may carry tokens.
                log.LogError("{Method} {Path} failed: {Type}: {Message}", ctx.Request.Method, ctx.Request.Path, e.GetType().Name, e.Message);
                await Problems.Write(ctx, 500, BackendErrorCode.ServerError, "the server failed to answer this request");
            }
        });
        // Gives a body to bare error statuses, such as a 404 for an unmatched route. A problem
        // result from a handler already has a content type and is left alone.
        app.UseStatusCodePages(async sc =>
        {
            var r = sc.HttpContext.Response;
            if (r.StatusCode is >= 400 and < 600 && r.ContentLength is null or 0 && r.ContentType == null)
                await Problems.Write(sc.HttpContext, r.StatusCode, BackendErrorCode.InvalidArgument,
                    r.StatusCode switch { 404 => "no such endpoint", 405 => "this endpoint does not take that method", _ => "the request cannot be served" });
        });

        await app.Services.GetRequiredService<ConfigHub>().LoadAsync(ct);
        AuthApi.Map(app);
        DataApi.Map(app);
        GameServicesApi.Map(app);
        ServiceApi.Map(app, options, ntp);
        return app;
    }

    /// <summary>
    /// PostgresException derives from NpgsqlException, so its arm must come first, or every SQL
    /// error would become a 503. For example, state 57P01 (admin shutdown) gives true, while 42P01
    /// (undefined table) gives false and ends as a 500.
    /// </summary>
    private static bool IsDatabaseDown(Exception e) => e switch
    {
        PostgresException pe => pe.SqlState.StartsWith("08", StringComparison.Ordinal) || pe.SqlState.StartsWith("57P", StringComparison.Ordinal),
        NpgsqlException => true,
        System.Net.Sockets.SocketException or TimeoutException => true,
        InvalidOperationException io => io.InnerException is NpgsqlException,
        _ => false,
    };
}
