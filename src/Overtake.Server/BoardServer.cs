using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Overtake.Server.Storage;

namespace Overtake.Server;

/// <summary>The online board: its settings, its store, its verifiers and its endpoints, on the loopback address.</summary>
public static partial class BoardServer
{
    /// <param name="configure">settings over the configuration's (tests)</param>
    /// <param name="time">the server's clock (tests move it)</param>
    public static WebApplication Build(string[] args, Action<BoardSettings>? configure = null, TimeProvider? time = null)
    {
        var builder = WebApplication.CreateSlimBuilder(args);
        var (settings, store) = Open(builder.Configuration, configure);

        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, settings.Port);
            k.Limits.MaxRequestBodySize = settings.MaxBodyBytes;
            k.AddServerHeader = false;
        });
        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(time ?? TimeProvider.System);
        builder.Services.AddSingleton<IBoardStore>(store);
        builder.Services.AddSingleton<RateLimiter>();
        builder.Services.AddSingleton<VerifierPool>();
        builder.Services.AddHostedService(s => s.GetRequiredService<VerifierPool>());

        var app = builder.Build();
        app.Use(Limit);
        Api.Map(app);
        return app;
    }

    private static (BoardSettings Settings, IBoardStore Store) Open(IConfiguration configuration, Action<BoardSettings>? configure)
    {
        var settings = new BoardSettings();
        configuration.GetSection("Board").Bind(settings);
        configure?.Invoke(settings);
        settings.Validate();
        IBoardStore store = settings.Postgres.Length > 0 ? new PostgresBoardStore(settings.Postgres) : new SqliteBoardStore(settings.DatabasePath());
        store.Migrate();
        return (settings, store);
    }

    /// <summary>
    /// A verifier process (<c>--role verifier</c>): no endpoints, only verifier threads on the shared store. The game
    /// replays one run at a time per process, so verifying faster means more of these.
    /// </summary>
    public static IHost BuildVerifier(string[] args, Action<BoardSettings>? configure = null)
    {
        var builder = Host.CreateApplicationBuilder(args);
        var (settings, store) = Open(builder.Configuration, configure);
        settings.VerifierRole = true;
        if (settings.Verifiers == 0)
        {
            throw new InvalidOperationException("Board setting Verifiers is 0: a verifier process needs at least one.");
        }

        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton<VerifierPool>();
        builder.Services.AddHostedService(s => s.GetRequiredService<VerifierPool>());
        return builder.Build();
    }

    /// <summary>The role a command line names: "server" (the default) or "verifier"; null for anything else.</summary>
    internal static string? RoleOf(string[] args)
    {
        int at = Array.IndexOf(args, "--role");
        if (at < 0)
        {
            return "server";
        }

        return at + 1 < args.Length && args[at + 1] is "server" or "verifier" ? args[at + 1] : null;
    }

    /// <summary>The address the started server listens on (its port chosen by the system when set to 0).</summary>
    public static Uri Address(WebApplication app)
    {
        ArgumentNullException.ThrowIfNull(app);
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        return new Uri(addresses.First());
    }

    /// <summary>Per address for every request, then per key for a request that names one: 429 with Retry-After past either.</summary>
    private static async Task Limit(HttpContext context, RequestDelegate next)
    {
        var settings = context.RequestServices.GetRequiredService<BoardSettings>();
        var limiter = context.RequestServices.GetRequiredService<RateLimiter>();
        context.Response.Headers.XContentTypeOptions = "nosniff";
        context.Response.Headers.CacheControl = "no-store";
        string address = context.Connection.RemoteIpAddress?.ToString() ?? "?";
        int retry;
        bool allowed = limiter.TryTake("a:" + address, settings.RequestsPerMinutePerAddress, out retry);
        if (allowed && Api.KeyOf(context) is { } key)
        {
            allowed = limiter.TryTake("k:" + Identity.HashKey(key), settings.RequestsPerMinutePerKey, out retry);
        }

        if (!allowed)
        {
            context.Response.Headers.RetryAfter = retry.ToString(CultureInfo.InvariantCulture);
            await Results.Json(new ApiError("too many requests; try again later"), statusCode: StatusCodes.Status429TooManyRequests).ExecuteAsync(context);
            return;
        }

        await next(context);
    }

    public static async Task<int> Main(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        string? role = RoleOf(args);
        if (role is null)
        {
            await Console.Error.WriteLineAsync("error: --role is server or verifier");
            return 2;
        }

        // The configuration takes the rest of the command line as settings (--Board:Port=5081).
        int at = Array.IndexOf(args, "--role");
        string[] rest = at < 0 ? args : [.. args[..at], .. args[(at + 2)..]];
        if (role == "verifier")
        {
            IHost verifier;
            try
            {
                verifier = BuildVerifier(rest);
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or IOException or UnauthorizedAccessException or System.Data.Common.DbException)
            {
                await Console.Error.WriteLineAsync($"error: the verifier cannot start: {e.Message}");
                return 2;
            }

            await verifier.RunAsync();
            return 0;
        }

        WebApplication app;
        try
        {
            app = Build(rest);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IOException or UnauthorizedAccessException or System.Data.Common.DbException)
        {
            await Console.Error.WriteLineAsync($"error: the board server cannot start: {e.Message}");
            return 2;
        }

        try
        {
            await app.StartAsync();
        }
        catch (IOException e)
        {
            // Kestrel's word for a port another program holds.
            await Console.Error.WriteLineAsync($"error: the board server cannot listen: {e.Message}");
            return 2;
        }

        await Console.Out.WriteLineAsync($"Overtake board listening on {Address(app)}");
        await app.WaitForShutdownAsync();
        return 0;
    }
}

public sealed record ApiError(string Error);
