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
/// Stand-in for push messaging. The device registers when the service starts, as a phone does at launch; each
/// handler of <see cref="TokenReceived"/> gets the token once registration is done, or the frame after it subscribes
/// if it already is. Messages are delivered with <see cref="Deliver"/>. Everything arrives on the frame thread.
/// </summary>
public sealed class PushMessaging
{
    private readonly ServiceTiming _timing;
    private readonly string _token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(24));

    // Made once: handing out the token costs the frame nothing.
    private readonly TokenReceivedEventArgs _tokenArgs;
    private readonly List<EventHandler<TokenReceivedEventArgs>> _awaitingToken = new(4);
    private readonly Action _handOutToken;
    private EventHandler<TokenReceivedEventArgs>? _tokenReceived;
    private bool _registered;
    private bool _handOutPosted;

    internal PushMessaging(ServiceTiming timing)
    {
        _timing = timing;
        _tokenArgs = new TokenReceivedEventArgs(_token);
        _handOutToken = HandOutToken;
        _timing.Later(Registered);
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
            _awaitingToken.Add(value);
            if (_registered && !_handOutPosted)
            {
                _handOutPosted = true;
                _timing.NextFrame(_handOutToken);
            }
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

    private void Registered()
    {
        _registered = true;
        HandOutToken();
    }

    private void HandOutToken()
    {
        _handOutPosted = false;

        // Handlers that subscribe while the token is handed out get theirs the frame after; so do those after
        // one that throws, like separate answers would.
        int count = _awaitingToken.Count;
        int done = 0;
        try
        {
            while (done < count)
            {
                var handler = _awaitingToken[done++];
                // Only if still subscribed when the token is handed out.
                if (IsSubscribed(handler))
                {
                    handler(this, _tokenArgs);
                }
            }
        }
        finally
        {
            _awaitingToken.RemoveRange(0, done);
            if (_awaitingToken.Count > 0 && !_handOutPosted)
            {
                _handOutPosted = true;
                _timing.NextFrame(_handOutToken);
            }
        }
    }

    private bool IsSubscribed(EventHandler<TokenReceivedEventArgs> handler)
    {
        foreach (var subscribed in Delegate.EnumerateInvocationList(_tokenReceived))
        {
            if (subscribed == handler)
            {
                return true;
            }
        }

        return false;
    }
}
