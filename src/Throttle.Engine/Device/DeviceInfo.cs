using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Throttle.Engine.Diagnostics;
using Throttle.Engine.Storage;

namespace Throttle.Engine.Device;

/// <summary>
/// Facts about the device the game asks for. Defaults describe this machine; the host sets the screen
/// size, and tests set whatever they need.
/// </summary>
public sealed class DeviceInfo
{
    public const string IdentifierFileName = "device-id";
    private const int MaxIdentifierLength = 128;
    // Used when the runtime reports no memory figure: a modest desktop, so memory-based choices stay moderate.
    private const int UnknownMemoryMb = 4096;

    /// <summary>A device with a fresh random identifier that is not stored anywhere.</summary>
    public DeviceInfo()
        : this(NewIdentifier())
    {
    }

    private DeviceInfo(string uniqueIdentifier)
    {
        UniqueIdentifier = uniqueIdentifier;
        SystemMemoryMb = ReadSystemMemoryMb();
        DeviceModel = "Desktop " + RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant();
        DeviceName = ReadMachineName();
        OperatingSystem = RuntimeInformation.OSDescription;
    }

    /// <summary>Memory the process may use, in megabytes (a container's limit when there is one).</summary>
    public int SystemMemoryMb { get; set; }

    public int ScreenWidth { get; set; } = 1080;

    public int ScreenHeight { get; set; } = 1920;

    public DevicePlatform Platform { get; set; } = DevicePlatform.Desktop;

    public InternetReachability Reachability { get; set; } = InternetReachability.ViaLocalArea;

    /// <summary>A random identifier made once per data directory; it says nothing about the machine.</summary>
    public string UniqueIdentifier { get; set; }

    public string DeviceModel { get; set; }

    public string DeviceName { get; set; }

    public string OperatingSystem { get; set; }

    /// <summary>
    /// Describes this machine, with the identifier kept in <c>device-id</c> in <paramref name="dataDirectory"/>:
    /// read when the file holds one, else made and stored. A missing, empty or unreadable file gets a new
    /// identifier; when it cannot be stored, it lasts for this run and a warning is logged.
    /// </summary>
    public static DeviceInfo Create(string dataDirectory, Logger? log = null) =>
        new(LoadOrCreateIdentifier(dataDirectory, log ?? Logger.Null));

    private static string LoadOrCreateIdentifier(string dataDirectory, Logger log)
    {
        var path = Path.Combine(dataDirectory, IdentifierFileName);
        try
        {
            var stored = File.ReadAllText(path).Trim();
            if (IsIdentifier(stored))
            {
                return stored;
            }

            log.Warning("The device identifier file " + path + " holds no identifier; making a new one");
        }
        catch (Exception exception) when (exception is FileNotFoundException or DirectoryNotFoundException)
        {
            // First run in this data directory.
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            log.Warning("Could not read the device identifier file " + path + " (" + exception.Message + "); making a new one");
        }

        var identifier = NewIdentifier();
        try
        {
            Directory.CreateDirectory(dataDirectory);
            AtomicFile.WriteAllText(path, identifier + "\n");
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            log.Warning("Could not store the device identifier in " + path + " (" + exception.Message + "); it lasts for this run only");
        }

        return identifier;
    }

    private static bool IsIdentifier(string text)
    {
        if (text.Length == 0 || text.Length > MaxIdentifierLength)
        {
            return false;
        }

        foreach (var c in text)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '-')
            {
                return false;
            }
        }

        return true;
    }

    private static string NewIdentifier() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    private static int ReadSystemMemoryMb()
    {
        var bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        return bytes <= 0 ? UnknownMemoryMb : (int)Math.Min(bytes / (1024 * 1024), int.MaxValue);
    }

    private static string ReadMachineName()
    {
        try
        {
            return Environment.MachineName;
        }
        catch (InvalidOperationException)
        {
            return "desktop";
        }
    }
}
