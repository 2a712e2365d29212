using Casefile.Platform.Injection;
using Casefile.Platform.Scene;

namespace Casefile.Game.Core;

/// <summary>
/// Rotates random menu clips as music while a book plays: a clip never follows itself, and the next
/// one starts after the current clip's length.
/// </summary>
public class BookSoundHelper : Behaviour
{
    private readonly Random _random;
    private int _curClipIndex = -1;
    private DelayedAction? _action;

    [Inject]
    private TimeManager _timeManager = null!;

    [Inject]
    private SoundManager _soundManager = null!;

    [Inject]
    private AssetManager _assetManager = null!;

    public BookSoundHelper()
        : this(new Random())
    {
    }

    public BookSoundHelper(Random random) => _random = random;

    /// <summary>The clips to rotate; set in the scene.</summary>
    public SoundManager.SoundEnum[] AudioClipEnums { get; set; } = [];

    public int CurrentClipIndex => _curClipIndex;

    /// <summary>Plays the next clip and schedules the one after. With a single clip it repeats; with none nothing plays.</summary>
    public void Play()
    {
        if (AudioClipEnums.Length == 0)
        {
            return;
        }

        int index;
        do
        {
            index = _random.Next(AudioClipEnums.Length);
        }
        while (AudioClipEnums.Length > 1 && _curClipIndex >= 0 && index == _curClipIndex);

        _curClipIndex = index;
        var sound = AudioClipEnums[index];
        _soundManager.PlayMusic(sound, null);
        var length = _assetManager.MenuClips.GetValueOrDefault(sound)?.Length ?? 0f;
        _action?.Cancel();
        // A missing clip has no length; wait a second rather than spinning every frame.
        _action = _timeManager.DelayedCall(length > 0 ? length : 1f, Play);
    }

    /// <summary>Stops the rotation; the music already playing goes on.</summary>
    public void Stop()
    {
        _action?.Cancel();
        _action = null;
    }

    protected override void OnDisable() => Stop();
}
