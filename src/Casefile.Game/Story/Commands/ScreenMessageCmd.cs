using System.Collections;
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.UI;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.Story.Commands;

/// <summary>
/// A message over the whole screen between lines: a translated text typed over a picture of the
/// interface atlas. It is not reported and grants nothing; a tap completes the text's running fades
/// but does not shorten the typing.
/// </summary>
public sealed partial class ScreenMessageCmd : BookCmdBase<ScreenMessageCmd>
{
    [Inject]
    private AssetManager _assetManager = null!;

    public const int CharactersPerFrame = 3;

    /// <summary>The panel's animations, its text and its background.</summary>
    public sealed class SayCmdContainerHelper
    {
        public PanelAnimations TweenAnimations = new();
        public Label? DialogText;
        public Image? Back;
    }

    [NotCloned]
    public SayCmdContainerHelper? sayDialog;

    [NotCloned]
    private float _maxTweenDuration;

    [NotCloned]
    private string _curSayDialogText = string.Empty;

    [Inject]
    private TweenRunner _tweens = null!;

    [Inject]
    private BookHelper _bookHelper = null!;

    [Inject]
    private GameCanvases _canvases = null!;

    /// <summary>The message as it will stand once typed.</summary>
    public string ShownText => _curSayDialogText;

    public Label? TextLabel => sayDialog?.DialogText;

    public float MaxTweenDuration => _maxTweenDuration;

    private Data? Record => _cmdData as Data;

    protected override IEnumerator SetDataCmd()
    {
        var dialog = EnsurePanel();
        dialog.TweenAnimations.Restart();
        var record = Record ?? new Data();
        dialog.Back!.Sprite = string.IsNullOrEmpty(record.TextureId) ? null : _assetManager.GetMainUiSprite(record.TextureId);

        // The message is shown as written: it carries no player names.
        _curSayDialogText = GetDialogueText(record.TextId);
        var text = dialog.DialogText!;
        text.Color = text.Color.WithAlpha(0f);
        if (!string.IsNullOrEmpty(_curSayDialogText))
        {
            text.Text = _curSayDialogText;
        }

        text.MaxVisibleCharacters = 0;
        text.Color = text.Color.WithAlpha(1f);
        yield return null;
    }

    protected override IEnumerator ShowCmd()
    {
        if (sayDialog is { } dialog)
        {
            yield return dialog.TweenAnimations.Show();
        }
    }

    protected override IEnumerator ExecuteCmd()
    {
        if (sayDialog?.DialogText is { } label)
        {
            yield return Typewriter.Type(label, _curSayDialogText, CharactersPerFrame);
        }
    }

    protected override IEnumerator HideCmd()
    {
        if (sayDialog is { } dialog)
        {
            yield return dialog.TweenAnimations.Hide();
        }
    }

    protected override IEnumerator ClearCmd()
    {
        try
        {
            sayDialog?.TweenAnimations.Restart();
            if (sayDialog?.DialogText is { } text)
            {
                _tweens.Complete(text);
                text.Color = text.Color.WithAlpha(1f);
                text.Text = string.Empty;
            }
        }
        catch (Exception e)
        {
            _gameLogger.NetLogException(e);
        }

        _curSayDialogText = string.Empty;
        yield break;
    }

    // A tap while the message is up completes the text's running fades; the typing goes on at its pace.
    protected override void LateUpdate()
    {
        if (_isShowDone && !_isDone && _canvases.Ui.Pointer.WentDown && sayDialog?.DialogText is { } text)
        {
            _tweens.Complete(text);
        }
    }

    /// <summary>Makes the panel on first use: the picture over the screen, the text in a band across its middle.</summary>
    private SayCmdContainerHelper EnsurePanel()
    {
        if (sayDialog is not null)
        {
            return sayDialog;
        }

        var rect = GameObject.Transform as RectTransform ?? GameObject.AddComponent<RectTransform>();
        rect.Stretch();
        var theme = Theme.Default;
        var container = Fill(rect, "say_dialog");
        var group = Group(container, 0f);
        var back = Decor(container, Platform.Graphics.Color.White);
        var band = Band(container, "band", 0.5f, 520f);
        Decor(band, theme.Night.WithAlpha(0.72f));
        var body = Fill(band, "text");
        body.OffsetMin = new Vector2(80, 40);
        body.OffsetMax = new Vector2(-80, -40);
        var label = Text(body, string.Empty, theme.HeaderSize, theme.Paper, lineSpacing: theme.LineSpacing);
        var speed = _bookHelper.AnimationSpeed;
        sayDialog = new SayCmdContainerHelper
        {
            TweenAnimations = PanelAnimations.FadeAndGrow(_tweens, group, band, speed),
            DialogText = label,
            Back = back,
        };
        _maxTweenDuration = sayDialog.TweenAnimations.MaxDuration;
        return sayDialog;
    }
}
