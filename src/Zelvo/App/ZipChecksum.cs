namespace ZelvoApp;

/// <summary>
/// The zip checksum (CRC-32, polynomial 0xEDB88320), eight bytes per step so that checking a large package costs
/// little beside inflating it.
/// </summary>
internal static class ZipChecksum
{
    private static readonly uint[][] Tables = Build();

    public const uint Initial = 0xFFFFFFFFu;

    /// <summary>Folds <paramref name="bytes"/> into a running value started at <see cref="Initial"/>.</summary>
    public static uint Append(uint crc, ReadOnlySpan<byte> bytes)
    {
        var t = Tables;
        var i = 0;
        for (; i + 8 <= bytes.Length; i += 8)
        {
            var low = crc ^ (uint)(bytes[i] | (bytes[i + 1] << 8) | (bytes[i + 2] << 16) | (bytes[i + 3] << 24));
            crc = t[7][low & 0xFF] ^ t[6][(low >> 8) & 0xFF] ^ t[5][(low >> 16) & 0xFF] ^ t[4][low >> 24] ^
                  t[3][bytes[i + 4]] ^ t[2][bytes[i + 5]] ^ t[1][bytes[i + 6]] ^ t[0][bytes[i + 7]];
        }

        for (; i < bytes.Length; i++)
        {
            crc = t[0][(crc ^ bytes[i]) & 0xFF] ^ (crc >> 8);
        }

        return crc;
    }

    /// <summary>The checksum of the bytes folded so far.</summary>
    public static uint Finish(uint crc) => ~crc;

    private static uint[][] Build()
    {
        var tables = new uint[8][];
        for (var k = 0; k < 8; k++)
        {
            tables[k] = new uint[256];
        }

        for (var i = 0u; i < 256; i++)
        {
            var c = i;
            for (var bit = 0; bit < 8; bit++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            tables[0][i] = c;
        }

        for (var i = 0; i < 256; i++)
        {
            for (var k = 1; k < 8; k++)
            {
                tables[k][i] = (tables[k - 1][i] >> 8) ^ tables[0][tables[k - 1][i] & 0xFF];
            }
        }

        return tables;
    }
}
