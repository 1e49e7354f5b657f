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
        var settings = new BoardSettings();
        builder.Configuration.GetSection("Board").Bind(settings);
        configure?.Invoke(settings);
        settings.Validate();

        IBoardStore store = settings.Postgres.Length > 0 ? new PostgresBoardStore(settings.Postgres) : new SqliteBoardStore(settings.DatabasePath());
        store.Migrate();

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
        WebApplication app;
        try
        {
            app = Build(args);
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
