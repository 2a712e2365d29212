using System.Diagnostics.CodeAnalysis;
using Casefile.Platform.Core;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Casefile.Game.Sdk;

/// <summary>
/// Switches for the failure paths of the local outside-service stand-ins, read from
/// "sdk/settings.json" under the data folder when it exists; tests set them directly.
/// </summary>
public sealed class SdkStandInSettings
{
    public const string FileName = "settings.json";

    /// <summary>What the mobile-analytics dependency check reports; anything but "Available" leaves it not ready.</summary>
    public string MobileAnalyticsStatus { get; set; } = LocalMobileAnalytics.Available;

    /// <summary>The JSON text the install-referrer source returns; none means the source has no instance.</summary>
    public string? InstallReferrer { get; set; }

    /// <summary>The id of the local notification that opened the app; none when it was opened otherwise.</summary>
    public int? OpenedByNotification { get; set; }

    /// <summary>The channel of the opening notification.</summary>
    public string OpenedByNotificationChannel { get; set; } = "android_channel_1";

    /// <summary>The error-code name the review request answers with; none: it succeeds.</summary>
    public string? ReviewRequestError { get; set; }

    /// <summary>The error-code name the review launch answers with; none: it succeeds.</summary>
    public string? ReviewLaunchError { get; set; }

    /// <summary>The error the support page load reports; none: it loads.</summary>
    public string? SupportLoadError { get; set; }

    /// <summary>How a shown placeholder ad ends.</summary>
    public AdStandInOutcome AdOutcome { get; set; } = AdStandInOutcome.Reward;

    /// <summary>How long the placeholder ad stays up, in seconds of frame time.</summary>
    public double AdShowSeconds { get; set; } = 3;

    /// <summary>Whether a rewarded video is available once the ads service has started.</summary>
    public bool RewardedVideoAvailable { get; set; } = true;

    /// <summary>Every interstitial load fails.</summary>
    public bool InterstitialLoadFails { get; set; }

    /// <summary>How a social-network sign-in ends.</summary>
    public SignInOutcome SocialSignIn { get; set; } = SignInOutcome.SignedIn;

    /// <summary>
    /// The account a social-network sign-in gives (the local server accepts the same one). A game reads
    /// its data folder's own (<see cref="Load"/>); these built-in values serve settings made in code.
    /// </summary>
    public string FacebookUserId { get; set; } = "fb-local-player";

    public string FacebookAccessToken { get; set; } = "fb-local-token";

    /// <summary>How a game-services sign-in ends.</summary>
    public SignInOutcome GameServicesSignIn { get; set; } = SignInOutcome.SignedIn;

    public string GameServicesUserId { get; set; } = "pg-local-player";

    public string GameServicesIdToken { get; set; } = "pg-local-token";

    /// <summary>Calls that throw, as "service.Call" (e.g. "social.SetDataProcessingOptions").</summary>
    public HashSet<string> FailingCalls { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Throws the stand-in failure when <paramref name="service"/>.<paramref name="call"/> is switched to fail.</summary>
    public void ThrowIfFailing(string service, string call)
    {
        var name = service + "." + call;
        if (FailingCalls.Contains(name))
        {
            throw new SdkStandInException(name);
        }
    }

    /// <summary>
    /// Reads the settings file of <paramref name="dataFolder"/>; a missing or damaged file gives the
    /// defaults. The sign-in accounts the file does not name are the folder's own
    /// (<see cref="StandInIdentity"/>), never the built-in ones.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Newtonsoft.Json reads and writes the game's own types here, which the published build keeps whole; the framework types they hold are kept by the App's TrimmerRoots.xml.")]
    public static SdkStandInSettings Load(string dataFolder, LogSink log)
    {
        var path = Path.Combine(dataFolder, "sdk", FileName);
        var settings = new SdkStandInSettings();
        var named = new JObject();
        if (File.Exists(path))
        {
            try
            {
                var text = File.ReadAllText(path);
                named = JObject.Parse(text);
                settings = JsonConvert.DeserializeObject<SdkStandInSettings>(text) ?? new SdkStandInSettings();
                settings.FailingCalls = new HashSet<string>(settings.FailingCalls ?? new HashSet<string>(), StringComparer.Ordinal);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
            {
                log.Warning($"Ignoring {path}: {ex.Message}");
                settings = new SdkStandInSettings();
                named = new JObject();
            }
        }

        var own = StandInIdentity.LoadOrCreate(dataFolder, log);
        string Pick(string key, string fromFile, string folders) =>
            named.GetValue(key, StringComparison.OrdinalIgnoreCase) is { Type: JTokenType.String } ? fromFile : folders;
        settings.FacebookUserId = Pick(nameof(FacebookUserId), settings.FacebookUserId, own.FacebookUserId);
        settings.FacebookAccessToken = Pick(nameof(FacebookAccessToken), settings.FacebookAccessToken, own.FacebookAccessToken);
        settings.GameServicesUserId = Pick(nameof(GameServicesUserId), settings.GameServicesUserId, own.GameServicesUserId);
        settings.GameServicesIdToken = Pick(nameof(GameServicesIdToken), settings.GameServicesIdToken, own.GameServicesIdToken);
        return settings;
    }
}

/// <summary>The failure a stand-in raises when a test or the settings file asks it to.</summary>
public sealed class SdkStandInException(string call) : Exception($"Stand-in call {call} switched to fail.");
