/*
 * Computes the checksum that Icons appends to each PNG chunk, with one table lookup per byte in
 * place of eight single-bit steps.
 */
namespace Quillmoor.BundleTool;

/// <summary>The CRC-32 of PNG chunks (the zip polynomial), table-driven.</summary>
internal static class Crc32
{
    private static readonly uint[] table = MakeTable();

    private static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            t[n] = c;
        }

        return t;
    }

    public static uint Compute(byte[] data)
    {
        // The register starts as all ones and is inverted at the end, so empty input gives 0.
        var c = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            c = table[(c ^ b) & 0xFF] ^ (c >> 8);
        }

        return c ^ 0xFFFFFFFFu;
    }
}
