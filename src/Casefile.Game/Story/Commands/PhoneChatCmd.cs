using System.Collections;
using System.Numerics;
using Casefile.Game.Characters;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.UI;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.Story.Commands;

/// <summary>
/// A text-message conversation on a phone screen. One script line is one message; while the chat is
/// open the same instance takes every following chat line, so the messages pile up, newest at the
/// bottom. The other side's messages come after a typing look; a message of a continuing line moves
/// the story on by itself after a pause, a choosing line waits for an answer (each answer its own
/// edge) and an end line for the continue button. The pauses end with the chat: a chat hidden or
/// cleared before they run out moves nothing on.
/// </summary>
public sealed partial class PhoneChatCmd : BookCmdBase<PhoneChatCmd>
{
    [Inject]
    private IInstantiator _instantiator = null!;
    [Inject]
    private ConfigManager _configManager = null!;
    [Inject]
    private TimeManager _timeManager = null!;
    [Inject]
    private AssetManager _assetManager = null!;

    /// <summary>The type id of the answers' validations.</summary>
    public const string ValidationType = "sayMenu";

    public const string FeedbackFailedLine = "PhoneCmd Feedback Validation failed";

    public const float PhoneWidth = 640f;

#pragma warning disable SA1401 // the chat's widgets and timings, filled when the panel is built
    public float _inProgressDelay = 2f;
    public float _newMsgDelay = 3f;
    public RectTransform? _contentParent;
    public RectTransform? _messagesGrp;
    public Label? _header;
    public CharacterView? _partnerAvatar;
    public GameObject? _charViewParent;
    public Image? _partnerAvatarIcon;
    public RectTransform? _charMessagesGrp;
    public GameObject? _emptyMsgGo;
    public GameObject? _continueBtnGrp;
    public Label? _btnTxt;
    public Button? _continueBtn;
#pragma warning restore SA1401

    [Inject]
    private PhoneMessageItem.Factory _messageFactory = null!;

    [Inject]
    private AsyncProcessor _asyncProcessor = null!;

    [Inject]
    private BookHelper _bookHelper = null!;

    [NotCloned]
    private PhoneMessageItem? _messageTemplate;

    [NotCloned]
    private CharacterPhoneMessage? _answerTemplate;

    [NotCloned]
    private Data? _curCmdData;

    [NotCloned]
    private string _vertexName = string.Empty;

    [NotCloned]
    private readonly List<PhoneMessageItem> _messages = new();

    [NotCloned]
    private readonly List<CharacterPhoneMessage> _characterMessages = new();

    [NotCloned]
    private readonly List<string> _charMsgTerms = new();

    /// <summary>The chat's pauses still to run out: cancelled when a new line comes, the chat hides or the book closes.</summary>
    [NotCloned]
    private readonly List<DelayedAction> _pending = new();

    [NotCloned]
    private PhoneMessageItem? _typing;

    [NotCloned]
    private bool _answered;

    /// <summary>Every message of the open chat, oldest first.</summary>
    public IReadOnlyList<PhoneMessageItem> Messages => _messages;

    /// <summary>The answers on show, in line order.</summary>
    public IReadOnlyList<CharacterPhoneMessage> Answers => _characterMessages;

    /// <summary>The typing look while it shows.</summary>
    public PhoneMessageItem? Typing => _typing;

    public string HeaderText => _header?.Text ?? string.Empty;

    public bool CanContinue => (_continueBtnGrp?.ActiveSelf ?? false) && (_continueBtn?.Interactable ?? false);

    /// <summary>Pauses not yet run out.</summary>
    public int PendingCount => _pending.Count(p => !p.IsCompleted);

