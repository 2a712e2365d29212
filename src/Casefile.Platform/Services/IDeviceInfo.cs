namespace Casefile.Platform.Services;

public interface IDeviceInfo
{
    /// <summary>The operating system as text, e.g. "Linux 6.1.0 X64".</summary>
    string OperatingSystem { get; }

    /// <summary>The device model; "Desktop" when the machine does not say.</summary>
    string Model { get; }

    /// <summary>An id made once on this device and kept.</summary>
    string UniqueId { get; }

    int SystemMemoryMb { get; }
}
