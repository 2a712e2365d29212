using System.Collections;
using Casefile.Platform.Injection;

namespace Casefile.Game.Sdk;

// Mobile analytics and crash reports; the work is the service's.
public partial class PluginsManager
{
    [Inject]
    private MobileAnalyticsService _mobileAnalytics = null!;

    /// <summary>Mobile analytics started and usable; set once by start step 3.</summary>
    public bool IsFirebaseReady => _mobileAnalytics.IsFirebaseReady;

    /// <summary>Start step 3: the dependency check, then collection on; the start goes on whatever it reports.</summary>
    public IEnumerator InitFirebase() => _mobileAnalytics.InitFirebase();

    public void FirebaseSetUserId() => _mobileAnalytics.FirebaseSetUserId();

    public void CrashlytisLog(string message) => _mobileAnalytics.CrashlytisLog(message);

    public void CrashlyticsSetCustomKeys(string? key = null, string? value = null) => _mobileAnalytics.CrashlyticsSetCustomKeys(key, value);

    public void CrashlytisLogException(Exception exception) => _mobileAnalytics.CrashlytisLogException(exception);
}
