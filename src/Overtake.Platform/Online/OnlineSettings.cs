using System.Net;

namespace Overtake.Platform.Online;

/// <summary>The player's online settings: off by default, a server address and a display name.</summary>
public sealed record OnlineSettings
{
    public const int MinimumNameLength = 3;
    public const int MaximumNameLength = 16;
    public const int MaximumAddressLength = 200;

    public bool Enabled { get; init; }

    /// <summary>The board server, https (or http to this machine only), e.g. "https://board.example".</summary>
    public string Address { get; init; } = "";

    /// <summary>The name shown on the boards.</summary>
    public string Name { get; init; } = "";

    /// <summary>Why the settings cannot be used, or null. Online off takes any address and name (they are kept for later).</summary>
    public string? Problem() => !Enabled ? null : AddressProblem(Address) ?? NameProblem(Name);

    /// <summary>
    /// Null for an https address, or an http one to this machine (a board run locally); otherwise why not. A key is
    /// sent with every request, so it never travels in the clear across a network.
    /// </summary>
    public static string? AddressProblem(string? address)
    {
        if (string.IsNullOrWhiteSpace(address))
        {
            return "no server address";
        }

        if (address.Length > MaximumAddressLength
            || !Uri.TryCreate(address, UriKind.Absolute, out var uri)
            || uri.UserInfo.Length > 0
            || uri.Query.Length > 0
            || uri.Fragment.Length > 0)
        {
            return "not a server address";
        }

        if (uri.Scheme == Uri.UriSchemeHttps)
        {
            return null;
        }

        if (uri.Scheme == Uri.UriSchemeHttp && IsLoopback(uri))
        {
            return null;
        }

        return uri.Scheme == Uri.UriSchemeHttp ? "http only to this machine; use https" : "not an http or https address";
    }

    private static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip));

    /// <summary>
    /// Null for a name the board takes: 3 to 16 of ASCII letters, digits, space, '.', '_' and '-', with no space at
    /// either end or two in a row; otherwise why not.
    /// </summary>
    public static string? NameProblem(string? name)
    {
        if (name is null || name.Length < MinimumNameLength || name.Length > MaximumNameLength)
        {
            return $"a name is {MinimumNameLength} to {MaximumNameLength} characters";
        }

        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            if (!(char.IsAsciiLetterOrDigit(c) || c is ' ' or '.' or '_' or '-'))
            {
                return "letters, digits, space, '.', '_' and '-' only";
            }

            if (c == ' ' && (i == 0 || i == name.Length - 1 || name[i - 1] == ' '))
            {
                return "no space at either end or two in a row";
            }
        }

        return null;
    }
}