    protected override IEnumerator SetDataCmd()
    {
        EnsurePanel();
        CancelPending();
        RemoveTyping();
        _vertexName = _bookManager.Story.State.Vertex?.Name ?? string.Empty;
        _curCmdData = _cmdData as Data;
        _answered = false;
        if (_curCmdData is not { } data)
        {
            yield return null;
            yield break;
        }

        var info = data.MessageInfo;
        if (info.Position == MessagePosition.Start)
        {
            foreach (var message in _messages)
            {
                SceneObject.Destroy(message.GameObject);
            }

            _messages.Clear();
        }

        var choosing = info.MessageType == MessageType.YouSelect;
        _continueBtnGrp!.SetActive(!choosing && !info.ShowTextField);
        _emptyMsgGo!.SetActive(!choosing);
        _charMessagesGrp!.GameObject.SetActive(info.Position != MessagePosition.End && info.ShowTextField);
        PrepareCharMsgList();
        if (info.Position == MessagePosition.Start)
        {
            SetTopPanel();
            if (choosing)
            {
                ShowCharacterMessageGroup();
            }
            else
            {
                var message = CreateMessage();
                message.Show();
                message.Transform.SetSiblingIndex(0);
                UpdLayoutsForce(message);
                Schedule(_newMsgDelay, Advance);
            }
        }
        else
        {
            var message = CreateMessage();
            _continueBtn!.Interactable = false;
            if (choosing)
            {
                ShowCharacterMessageGroup();
            }
            else
            {
                ShowNextMessage(message, info.MessageType == MessageType.Partner);
            }
        }

        yield return null;
    }

    /// <summary>Stays not done: the chat moves on only through its own pauses, answers and continue button.</summary>
    protected override CmdEnding Ending => CmdEnding.ByPlayer;

    /// <summary>The chat leaves the screen: its pauses end with it.</summary>
    protected override IEnumerator HideCmd()
    {
        CancelPending();
        RemoveTyping();
        yield return null;
    }

    protected override IEnumerator ClearCmd()
    {
        CancelPending();
        RemoveTyping();
        PrepareCharMsgList();
        yield return null;
    }

    /// <summary>The continue button of an end line: along the first edge.</summary>
    public void OnContinueBtnClick()
    {
        if (!CanContinue)
        {
            return;
        }

        _continueBtn!.Interactable = false;
        MoveOn(0);
    }

    /// <summary>The chat's header: the partner's portrait (a book character or a sidekick) or their icon, the title and the button's text.</summary>
    public void SetTopPanel()
    {
        var data = _curCmdData!;
        var id = data.ChatAvatarId;
        var isCharacter = (BookConfig?.CheckCharacterExists(id) ?? false) || (_partnerAvatar?.IsSidekickCharacter(id) ?? false);
        _charViewParent?.SetActive(isCharacter);
        if (isCharacter)
        {
            _partnerAvatar?.SetDataWithoutSnapshot(id, CharacterView.Neutral, false, false);
            _partnerAvatarIcon?.GameObject.SetActive(false);
        }
        else if (_partnerAvatarIcon is not null)
        {
            var sprite = string.IsNullOrEmpty(id) || id == "null" ? null : _assetManager.GetMainUiSprite(id);
            _partnerAvatarIcon.Sprite = sprite;
            _partnerAvatarIcon.GameObject.SetActive(sprite is not null);
        }

        if (_header is not null)
        {
            _header.Text = Translate(data.HeaderTerm);
        }

        if (_btnTxt is not null)
        {
            _btnTxt.Text = Translate(data.ButtonTextTerm);
        }

        _continueBtn!.Interactable = false;
    }

    /// <summary>A new hidden message of the current line, its text translated with the player's and agency's names put in.</summary>
    public PhoneMessageItem CreateMessage()
    {
        var info = _curCmdData!.MessageInfo;
        var message = NewItem();
        message.SetData(GetDialogueText(info.MessageTextTerm ?? string.Empty), info.MessageSide == MessageSide.Left, info.Id ?? string.Empty, Translate(info.NameTerm), _contentParent, info.AvatarId ?? string.Empty);
        UpdLayoutsForce(message);
        message.Hide();
        _messages.Add(message);
        return message;
    }

