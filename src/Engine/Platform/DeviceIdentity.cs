using System.Security.Cryptography;
using System.Text;

namespace GameShell.Engine.Platform;

/// <summary>
/// A device identifier that stays the same for one user on one machine: a digest of the machine's identity and
/// the user name, so the raw machine identity never leaves the device.
/// </summary>
internal static class DeviceIdentity
{
    private static readonly string[] MachineIdFiles = ["/etc/machine-id", "/var/lib/dbus/machine-id"];

    public static string Compute()
    {
        var source = $"{MachineIdentity()}\n{Environment.UserName}";
        var digest = SHA256.HashData(Encoding.UTF8.GetBytes(source));
        return Convert.ToHexStringLower(digest.AsSpan(0, 20));
    }

    private static string MachineIdentity()
    {
        foreach (var file in MachineIdFiles)
        {
            try
            {
                var text = File.ReadAllText(file).Trim();
                if (text.Length > 0)
                    return text;
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
        return Environment.MachineName;
    }
}
