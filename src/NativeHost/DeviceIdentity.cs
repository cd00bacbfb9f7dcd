using System.Security.Cryptography;
using System.Text;

namespace NativeHost;

/// <summary>
/// A stable device identifier for this machine and user. The machine's own identifier goes only into a
/// keyed hash, so the raw value never leaves the process.
/// </summary>
internal static class DeviceIdentity
{
    /// <summary>
    /// Lowercase hex of the first 16 bytes of
    /// <c>HMAC-SHA256(key = UTF-8("device-id:" + packageId), message = UTF-8(machineId + "\n" + userName))</c>.
    /// </summary>
    public static string Derive(string machineId, string userName, string packageId)
    {
        ArgumentNullException.ThrowIfNull(machineId);
        ArgumentNullException.ThrowIfNull(userName);
        ArgumentNullException.ThrowIfNull(packageId);
        byte[] key = Encoding.UTF8.GetBytes("device-id:" + packageId);
        byte[] hash = HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(machineId + "\n" + userName));
        return Convert.ToHexStringLower(hash.AsSpan(0, 16));
    }

    /// <summary>This machine's identifier: the OS machine id where there is one, else the host name.</summary>
    public static string ReadMachineId()
    {
        foreach (string path in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            try
            {
                if (File.Exists(path))
                {
                    string id = File.ReadAllText(path).Trim();
                    if (id.Length > 0)
                    {
                        return id;
                    }
                }
            }
            catch (IOException)
            {
                // Unreadable id file: fall through to the host name.
            }
            catch (UnauthorizedAccessException)
            {
            }
        }

        return Environment.MachineName;
    }

    /// <summary>The identifier of this machine and the signed-in user.</summary>
    public static string ForThisMachine(string packageId) => Derive(ReadMachineId(), Environment.UserName, packageId);
}
