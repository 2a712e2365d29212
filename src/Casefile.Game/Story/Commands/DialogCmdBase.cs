using Casefile.Game.Characters;
using Casefile.Game.Core;
using Casefile.Game.UI;
using Casefile.Platform.Core;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.UI;
using Color = Casefile.Platform.Graphics.Color;
using Sprite = Casefile.Platform.Graphics.Sprite;

namespace Casefile.Game.Story.Commands;

/// <summary>
/// What the dialogue lines and the menus share on the reading screen: the services they animate with,
/// the speed setting, the bubble's fade and the "+N" reward bubble.
/// </summary>
public abstract class DialogCmdBase<T> : BookCmdBase<T>
    where T : DialogCmdBase<T>
{
    [Inject]
    protected IInstantiator _instantiator = null!;

    [Inject]
    protected TweenRunner _tweens = null!;

    [Inject]
    protected BookHelper _bookHelper = null!;

    [Inject]
    protected EmotionColors _emotionColors = null!;

    [Inject]
    protected AsyncProcessor _asyncProcessor = null!;

    [Inject]
    protected FrameTime _frameTime = null!;

    [Inject]
    protected GameCanvases _canvases = null!;

    protected float Speed => _bookHelper.AnimationSpeed;

    protected float FrameSeconds => _frameTime.DeltaTime;

    protected string Translate(string term) => FillNames(_localization is { } package ? LocalizationUtils.GetTranslation(package, term, "English") : term);

    /// <summary>A paused fade-in of <paramref name="group"/> from transparent, after killing <paramref name="previous"/>; none without a group.</summary>
    protected Tween? NewFadeIn(CanvasGroup? group, Tween? previous, float seconds)
    {
        previous?.Kill();
        if (group is null)
        {
            return null;
        }

        group.Alpha = 0f;
        var fade = _tweens.To(() => 0f, a => group.Alpha = a, 1f, seconds).SetAutoKill(false);
        fade.Pause();
        return fade;
    }

    /// <summary>A "+N" bubble at <paramref name="anchor"/>, which floats up and removes itself.</summary>
    protected void ShowBookBubble(RectTransform? anchor, Sprite? icon, string text)
    {
        if (_canvases.Sprites is not { } sprites || anchor is null || GameObject.Transform.Parent is not { } parent)
        {
            return;
        }

        // Built inactive and injected before it wakes, so it reaches the tweens it floats with.
        var bubble = UIInfoBubbleBook.Build(parent, "reward_bubble", Theme.Default, sprites);
        bubble.GameObject.SetActive(false);
        _instantiator.InjectGameObject(bubble.GameObject);
        bubble.GameObject.Transform.Position = anchor.Position;
        bubble.SetData(icon, text);
        bubble.GameObject.SetActive(true);
        bubble.Show(null);
    }
}
