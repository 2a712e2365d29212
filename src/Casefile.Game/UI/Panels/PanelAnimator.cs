using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.UI.Panels;

/// <summary>
/// The "IsShow" switch of a start-up panel: on, the panel's content appears and fades in; off, it
/// fades out and is put away.
/// </summary>
public sealed class PanelAnimator : Behaviour
{
    public const string IsShow = "IsShow";
    public const float FadeSeconds = 0.25f;

    public GameObject? content;

    public CanvasGroup? group;

    [Inject]
    private TweenRunner _tweens = null!;

    [NotCloned]
    private bool _shown;

    public bool GetBool(string name) => name == IsShow && _shown;

    public void SetBool(string name, bool value)
    {
        if (name != IsShow || value == _shown)
        {
            return;
        }

        _shown = value;
        if (group is null)
        {
            content?.SetActive(value);
            return;
        }

        _tweens.KillTweens(group);
        if (value)
        {
            group.Alpha = 0;
            content?.SetActive(true);
            _tweens.Fade(group, 1, FadeSeconds).SetTarget(group);
        }
        else
        {
            _tweens.Fade(group, 0, FadeSeconds).SetTarget(group).OnComplete(() => content?.SetActive(false));
        }
    }
}