    /// <summary>Shows the message, after the typing look when asked; a continuing line then moves on after a pause, an end line wakes the continue button.</summary>
    public void ShowNextMessage(PhoneMessageItem phoneMessageItem, bool showInProgressAnim)
    {
        ArgumentNullException.ThrowIfNull(phoneMessageItem);
        if (!showInProgressAnim)
        {
            Reveal(phoneMessageItem);
            return;
        }

        var info = _curCmdData!.MessageInfo;
        RemoveTyping();
        var typing = NewItem();
        typing.SetData(string.Empty, info.MessageSide == MessageSide.Left, info.Id ?? string.Empty, Translate(info.NameTerm), _contentParent, info.AvatarId ?? string.Empty);
        typing.Transform.SetSiblingIndex(0);
        typing.Show();
        _typing = typing;
        UpdLayoutsForce(phoneMessageItem);
        Schedule(_inProgressDelay, () =>
        {
            RemoveTyping();
            Reveal(phoneMessageItem);
        });
    }

    /// <summary>One answer bubble per answer term, in order; each tap goes to the answer handler.</summary>
    public void ShowCharacterMessageGroup()
    {
        PrepareCharMsgList();
        var terms = _curCmdData!.MessageInfo.CharacterMsgTerms ?? [];
        foreach (var term in terms)
        {
            var answer = _instantiator.InstantiateTemplate<CharacterPhoneMessage>(_answerTemplate!.GameObject, _charMessagesGrp);
            answer.SetData(term, GetDialogueText(term));
            answer.GameObject.SetActive(true);
            _characterMessages.Add(answer);
            _charMsgTerms.Add(term);
            answer.OnClick += OnAnswer;
        }

        LayoutAnswers();
        if (terms.Count == 0)
        {
            // A choosing line without answers would hold the story for good: it goes on like a message. A chat
            // opened on the player's turn carries no answers by its layout (they come on the next line), so
            // only a later line without them is a content error.
            if (_curCmdData.MessageInfo.Position != MessagePosition.Start)
            {
                _gameLogger.NetLogMessage("vertex " + _vertexName + ": PhoneChat YouSelect line has no answers");
            }

            Schedule(_newMsgDelay, Advance);
        }
    }

    /// <summary>Takes every answer bubble away.</summary>
    public void PrepareCharMsgList()
    {
        foreach (var answer in _characterMessages)
        {
            answer.OnClick -= OnAnswer;
            SceneObject.Destroy(answer.GameObject);
        }

        _characterMessages.Clear();
        _charMsgTerms.Clear();
    }

    /// <summary>Rebuilds the message's own layouts, then the chat's.</summary>
    public void UpdLayoutsForce(PhoneMessageItem phoneMessageItem)
    {
        ArgumentNullException.ThrowIfNull(phoneMessageItem);
        foreach (var layout in phoneMessageItem.LayoutsToForceUpdate)
        {
            LayoutRebuilder.ForceRebuildLayoutImmediate(layout);
        }

        LayoutMessages();
    }

    /// <summary>
    /// The player's answer: validated as the choice of its first position. One that carries feedback
    /// not yet recorded at this vertex is sent at once and the chat waits for the server with its
    /// answers held: on success the feedback is granted and the story follows the answer's edge, on
    /// a refusal the answers come back (missing items are offered). Any other answer joins the batch
    /// and the story moves on at once.
    /// </summary>
    private void OnAnswer(string term)
    {
        if (_answered)
        {
            return;
        }

        _answered = true;
        var index = _charMsgTerms.IndexOf(term);
        var book = _bookManager.CurBookId ?? string.Empty;
        var chapter = _bookManager.CurChapterId ?? string.Empty;
        var vertex = _vertexName;
        var record = BookConfig?.FindCmdForChapter(chapter)?.SayMenuCmdData?.FirstOrDefault(c => c?.CmdId == vertex);
        var option = record?.Options is { } options && index >= 0 && index < options.Length ? options[index] : null;
        if (option?.Feedbacks is { Length: > 0 } && !FeedbackExists(vertex))
        {
            SetAnswersInteractable(false);
            _bookManager.Story.Validate(new StoryStepReport(book, chapter, ValidationType, vertex, index),
                () =>
                {
                    _asyncProcessor.StartRoutine(PutItemsForCmd(option, index, vertex));
                    if (IsStillAt(vertex))
                    {
                        MoveOn(index);
                        PrepareCharMsgList();
                    }
                },
                refusal => OnAnswerRefused(refusal, option, vertex),
                true).Catch(e => _gameLogger.NetLogException(e));
            return;
        }

        _bookManager.Story.Validate(new StoryStepReport(book, chapter, ValidationType, vertex, index), null, null, false).Catch(e => _gameLogger.NetLogException(e));
        MoveOn(index);
        PrepareCharMsgList();
    }

