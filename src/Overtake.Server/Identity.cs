using System.Security.Cryptography;
using System.Text;

namespace Overtake.Server;

/// <summary>Install keys, display names and tickets: their forms and how they are kept.</summary>
public static class Identity
{
    public const int MinKeyLength = 32;
    public const int MaxKeyLength = 128;
    public const int MinNameLength = 3;
    public const int MaxNameLength = 16;

    /// <summary>A key the client made: 32 to 128 characters of letters, digits, '-' and '_' (base64url or hex).</summary>
    public static bool IsKey(string? key) =>
        key is { Length: >= MinKeyLength and <= MaxKeyLength } && key.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    /// <summary>What is kept of a key: its SHA-256 (a key is random, so the hash cannot be walked back).</summary>
    public static string HashKey(string key) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(key)));

    /// <summary>Why <paramref name="name"/> cannot be a display name, or null when it can.</summary>
    public static string? NameProblem(string? name)
    {
        if (name is null || name.Length is < MinNameLength or > MaxNameLength)
        {
            return $"a name is {MinNameLength} to {MaxNameLength} characters long";
        }

        if (!name.All(c => char.IsAsciiLetterOrDigit(c) || c is ' ' or '.' or '_' or '-'))
        {
            return "a name holds only letters, digits, spaces, '.', '_' and '-'";
        }

        if (name[0] == ' ' || name[^1] == ' ' || name.Contains("  ", StringComparison.Ordinal))
        {
            return "a name neither starts nor ends with a space, nor holds two in a row";
        }

        return null;
    }

    /// <summary>A ticket's nonce: 32 random bytes, base64url.</summary>
    public static string NewNonce() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public static string HashRecording(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));
}
