using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Overtake.Platform.Online;

internal sealed record RegisterRequest(string Key);

internal sealed record NameRequest(string Name);

internal sealed record TicketAnswer(string Ticket, DateTimeOffset ServerTime, DateTimeOffset ExpiresAt);

internal sealed record BoardRowAnswer(long Rank, string? Name, double Value, long Run);

internal sealed record BoardAnswer(string Board, string? Day, List<BoardRowAnswer>? Top, BoardRowAnswer? Me, List<BoardRowAnswer>? Around);

internal sealed record ErrorAnswer(string? Error);

/// <summary>The JSON the game reads and writes, generated at build time (no reflection at run time).</summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web, WriteIndented = true, UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip)]
[JsonSerializable(typeof(OnlineSettings))]
[JsonSerializable(typeof(RegisterRequest))]
[JsonSerializable(typeof(NameRequest))]
[JsonSerializable(typeof(TicketAnswer))]
[JsonSerializable(typeof(BoardAnswer))]
[JsonSerializable(typeof(ErrorAnswer))]
internal sealed partial class OnlineJson : JsonSerializerContext;

/// <summary>How a request ended, as the worker acts on it.</summary>
internal enum Outcome
{
    /// <summary>Done (2xx).</summary>
    Ok,

    /// <summary>The server has it already (409): as good as sent.</summary>
    Duplicate,

    /// <summary>Refused for good (other 4xx): sending it again changes nothing.</summary>
    Refused,

    /// <summary>The server does not know the install's key (401): register again.</summary>
    Unknown,

    /// <summary>Not reached, timed out, or the server is busy or failing (5xx, 429): try later.</summary>
    Retry,
}

internal readonly record struct Answer(Outcome Outcome, int Status, string Reason, TimeSpan? RetryAfter = null, byte[]? Body = null);

/// <summary>
/// The board's version 1 protocol over HTTP: the install's key as a bearer token, JSON in and out, a recording as
/// the body. Redirects are never followed (the key would go along); every request has a short timeout.
/// </summary>
internal sealed class OnlineClient : IDisposable
{
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(10);

    private readonly HttpClient _http;

    public OnlineClient(Uri server, string key, HttpMessageHandler? handler = null)
    {
        handler ??= new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            ConnectTimeout = TimeSpan.FromSeconds(3),
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            AutomaticDecompression = DecompressionMethods.None,
        };
        _http = new HttpClient(handler, disposeHandler: true) { BaseAddress = server, Timeout = RequestTimeout };
        _http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", key);
        _http.DefaultRequestHeaders.UserAgent.ParseAdd("Overtake");
    }

    public void Dispose() => _http.Dispose();

    public Task<Answer> Register(string key, CancellationToken cancel) =>
        Send(HttpMethod.Post, "v1/installs", Json(new RegisterRequest(key), OnlineJson.Default.RegisterRequest), cancel);

    public Task<Answer> SetName(string name, CancellationToken cancel) =>
        Send(HttpMethod.Put, "v1/me/name", Json(new NameRequest(name), OnlineJson.Default.NameRequest), cancel);

    public async Task<(Answer Answer, TicketAnswer? Ticket)> Ticket(CancellationToken cancel)
    {
        var answer = await Send(HttpMethod.Post, "v1/tickets", null, cancel, keepBody: true).ConfigureAwait(false);
        return (answer, answer.Outcome == Outcome.Ok ? Parse(answer.Body, OnlineJson.Default.TicketAnswer) : null);
    }

    public Task<Answer> SubmitRun(byte[] recording, CancellationToken cancel)
    {
        var content = new ByteArrayContent(recording);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        return Send(HttpMethod.Post, "v1/runs", content, cancel, expectContinue: true);
    }

    public async Task<(Answer Answer, BoardAnswer? Board)> Board(string board, string day, int top, CancellationToken cancel)
    {
        string path = string.Create(CultureInfo.InvariantCulture, $"v1/boards/{Uri.EscapeDataString(board)}?day={Uri.EscapeDataString(day)}&top={top}");
        var answer = await Send(HttpMethod.Get, path, null, cancel, keepBody: true).ConfigureAwait(false);
        return (answer, answer.Outcome == Outcome.Ok ? Parse(answer.Body, OnlineJson.Default.BoardAnswer) : null);
    }

    public Task<Answer> BestRecording(string board, int maxBytes, CancellationToken cancel) =>
        Send(HttpMethod.Get, $"v1/boards/{Uri.EscapeDataString(board)}/best/recording", null, cancel, keepBody: true, maxBody: maxBytes);

    private static ByteArrayContent Json<T>(T value, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type)
    {
        var content = new ByteArrayContent(JsonSerializer.SerializeToUtf8Bytes(value, type));
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        return content;
    }

    private static T? Parse<T>(byte[]? body, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type)
        where T : class
    {
        try
        {
            return body is null ? null : JsonSerializer.Deserialize(body, type);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The most of an answer read when it is JSON (boards are small; a refusal is one line).</summary>
    private const int MaxJsonBytes = 256 * 1024;

    private async Task<Answer> Send(HttpMethod method, string path, HttpContent? content, CancellationToken cancel,
        bool keepBody = false, bool expectContinue = false, int maxBody = MaxJsonBytes)
    {
        using var request = new HttpRequestMessage(method, path) { Content = content };
        if (expectContinue)
        {
            // The server's refusal of a body it will not take comes before the body.
            request.Headers.ExpectContinue = true;
        }

        try
        {
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            byte[]? body = await ReadBounded(response, keepBody || status >= 400 ? maxBody : 0, cancel).ConfigureAwait(false);
            if (status is >= 200 and < 300)
            {
                return new Answer(Outcome.Ok, status, "", Body: keepBody ? body : null);
            }

            string reason = Parse(body, OnlineJson.Default.ErrorAnswer)?.Error is { Length: > 0 } said
                ? Shorten(said)
                : $"the server answered {status}";
            var retryAfter = response.Headers.RetryAfter?.Delta
                ?? (response.Headers.RetryAfter?.Date is { } when ? when - DateTimeOffset.UtcNow : null);
            var outcome = status switch
            {
                401 => Outcome.Unknown,
                409 => Outcome.Duplicate,
                429 or 408 => Outcome.Retry,
                >= 500 => Outcome.Retry,
                >= 400 => Outcome.Refused,
                // A redirect is not followed: the address is wrong (or the server moved), so it is tried again later.
                _ => Outcome.Retry,
            };
            return new Answer(outcome, status, reason, retryAfter);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            return new Answer(Outcome.Retry, 0, "server not reachable (timed out)");
        }
        catch (HttpRequestException)
        {
            return new Answer(Outcome.Retry, 0, "server not reachable");
        }
        catch (IOException)
        {
            return new Answer(Outcome.Retry, 0, "server not reachable");
        }
    }

    private static async Task<byte[]?> ReadBounded(HttpResponseMessage response, int maxBytes, CancellationToken cancel)
    {
        if (maxBytes <= 0)
        {
            return null;
        }

        if (response.Content.Headers.ContentLength > maxBytes)
        {
            throw new IOException("the answer is larger than expected");
        }

        using var stream = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > maxBytes)
            {
                throw new IOException("the answer is larger than expected");
            }

            buffer.Write(chunk, 0, read);
        }

        return buffer.ToArray();
    }

    // A server's reason goes into the log and the panel: one line, bounded.
    private static string Shorten(string text)
    {
        var line = string.Join(' ', text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
        return line.Length <= 160 ? line : line[..160];
    }
}