    private void OnAnswerRefused(ValidationRefusal refusal, OptionData option, string vertex)
    {
        if (refusal.IsNotEnoughItems)
        {
            GameLogger.LogError(FeedbackFailedLine + ": " + refusal);
        }

        // Once the server took the answer the story has gone on with it; a chat already left keeps nothing to hand back.
        if (refusal.SuccessRan || !IsStillAt(vertex))
        {
            return;
        }

        HandleForcedValidationFailure(refusal, option.CostFor(_inventoryManager.abTest), () =>
        {
            _answered = false;
            SetAnswersInteractable(true);
        });
    }

    private bool IsStillAt(string vertex) =>
        _vertexName == vertex && (_bookManager.Story.State.Vertex?.Name ?? string.Empty) == vertex && ReferenceEquals(_bookHelper.CurCmdHelper, this);

    private void SetAnswersInteractable(bool interactable)
    {
        foreach (var answer in _characterMessages)
        {
            answer.Interactable = interactable;
        }
    }

    private void Reveal(PhoneMessageItem message)
    {
        message.Show();
        message.Transform.SetSiblingIndex(0);
        UpdLayoutsForce(message);
        var position = _curCmdData!.MessageInfo.Position;
        if (position == MessagePosition.Continue)
        {
            Schedule(_newMsgDelay, Advance);
        }
        else if (position == MessagePosition.End)
        {
            _continueBtn!.Interactable = true;
        }
    }

    private void Advance() => MoveOn(0);

    private void MoveOn(int edge)
    {
        if (!Story.Answer(edge))
        {
            _gameLogger.NetLogMessage("PhoneChat: no reading screen to move the story on");
        }
    }

    /// <summary>A pause of the chat; it fires only while the chat is still at the vertex that set it.</summary>
    private void Schedule(float seconds, Action action)
    {
        var vertex = _vertexName;
        DelayedAction? pending = null;
        pending = _timeManager.DelayedCall(seconds, () =>
        {
            _pending.Remove(pending!);
            if ((_bookManager.Story.State.Vertex?.Name ?? string.Empty) == vertex && ReferenceEquals(_bookHelper.CurCmdHelper, this))
            {
                action();
            }
        });
        _pending.Add(pending);
    }

    private void CancelPending()
    {
        foreach (var pending in _pending)
        {
            pending.Cancel();
        }

        _pending.Clear();
    }

    private void RemoveTyping()
    {
        if (_typing is { } typing)
        {
            SceneObject.Destroy(typing.GameObject);
            _typing = null;
            LayoutMessages();
        }
    }

    private PhoneMessageItem NewItem()
    {
        var item = _messageFactory.Create(_messageTemplate!.GameObject, _messagesGrp);
        item.Transform.LocalScale = Vector3.One;
        return item;
    }

    /// <summary>Stacks the shown messages from the bottom up, child 0 (the newest) lowest; older ones leave at the top.</summary>
    private void LayoutMessages()
    {
        if (_messagesGrp is null)
        {
            return;
        }

        var y = 0f;
        for (var i = 0; i < _messagesGrp.GameObject.ChildCount; i++)
        {
            if (_messagesGrp.GameObject.GetChild(i) is not { ActiveSelf: true, IsDestroyed: false } child || child.GetComponent<PhoneMessageItem>() is not { } item
                || child.Transform is not RectTransform rect)
            {
                continue;
            }

            var height = item.Height;
            rect.SizeDelta = new Vector2(0, height);
            rect.AnchoredPosition = new Vector2(0, y);
            y += height;
        }
    }

