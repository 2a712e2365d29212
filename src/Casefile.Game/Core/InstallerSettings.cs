/*
 * Holds scene templates and the audio mixer in plain public fields with no logic, so whoever
 * receives the object reads them directly.
 */
using Casefile.Platform.Media;
using Casefile.Platform.Scene;

namespace Casefile.Game.Core;

/// <summary>Editor-set templates and the mixer, bound once by the settings installer.</summary>
public class InstallerSettings
{
    public GameObject? UIInfoBubblePrefab;
    public GameObject? UIInfoBubbleBookPrefab;
    public GameObject? UIInfoAffectionPrefab;
    public GameObject? UIInfoLoyaltyPrefab;
    public GameObject? UiBookViewMiniPrefab;
    public GameObject? UiBookViewMediumPrefab;
    public GameObject? UiBookViewWidePrefab;
    public GameObject? UiBookViewMenuPrefab;
    public GameObject? UiBookViewMenuSpecialPrefab;
    public GameObject? UiReleaseViewMenuPrefab;
    public GameObject? UiChapterRealiseViewMediumPrefab;
    public GameObject? UIBookToReadMiniPrefab;
    public GameObject? CharacterViewSnapshotHelper;
    public GameObject? ScrollItemDotToggle;
    /// <summary>
    /// Starts as null despite its non-nullable type, so it must be assigned before use; the
    /// nullable fields make their readers handle a missing value.
    /// </summary>
    public GameObject AudioPrefab = null!;
    public AudioMixer? Mixer;
}
