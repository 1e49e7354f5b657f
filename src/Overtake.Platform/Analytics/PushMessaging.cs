using System.Security.Cryptography;
using Overtake.Platform.Settings;

namespace Overtake.Platform.Analytics;

/// <summary>A push message as it reaches the game.</summary>
public sealed class PushMessage
{
    public string From { get; init; } = "";

    public string MessageId { get; init; } = "";

    public IReadOnlyDictionary<string, string> Data { get; init; } = new Dictionary<string, string>();
}

/// <summary>Carries the device's registration token. The token is a secret: it never appears in text.</summary>
public sealed class TokenReceivedEventArgs(string token) : EventArgs
{
    public string Token { get; } = token;

    public override string ToString() => "registration token (hidden)";
}

public sealed class MessageReceivedEventArgs(PushMessage message) : EventArgs
{
    public PushMessage Message { get; } = message;
}

/// <summary>
/// Stand-in for push messaging. Each handler of <see cref="TokenReceived"/> gets the device's token a moment after
/// it subscribes; messages are delivered with <see cref="Deliver"/>. Everything arrives on the frame thread.
/// </summary>
public sealed class PushMessaging
{
    private readonly ServiceTiming _timing;
    private readonly string _token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(24));
    private EventHandler<TokenReceivedEventArgs>? _tokenReceived;

    internal PushMessaging(ServiceTiming timing)
    {
        _timing = timing;
    }

    /// <summary>Raised once for each handler, after it subscribes, with the registration token.</summary>
    public event EventHandler<TokenReceivedEventArgs>? TokenReceived
    {
        add
        {
            if (value is null)
            {
                return;
            }

            _tokenReceived += value;
            _timing.Later(() =>
            {
                // Only if still subscribed when registration completes.
                if (_tokenReceived?.GetInvocationList().Contains(value) == true)
                {
                    value(this, new TokenReceivedEventArgs(_token));
                }
            });
        }

        remove => _tokenReceived -= value;
    }

    public event EventHandler<MessageReceivedEventArgs>? MessageReceived;

    /// <summary>Delivers a message to the handlers, later, as the service would.</summary>
    public void Deliver(PushMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        _timing.Later(() => MessageReceived?.Invoke(this, new MessageReceivedEventArgs(message)));
    }
}
