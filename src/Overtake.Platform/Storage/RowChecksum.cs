using Overtake.Engine.Storage;

namespace Overtake.Platform.Storage;

/// <summary>The checksum every row of the store carries, so a value changed outside the game is caught at open.</summary>
internal static class RowChecksum
{
    /// <summary>64-bit FNV-1a over the key's UTF-16 units, the type and the value's bits: the row checksum.</summary>
    public static long Of(string key, StoreValueType type, int intValue, float floatValue)
    {
        const ulong Prime = 1099511628211;
        ulong hash = 14695981039346656037;
        foreach (var c in key)
        {
            hash = (hash ^ (byte)c) * Prime;
            hash = (hash ^ (byte)(c >> 8)) * Prime;
        }

        hash = (hash ^ (type == StoreValueType.Int ? 1u : 2u)) * Prime;
        // Every NaN is stored as the one NaN (NULL), so every NaN sums alike.
        uint bits = type == StoreValueType.Int
            ? unchecked((uint)intValue)
            : unchecked((uint)BitConverter.SingleToInt32Bits(float.IsNaN(floatValue) ? float.NaN : floatValue));
        for (var shift = 0; shift < 32; shift += 8)
        {
            hash = (hash ^ ((bits >> shift) & 0xFF)) * Prime;
        }

        return unchecked((long)hash);
    }
}
