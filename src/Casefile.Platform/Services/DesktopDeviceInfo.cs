/*
 * Reports facts about the machine it runs on: the operating system and memory are asked for on
 * each read, the model is read from a file once and kept, and the id is created on first use and
 * stored in the preferences.
 */
using System.Runtime.InteropServices;
using Casefile.Platform.Storage;

namespace Casefile.Platform.Services;

/// <summary>Device facts of a desktop; the unique id is a random GUID kept in the preferences.</summary>
public sealed class DesktopDeviceInfo : IDeviceInfo
{
    public const string UniqueIdKey = "device_unique_id";
    public const string ProductNameFile = "/sys/class/dmi/id/product_name";
    public const string FallbackModel = "Desktop";

    private readonly PreferencesStore _preferences;
    private readonly string _productNameFile;
    private string? _model;

    public DesktopDeviceInfo(PreferencesStore preferences, string productNameFile = ProductNameFile)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        _preferences = preferences;
        _productNameFile = productNameFile;
    }

    public string OperatingSystem => $"{RuntimeInformation.OSDescription} {RuntimeInformation.OSArchitecture}";

    public string Model => _model ??= ReadModel();

    public string UniqueId
    {
        get
        {
            var id = _preferences.GetString(UniqueIdKey);
            // An empty string means no id is stored yet. The new one is saved at once, so later
            // runs find the same id.
            if (id.Length == 0)
            {
                id = Guid.NewGuid().ToString("N");
                _preferences.SetString(UniqueIdKey, id);
                _preferences.Save();
            }

            return id;
        }
    }

    /// <summary>
    /// Whole megabytes, rounded down; capped before the cast so that it can't overflow.
    /// </summary>
    public int SystemMemoryMb => (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    private string ReadModel()
    {
        try
        {
            var name = File.ReadAllText(_productNameFile).Trim();
            // A blank file counts like an unreadable one.
            return name.Length > 0 ? name : FallbackModel;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return FallbackModel;
        }
    }
}
