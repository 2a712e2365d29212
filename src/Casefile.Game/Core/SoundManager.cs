using System.Collections;
using Casefile.Platform.Injection;

namespace Casefile.Game.Core;

public partial class SoundManager : BaseManager
{
    /// <summary>The menu clips.</summary>
    public enum SoundEnum
    {
        MenuMainTheme = 0,
        GameplayMainTheme = 1,
        Open = 2,
        Close = 3,
        SwitchPanel = 4,
        BookSound0 = 5,
        BookSound1 = 6,
        BookSound2 = 7,
    }

    /// <summary>Start routine; ends after one frame until audio is built.</summary>
    public override IEnumerator Start()
    {
        yield return null;
    }

    /// <summary>Plays a menu clip as music; silent until audio is built, but the last request is kept.</summary>
    public virtual void PlayMusic(SoundEnum sound, Action? callback)
    {
        LastMusicRequest = sound;
    }

    /// <summary>The last music asked for (read by the view tests and the audio code).</summary>
    public SoundEnum? LastMusicRequest { get; private set; }

    /// <summary>Makes a fresh, injected SoundManager per call.</summary>
    public class Factory : PlaceholderFactory<SoundManager>
    {
    }
}