    private void LayoutAnswers()
    {
        var y = 0f;
        for (var i = _characterMessages.Count - 1; i >= 0; i--)
        {
            if (_characterMessages[i].Transform is RectTransform rect)
            {
                rect.SetAnchors(new Vector2(0.5f, 0), new Vector2(0.5f, 0));
                rect.Pivot = new Vector2(0.5f, 0);
                rect.AnchoredPosition = new Vector2(0, y);
                y += rect.SizeDelta.Y + 12f;
            }
        }
    }

    private BookConfigData? BookConfig =>
        _bookManager.CurBookId is { } book && _configManager.BookConfigData.TryGetValue(book, out var config) ? config : null;

    private string Translate(string? term) =>
        string.IsNullOrEmpty(term) || term == "null" ? string.Empty : GetDialogueText(term);

    /// <summary>The phone, built once on the command's own object (its template carries only data).</summary>
    private void EnsurePanel()
    {
        if (_continueBtn is not null)
        {
            return;
        }

        var theme = Theme.Default;
        var rect = GameObject.Transform as RectTransform ?? GameObject.AddComponent<RectTransform>();
        rect.Stretch();
        Paint(Fill(rect, "shade"), theme.Night.WithAlpha(0.6f));
        var phone = At(rect, "phone", new Vector2(0.5f, 0.5f), new Vector2(PhoneWidth, 1120));
        Paint(phone, theme.Ink);
        var screen = Fill(phone, "screen");
        screen.OffsetMin = new Vector2(16, 16);
        screen.OffsetMax = new Vector2(-16, -16);
        Paint(screen, theme.Slate);

        var top = Band(screen, "header", 1f, 130, -65);
        Paint(top, theme.Night);
        var avatar = At(top, "avatar", new Vector2(0, 0.5f), new Vector2(96, 96), new Vector2(70, 0));
        Paint(avatar, theme.Steel).RaycastTarget = false;
        var stage = CharacterView.HeadStage(avatar, "character");
        stage.GameObject.SetActive(false);
        _partnerAvatar = CharacterView.Build(stage, "view");
        _instantiator.InjectGameObject(stage.GameObject);
        _charViewParent = stage.GameObject;
        _partnerAvatarIcon = Decor(Fill(avatar, "icon"), Color.White);
        _partnerAvatarIcon.PreserveAspect = true;
        var title = Fill(top, "title");
        title.OffsetMin = new Vector2(136, 0);
        title.OffsetMax = new Vector2(-24, 0);
        // A long name (the Russian ones are) shrinks on its one line rather than running past the header.
        _header = Fit(Text(title, string.Empty, theme.HeaderSize, theme.Paper, HorizontalAlignment.Left, Platform.Text.FontStyle.Bold));

        // Messages between the header and the answer area, clipped at the top as the chat grows.
        var content = Fill(screen, "content");
        content.OffsetMin = new Vector2(16, 320);
        content.OffsetMax = new Vector2(-16, -140);
        content.GameObject.AddComponent<RectMask>();
        _contentParent = content;
        var messages = UiSystem.CreateChild("messages", content);
        messages.SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
        messages.Pivot = new Vector2(0.5f, 0);
        messages.SizeDelta = new Vector2(0, 0);
        _messagesGrp = messages;

        var answers = Band(screen, "answers", 0f, 300, 160);
        _charMessagesGrp = answers;
        var empty = Band(screen, "text_field", 0f, 80, 56);
        empty.OffsetMin = new Vector2(24, empty.OffsetMin.Y);
        empty.OffsetMax = new Vector2(-24, empty.OffsetMax.Y);
        Paint(empty, theme.Paper.WithAlpha(0.9f)).RaycastTarget = false;
        _emptyMsgGo = empty.GameObject;
        var continueGroup = Band(screen, "continue", 0f, 110, 210);
        _continueBtnGrp = continueGroup.GameObject;
        (_continueBtn, _btnTxt) = Button(continueGroup, "button", theme.Primary(null), new Vector2(0.5f, 0.5f), new Vector2(420, 90));
        _continueBtn.Interactable = false;
        _continueBtn.OnClick.AddListener(OnContinueBtnClick);

        _messageTemplate = PhoneMessageItem.BuildTemplate(PhoneWidth - 64);
        _answerTemplate = CharacterPhoneMessage.BuildTemplate();
    }
}
