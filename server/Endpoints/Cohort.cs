using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace GameShell.Server;

/// <summary>
/// A device's cohort bucket: the keyed hash (HMAC-SHA256 under the release file's cohort key) of its device id, as a
/// number from 0 to <see cref="Buckets"/> - 1. Keyed so that buckets are uniform whatever the ids look like, and
/// stable: the same id and key give the same bucket on every check and every server.
/// </summary>
internal static class Cohort
{
    public const int Buckets = 10_000;

    /// <summary>The bucket of <paramref name="deviceId"/>; null for a device that sends none (it is in no cohort).</summary>
    public static int? Bucket(string cohortKey, string? deviceId)
    {
        if (string.IsNullOrEmpty(deviceId))
            return null;
        var hash = HMACSHA256.HashData(Convert.FromHexString(cohortKey), Encoding.UTF8.GetBytes(deviceId));
        // 64 bits in a fixed byte order (every server agrees), modulo 10,000: the bias is below one part in 10^15.
        return (int)(BinaryPrimitives.ReadUInt64BigEndian(hash) % Buckets);
    }
}
