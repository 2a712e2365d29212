using System.Collections;
using Casefile.Game.Core;
using Casefile.Game.UI;
using Casefile.Platform.Injection;
using Casefile.Platform.Routines;
using Casefile.Platform.Scene;

namespace Casefile.Game.Story.Commands;

/// <summary>
/// Opens a window of the window manager for the story, hands it the line's text attribute and moves
/// the story on along the first edge once the window has finished hiding. Scripts come from the
/// content host, so only the windows of <see cref="StoryWindows"/> open: each of them is closed by
/// the player, so the story cannot wait for a window that never goes.
/// </summary>
public sealed partial class ShowWindowCmd : BookCmdBase<ShowWindowCmd>
{
    public const float DefaultTweenDuration = 0.35f;

    /// <summary>The windows a chapter script may open: each closes by the player's own action and grants or spends nothing by opening.</summary>
    public static readonly IReadOnlySet<Enums.UIBaseType> StoryWindows = new HashSet<Enums.UIBaseType>
    {
        Enums.UIBaseType.BookItemsWindow,
        Enums.UIBaseType.RewardWindow,
        Enums.UIBaseType.QuestInfoPopUp,
        Enums.UIBaseType.CurrencyInfoWindow,
        Enums.UIBaseType.RateUsWindow,
        Enums.UIBaseType.BadgesWindow,
    };

#pragma warning disable SA1401 // set on the command's template
    public float _maxTweenDuration = DefaultTweenDuration;
#pragma warning restore SA1401

    [NotCloned]
    private Data? _data;

    [NotCloned]
    private Action? _onCloseCallback;

    /// <summary>The opened window while the command listens for its hide.</summary>
    [NotCloned]
    private UIBase? _window;

    /// <summary>Set when the window cannot open or closed before the command was done: the story goes on after the execute step.</summary>
    [NotCloned]
    private bool _goOn;

    /// <summary>Whether a script line may open the window of that kind.</summary>
    public static bool IsStoryWindow(Enums.UIBaseType type) => StoryWindows.Contains(type);

    /// <summary>The window the command waits for, while it waits.</summary>
    public UIBase? Window => _window;

    protected override IEnumerator SetDataCmd()
    {
        _data = _cmdData as Data;
        _onCloseCallback = _data?.OnCloseCallback;
        _goOn = false;
        _isDone = false;
        yield return null;
    }

    protected override IEnumerator ShowCmd()
    {
        if (_data is not { } data)
        {
            _goOn = true;
            yield break;
        }

        if (!IsStoryWindow(data.WindowType))
        {
            _gameLogger.NetLogMessage("vertex " + (_bookManager.Story.State.Vertex?.Name ?? "?") + ": a story may not open the window " + data.WindowType + "; the story goes on");
            _goOn = true;
            yield break;
        }

        _uiManager.Show(data.WindowType).Then(
            window =>
            {
                Unsubscribe();
                _window = window;
                window.OnHideComplete += OnHide;
            },
            error =>
            {
                // A window that cannot open never closes: the story must not wait for it.
                _gameLogger.NetLogException(error);
                _goOn = true;
            });
        _uiManager.SetData(data.WindowType, data.Attribute).Catch(e => _gameLogger.NetLogException(e));
        yield return new WaitForSeconds(_maxTweenDuration);
    }

    /// <summary>
    /// A window that did not open, or closed before the execute step ended, moves the story on from
    /// here (the dispatcher is not idle yet, so the close action alone would be ignored).
    /// </summary>
    protected override void OnExecuted()
    {
        if (_goOn)
        {
            _goOn = false;
            if (!Story.Advance())
            {
                _onCloseCallback?.Invoke();
            }
        }
    }

    /// <summary>The window has finished hiding: the story goes on and the command stops listening.</summary>
    public void OnHide()
    {
        var close = _onCloseCallback;
        Unsubscribe();
        if (_isDone)
        {
            close?.Invoke();
        }
        else
        {
            _goOn = true;
        }

        if (_data is { } data)
        {
            _uiManager.LoadWindow(data.WindowType).Then(window => window.OnHideComplete -= OnHide).Catch(e => _gameLogger.NetLogException(e));
        }
    }

    /// <summary>Once the story has moved past the line, the window's later hide is none of its business.</summary>
    protected override IEnumerator HideCmd()
    {
        Unsubscribe();
        yield return new WaitForSeconds(DefaultTweenDuration);
    }

    /// <summary>A chapter left while the window is open: its later hide must not move the next story on.</summary>
    protected override IEnumerator ClearCmd()
    {
        Unsubscribe();
        _data = null;
        _onCloseCallback = null;
        _goOn = false;
        yield break;
    }

    private void Unsubscribe()
    {
        if (_window is { } window)
        {
            window.OnHideComplete -= OnHide;
            _window = null;
        }
    }
}
