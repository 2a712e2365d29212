using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.Core;

/// <summary>Plays a random effect of <see cref="PlaySounds"/> whenever its toggle changes, on or off.</summary>
public class ToggleSoundHelper : Behaviour
{
    private Toggle? _toggle;

    [Inject]
    private SoundManager _sound_manager = null!;

    /// <summary>The effects to draw from; set in the scene ("loop" is not read).</summary>
    public List<SoundSettings> PlaySounds { get; set; } = new();

    /// <summary>Set in the scene; not read.</summary>
    public List<SoundManager.SoundEnum> StopSounds { get; set; } = new();

    protected override void Awake()
    {
        _toggle = GameObject.GetComponent<Toggle>();
        _toggle?.OnValueChanged.AddListener(OnChanged);
    }

    protected override void OnDestroy() => _toggle?.OnValueChanged.RemoveListener(OnChanged);

    // Each entry draws once; every draw restarts the effects helper, so the last one is heard.
    private void OnChanged(bool value)
    {
        var sounds = PlaySounds.Select(s => s.Sound).ToList();
        foreach (var _ in PlaySounds)
        {
            _sound_manager.RandomSoundEffect(sounds);
        }
    }

    public record struct SoundSettings(SoundManager.SoundEnum Sound, bool loop);
}
