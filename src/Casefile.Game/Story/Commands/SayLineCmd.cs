using System.Collections;
using System.Numerics;
using Casefile.Game.Characters;
using Casefile.Game.Core;
using Casefile.Game.UI;
using Casefile.Platform.Core;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Routines;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.Story.Commands;

/// <summary>How one kind of dialogue line differs from the others.</summary>
public sealed record SayLineStyle(
    Enums.SayDialogAnchor Anchor,
    int CharactersPerFrame,
    bool TapSkips,
    bool HasPortrait,
    bool HasBackColor,
    bool HasReputationBar,
    bool DividedFade,
    bool AcceptsSpeakerReputation,
    bool NameFromBookState)
{
    public static readonly SayLineStyle Left = new(Enums.SayDialogAnchor.Left, 2, true, true, true, true, true, false, false);
    public static readonly SayLineStyle Right = new(Enums.SayDialogAnchor.Right, 2, true, true, true, true, true, true, false);
    public static readonly SayLineStyle Middle = new(Enums.SayDialogAnchor.Middle, 3, false, false, true, false, false, false, true);
    public static readonly SayLineStyle Narrator = new(Enums.SayDialogAnchor.Narrator, 3, false, false, false, false, true, true, true);
}

/// <summary>
/// One spoken or narrated line: the bubble comes up, the text types in, the speaker's portrait and
/// emotion colour show; when the story moves on the line reports itself and grants what its record
/// promises. Under the energy test each line left costs one energy.
/// </summary>
public abstract partial class SayLineCmd<T> : DialogCmdBase<T>
    where T : SayLineCmd<T>
{
    [Inject]
    protected ConfigManager _configManager = null!;

    public const string PlayerCharacterId = "You";
    public const string SayValidationType = "say";
    public const float TextFadeSeconds = 0.3f;
    public const float RewardWaitSeconds = 0.3f;

    /// <summary>How long the bubble's own fade-in runs (before the speed multiplier).</summary>
    public const float ContainerSeconds = 0.3f;

    /// <summary>How far the narrator's and the middle box's lines stand in from their box's sides: clear of the side buttons and the moneybox (centred 90 in from the screen's edges, up to 130 wide).</summary>
    public const float SideTextInset = 130f;

    /// <summary>The width of a speaker's name plate, and of the narrator's short tab that carries its "..." mark.</summary>
    public const float PlateWidth = 300f;
    public const float NarratorMarkWidth = 110f;

#pragma warning disable SA1401 // the bubble's parts, made when the line is first shown
    public Label? DialogText;
    public Label? NameText;
    public CharacterView? CharacterView;
    public Image? CharacterBack;
    public GameObject? DialogContainer;
    public RectTransform? showRewardContainer;
    public UICharacterReputationProgress? UiCharacterReputationProgress;
    public Image? part1Image;
    public Image? part2Image;
#pragma warning restore SA1401

    [Inject]
    protected DebugInfoSettings _debugSettings = null!;

    [NotCloned]
    protected bool _skip;

    [NotCloned]
    protected float _timer;

    [NotCloned]
    protected float _maxTweenDuration;

    [NotCloned]
    protected string _curSayDialogText = string.Empty;

    [NotCloned]
    protected string _vertexName = string.Empty;

    [NotCloned]
    protected Sequence? _showAnimation;

    [NotCloned]
    private Tween? _containerAnimation;

    [NotCloned]
    private CanvasGroup? _containerGroup;

    [NotCloned]
    private Vector3 _portraitHome;

    [NotCloned]
    private bool _followsLanguage;

    /// <summary>The type id the line's validations carry.</summary>
    protected virtual string LineValidationType => SayValidationType;

    protected override void Awake() => _validationCmdType = LineValidationType;

    public abstract SayLineStyle Style { get; }

    /// <summary>The line's text, as it will stand once typed.</summary>
    public string ShownText => _curSayDialogText;

    /// <summary>The label the line types into, once the bubble was made.</summary>
    public Label? TextLabel => DialogText;

    /// <summary>Characters of the text shown so far.</summary>
    public int VisibleCharacters => DialogText?.MaxVisibleCharacters ?? 0;

    /// <summary>Whether the show sequence of the bubble is still running.</summary>
    public bool IsShowAnimationPlaying => _showAnimation is { IsPlaying: true, IsComplete: false };

    protected SayCmdData? Line => _cmdData as SayCmdData;

    protected override IEnumerator SetDataCmd()
    {
        EnsureBubble();
        var line = Line ?? new SayCmdData();
        _skip = false;
        _timer = 0f;
        _vertexName = _bookManager.Story.State.Vertex?.Name ?? string.Empty;
        if (line.RestartAnimationOnShow)
        {
            DialogContainer!.SetActive(false);
        }

        _curSayDialogText = GetDialogueText(line.TextId);
        FollowLanguage(true);
        if (line.CharacterId != "null")
        {
            if (Style.HasPortrait && CharacterView is { } view)
            {
                view.SetData(line.CharacterId, line.EmotionId, true, false);
                if (FollowsPlayerLook(line.CharacterId))
                {
                    view.ListenToPlayerUpdate();
                }
            }

            NameText!.Text = SpeakerName(line.CharacterId);
        }
        else if (Style.Anchor == Enums.SayDialogAnchor.Narrator)
        {
            NameText!.Text = "...";
        }

        // The narrator's own mark sits on a short tab; a named speaker's plate has room for the name.
        if (Style.Anchor == Enums.SayDialogAnchor.Narrator && NameText!.GameObject.Parent?.Transform is RectTransform plate)
        {
            plate.SizeDelta = plate.SizeDelta with { X = line.CharacterId == "null" ? NarratorMarkWidth : PlateWidth };
        }

        SetCharacterBackColor(line.EmotionId);
        if (Style.Anchor == Enums.SayDialogAnchor.Right)
        {
            HideReputationBar();
        }

        if (!string.IsNullOrEmpty(DialogText!.Text))
        {
            var seconds = Style.DividedFade ? TextFadeSeconds / Speed : TextFadeSeconds;
            var fade = _tweens.Fade(DialogText, 0f, seconds);
            while (fade.IsActive && !fade.IsComplete)
            {
                yield return null;
            }
        }

        if (!Style.TapSkips && !string.IsNullOrEmpty(_curSayDialogText))
        {
            // Lines without a tap skip hold their text from here; the others receive it at show.
            DialogText.Text = _curSayDialogText;
        }

        DialogText.MaxVisibleCharacters = 0;
        DialogText.Color = DialogText.Color.WithAlpha(1f);
        if (Style.Anchor == Enums.SayDialogAnchor.Left)
        {
            HideReputationBar();
        }

        if (Style.HasReputationBar)
        {
            BindReputationBar(line.CharacterId);
        }

        TakeRecord();
        yield return null;
    }

    /// <summary>Looks up the line's configuration record for the vertex it was set up at.</summary>
    protected abstract void TakeRecord();

    protected virtual bool FollowsPlayerLook(string characterId) =>
        Style.Anchor == Enums.SayDialogAnchor.Left || (CharacterView?.IsSidekickCharacter(characterId) ?? false);

    /// <summary>The speaker's name as the label shows it; names the player typed are shown as typed.</summary>
    protected string SpeakerName(string characterId)
    {
        var config = _bookManager.CurBookConfig?.FindCharacter(characterId)?.NameKey is { } key ? Translate(key) : string.Empty;
        if (Style.NameFromBookState)
        {
            return _bookManager.CurBookState?.Characters.GetValueOrDefault(characterId)?.Name is { Length: > 0 } saved
                ? StringUtils.EscapeRichText(saved)
                : config;
        }

        var name = _bookManager.GetCharName(characterId);
        return string.IsNullOrEmpty(name) ? config : StringUtils.EscapeRichText(name);
    }

    private void SetCharacterBackColor(string emotionId)
    {
        if (Style.HasBackColor && CharacterBack is { } back)
        {
            EmotionBackColor.Tween(_tweens, back, _emotionColors, emotionId);
        }
    }

    private void HideReputationBar() => UiCharacterReputationProgress?.GameObject.SetActive(false);

    private void BindReputationBar(string characterId)
    {
        if (UiCharacterReputationProgress is not { } bar)
        {
            return;
        }

        var config = _bookManager.CurBookConfig;
        foreach (var rep in config?.Reputations ?? [])
        {
            if (rep?.RelatedCharacterId != characterId || string.IsNullOrEmpty(rep.Alias))
            {
                continue;
            }

            if (Style.Anchor == Enums.SayDialogAnchor.Left && config!.FindReputation(rep.Alias) is not { ShowProgressYou: true })
            {
                continue;
            }

            bar.SetData(rep.Id);
            bar.GameObject.SetActive(true);
            return;
        }
    }

    protected override IEnumerator ShowCmd()
    {
        if (Style.Anchor == Enums.SayDialogAnchor.Left && IsShowAnimationPlaying)
        {
            yield break;
        }

        var m = Style.Anchor == Enums.SayDialogAnchor.Middle ? 1f : Speed;
        var duration = _maxTweenDuration = ContainerSeconds / Speed;
        var portrait = CharacterView?.GameObject.Transform;
        if (portrait is not null)
        {
            _portraitHome = portrait.LocalPosition;
        }

        if (Style.TapSkips)
        {
            DialogText!.Text = _curSayDialogText;
            DialogText.MaxVisibleCharacters = 0;
        }

        var restart = Line?.RestartAnimationOnShow ?? true;
        if (restart)
        {
            RestartContainerAnimation();
            _showAnimation?.Kill();
            _showAnimation = BuildShowSequence(m, portrait);
            duration = MathF.Max(_showAnimation.Duration(), _maxTweenDuration);
        }

        yield return null;
        DialogContainer!.SetActive(true);
        _containerAnimation?.Play();
        _showAnimation?.Play();
        _timer = duration;
        if (!Style.TapSkips)
        {
            yield return new WaitForSeconds(duration);
            yield break;
        }

        while (_timer > 0f && !_skip)
        {
            yield return null;
        }
    }

    private Sequence BuildShowSequence(float m, Transform? portrait)
    {
        var sequence = _tweens.Sequence().SetAutoKill(false);
        sequence.InsertCallback(0f, () =>
        {
            part1Image!.Color = part1Image.Color.WithAlpha(0f);
            part2Image!.Color = part2Image.Color.WithAlpha(0f);
        });
        sequence.Insert(0.125f / m, _tweens.Fade(part1Image!, 1f, 0.175f / m));
        sequence.Insert(0.25f / m, _tweens.Fade(part2Image!, 1f, 0.175f / m));
        if (Style.HasPortrait && portrait is not null)
        {
            var side = Style.Anchor == Enums.SayDialogAnchor.Right ? 500f : -500f;
            var home = _portraitHome;
            sequence.InsertCallback(0f, () => portrait.LocalPosition = home + new Vector3(side, 0, 0));
            sequence.Insert(0f, _tweens.LocalMove(portrait, home, 0.5f / m));
        }

        var p1 = part1Image!.GameObject.Transform;
        var p2 = part2Image!.GameObject.Transform;
        sequence.Insert(0f, _tweens.To(() => p1.LocalScale.Y, y => p1.LocalScale = p1.LocalScale with { Y = y }, 1f, 0.175f / m));
        sequence.Insert(0.3f / m, _tweens.To(() => p2.LocalScale.Y, y => p2.LocalScale = p2.LocalScale with { Y = y }, 1.1f, 0.175f / m));
        sequence.Insert(0.475f / m, _tweens.To(() => 1.1f, y => p2.LocalScale = p2.LocalScale with { Y = y }, 1f, 0.175f / m));
        AddToShowSequence(sequence, m);
        sequence.Pause();
        return sequence;
    }

    /// <summary>More parts of a bubble whose frame has more pieces.</summary>
    protected virtual void AddToShowSequence(Sequence sequence, float m)
    {
    }

    private void RestartContainerAnimation() => _containerAnimation = NewFadeIn(_containerGroup, _containerAnimation, _maxTweenDuration);

    protected override void LateUpdate()
    {
        if (_timer > 0f)
        {
            _timer -= FrameSeconds;
        }

        var tapped = _canvases.Ui.Pointer.WentDown || _debugSettings.AutoClickEnabled;
        if (!tapped)
        {
            return;
        }

        if (!Style.TapSkips)
        {
            if (_isShowDone is false || !_isDone)
            {
                CompleteTextTweens();
            }

            return;
        }

        Tap();
    }

    /// <summary>A tap on the line: completes a running show sequence, else ends the wait and the typing.</summary>
    public void Tap()
    {
        if (!Style.TapSkips)
        {
            CompleteTextTweens();
            return;
        }

        if (_showAnimation is null || !IsShowAnimationPlaying)
        {
            _skip = true;
            return;
        }

        _containerAnimation?.Complete();
        _showAnimation.Complete();
    }

    private void CompleteTextTweens()
    {
        if (DialogText is { } text)
        {
            _tweens.Complete(text);
        }
    }

    protected override IEnumerator ExecuteCmd()
    {
        yield return TypeText();
        yield return CheckEnergy();
    }

    /// <summary>Reveals the text a few characters a frame, markup counted; a tap shows all where the line allows it.</summary>
    protected IEnumerator TypeText()
    {
        if (DialogText is { } label)
        {
            yield return Typewriter.Type(label, _curSayDialogText, Style.CharactersPerFrame, Style.TapSkips ? () => _skip : null);
        }
    }

    /// <summary>Under the energy test: with no energy left advancing stays blocked and the refill panel shows.</summary>
    protected IEnumerator CheckEnergy()
    {
        if (!_inventoryManager.abTest)
        {
            OffEnergyNextCmd();
            yield break;
        }

        var count = _inventoryManager.Count(EnergyItem);
        if (count <= 0)
        {
            _bookHelper.BlockBtnNextCmdAndTapToContinue();
        }

        ShowEnergyForNextStep(count > 0);
        if (count <= 0)
        {
            ShowRefillEnergyPanel(true, () =>
            {
                ShowEnergyForNextStep(true);
                ClearBlockBtnNext();
            });
        }
        else
        {
            ShowRefillEnergyPanel(false, null);
        }
    }

    public static string EnergyItem => nameof(Enums.BankItemType.Energy).ToLowerInvariant();

    protected void ShowEnergyForNextStep(bool on) => _bookHelper.energyForNextStep?.SetActive(on);

    protected void ShowRefillEnergyPanel(bool on, Action? onRestoreEnergy)
    {
        if (_bookHelper.refillEnergyPanel is not { } panel)
        {
            return;
        }

        if (!on)
        {
            panel.Hide();
            return;
        }

        panel.GameObject.SetActive(true);
        panel.Show();
        panel.SetOnRestoreEnergy(onRestoreEnergy);
    }

    protected void OffEnergyNextCmd()
    {
        ShowEnergyForNextStep(false);
        ShowRefillEnergyPanel(false, null);
    }

    protected void ClearBlockBtnNext() => _bookHelper.ClearBlockBtnNext();

    protected override IEnumerator HideCmd()
    {
        _containerAnimation?.SmoothRewind();
        _showAnimation?.SmoothRewind();
        yield return new WaitForSeconds(_maxTweenDuration);
        OffEnergyNextCmd();
        ClearBlockBtnNext();
    }

    protected override IEnumerator ClearCmd()
    {
        try
        {
            _containerAnimation?.Restart();
            _containerAnimation?.Pause();
            DialogContainer?.SetActive(false);
            if (DialogText is { } text)
            {
                if (Style.Anchor is Enums.SayDialogAnchor.Right or Enums.SayDialogAnchor.Narrator)
                {
                    _tweens.Complete(text);
                }

                text.Text = string.Empty;
                text.Color = text.Color.WithAlpha(1f);
            }

            if (NameText is { } name)
            {
                name.Text = string.Empty;
            }
        }
        catch (Exception e)
        {
            _gameLogger.NetLogException(e);
        }

        _curSayDialogText = string.Empty;
        FollowLanguage(false);
        ForgetRecord();
        yield break;
    }

    protected override void OnDestroy()
    {
        FollowLanguage(false);
        base.OnDestroy();
    }

    // While the line is on screen a change of language translates it again where it stands.
    private void FollowLanguage(bool follow)
    {
        if (_localization is null || follow == _followsLanguage)
        {
            return;
        }

        _followsLanguage = follow;
        if (follow)
        {
            _localization.LanguageChanged += Retranslate;
        }
        else
        {
            _localization.LanguageChanged -= Retranslate;
        }
    }

    private void Retranslate()
    {
        if (Line is not { } line || string.IsNullOrEmpty(_curSayDialogText))
        {
            return;
        }

        var before = _curSayDialogText;
        _curSayDialogText = GetDialogueText(line.TextId);
        if (DialogText is { } label && label.Text == before)
        {
            var typed = label.MaxVisibleCharacters >= before.Length;
            label.Text = _curSayDialogText;
            label.MaxVisibleCharacters = typed ? _curSayDialogText.Length : Math.Min(label.MaxVisibleCharacters, _curSayDialogText.Length);
        }

        if (line.CharacterId != "null" && NameText is { } name)
        {
            name.Text = SpeakerName(line.CharacterId);
        }
    }

    protected abstract void ForgetRecord();

    /// <summary>When the story moves on: the line's reward step starts on its own, and under the energy test the energy icon flies off.</summary>
    public override void OnNextCmd()
    {
        StartRewardStep();
        if (_inventoryManager.abTest)
        {
            FlyEnergyIcon();
        }
    }

    protected abstract void StartRewardStep();

    /// <summary>Runs a step on the game's routine host; it goes on after the line has left the screen.</summary>
    protected void RunDetached(IEnumerator routine)
    {
        if (_asyncProcessor is not { } host)
        {
            GameLogger.LogWarning("No routine host for a line's reward step at " + _vertexName);
            return;
        }

        host.StartRoutine(routine);
    }

    private void FlyEnergyIcon()
    {
        if (_bookHelper.energyForNextStep is not { } indicator || GameObject.Transform.Parent is not { } parent)
        {
            return;
        }

        var copy = SceneObject.Instantiate(indicator, parent);
        copy.Transform.Position = indicator.Transform.Position;
        copy.SetActive(true);
        indicator.SetActive(false);
        if (copy.GetComponent<CanvasGroup>() is { } group)
        {
            _tweens.Fade(group, 0f, 0.9f);
        }

        if (copy.Transform is RectTransform rect)
        {
            _tweens.AnchorPosY(rect, -450f, 1f).OnComplete(() => SceneObject.Destroy(copy));
        }
        else
        {
            SceneObject.Destroy(copy);
        }
    }

    public override void OnNextCmdExecute()
    {
        if (Line is { CharacterId: { } id } && id != "null" && !string.IsNullOrEmpty(id))
        {
            _inventoryManager.PutSeenCharacter(id);
        }
    }

    /// <summary>Makes the bubble on first use: frame, name, text, portrait and the reward anchor, laid out for the anchor.</summary>
    private void EnsureBubble()
    {
        if (DialogContainer is not null)
        {
            return;
        }

        var rect = GameObject.Transform as RectTransform ?? GameObject.AddComponent<RectTransform>();
        rect.Stretch();
        var theme = Theme.Default;
        var anchor = Style.Anchor;
        if (Style.HasPortrait)
        {
            var stage = At(rect, "portrait", new Vector2(anchor == Enums.SayDialogAnchor.Right ? 0.72f : 0.28f, 0.42f), new Vector2(540, 960));
            stage.GameObject.SetActive(false);
            CharacterView = CharacterView.Build(stage, "view");
            _instantiator.InjectGameObject(stage.GameObject);
            stage.GameObject.SetActive(true);
        }

        // The narrator's box stands between the Settings button above and the lower side buttons below.
        var y = anchor == Enums.SayDialogAnchor.Narrator ? 0.76f : anchor == Enums.SayDialogAnchor.Middle ? 0.5f : 0.2f;
        var container = Band(rect, "dialog", y, 300f);
        container.OffsetMin = new Vector2(50, container.OffsetMin.Y);
        container.OffsetMax = new Vector2(-50, container.OffsetMax.Y);
        DialogContainer = container.GameObject;
        _containerGroup = Group(container, 0f);
        part1Image = Paint(Fill(container, "frame"), anchor == Enums.SayDialogAnchor.Narrator ? theme.Night.WithAlpha(0.9f) : theme.Paper);
        var header = At(container, "name_plate", new Vector2(anchor == Enums.SayDialogAnchor.Right ? 0.78f : 0.22f, 1f), new Vector2(PlateWidth, 64));
        part2Image = Paint(header, anchor == Enums.SayDialogAnchor.Narrator ? theme.Slate : theme.Amber);
        if (Style.HasBackColor)
        {
            CharacterBack = Paint(At(header, "emotion", new Vector2(0f, 0.5f), new Vector2(20, 64)), EmotionBackColor.Grey);
        }

        // A long name ("Oskar the fishmonger") is set smaller to stay on its plate.
        NameText = Fit(Text(Fill(header, "name"), string.Empty, theme.SecondarySize, anchor == Enums.SayDialogAnchor.Narrator ? theme.Paper : theme.Ink, style: Platform.Text.FontStyle.Bold));
        // The narrator's and the middle box stand beside the reading screen's side buttons and moneybox: their lines keep between them.
        var inset = anchor is Enums.SayDialogAnchor.Narrator or Enums.SayDialogAnchor.Middle ? SideTextInset : 36;
        var body = Fill(container, "text");
        body.OffsetMin = new Vector2(inset, 24);
        body.OffsetMax = new Vector2(-inset, -44);
        var ink = anchor == Enums.SayDialogAnchor.Narrator ? theme.Paper : theme.Ink;
        DialogText = Text(body, string.Empty, theme.BodySize, ink, lineSpacing: theme.LineSpacing);

        // A long line (a Russian one in the narrower boxes) is set smaller rather than run past the box.
        DialogText.MinFontSize = theme.BodySize * 0.75f;
        showRewardContainer = At(container, "reward", new Vector2(0.5f, 1.6f), new Vector2(10, 10));
        if (Style.HasReputationBar && _canvases.Sprites is { } sprites)
        {
            var barRoot = At(container, "reputation", new Vector2(0.5f, 1.15f), new Vector2(360, 40));
            barRoot.GameObject.SetActive(false);
            UiCharacterReputationProgress = UICharacterReputationProgress.Build(barRoot, "bar", theme, sprites, new Vector2(360, 40));
            _instantiator.InjectGameObject(barRoot.GameObject);
            barRoot.GameObject.SetActive(true);
            UiCharacterReputationProgress.GameObject.SetActive(false);
        }

        DialogContainer.SetActive(false);
        _maxTweenDuration = ContainerSeconds / Speed;
    }
}
