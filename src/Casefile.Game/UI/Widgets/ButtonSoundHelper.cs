using Casefile.Game.Core;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.UI.Widgets;

/// <summary>Plays one of its effects, drawn at random, when the button on its object is clicked.</summary>
public sealed class ButtonSoundHelper : Behaviour
{
    private Button? _button;

    [Inject]
    private SoundManager _soundManager = null!;

    /// <summary>The effects to draw from ("loop" is not read).</summary>
    public List<SoundSettings> playSounds { get; set; } = new();

    /// <summary>Set in the scene; not read.</summary>
    public List<SoundManager.SoundEnum> stopSounds { get; set; } = new();

    /// <summary>Makes the button on <paramref name="owner"/> play one of <paramref name="sounds"/> when clicked.</summary>
    public static ButtonSoundHelper Attach(GameObject owner, params SoundManager.SoundEnum[] sounds)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var helper = owner.AddComponent<ButtonSoundHelper>();
        helper.playSounds = sounds.Select(s => new SoundSettings(s, false)).ToList();
        return helper;
    }

    protected override void Awake()
    {
        _button = GameObject.GetComponent<Button>();
        _button?.OnClick.AddListener(OnClick);
    }

    protected override void OnDestroy() => _button?.OnClick.RemoveListener(OnClick);

    private void OnClick()
    {
        if (playSounds.Count > 0)
        {
            _soundManager.RandomSoundEffect(playSounds.Select(s => s.Sound).ToList());
        }
    }

    public record struct SoundSettings(SoundManager.SoundEnum Sound, bool loop);
}
