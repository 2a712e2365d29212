using System.Collections;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;

namespace Casefile.Game.MiniGames;

/// <summary>
/// The portrait of a suspect built from three choices: a silhouette (woman or man) and one picture from
/// each of two trait groups. A slot tapped opens its cards; a card dragged onto its slot fills it and the
/// portrait in the middle follows. With all three filled the check colours each slot green or red; a right
/// portrait turns into the final picture and, 3 s after the next button, reports success once. There is
/// no way to lose.
/// </summary>
public sealed class PsychoPortraitMiniGame : Behaviour, IMiniGame, ICheckedMiniGame
{
    public enum SlotType
    {
        Shadow = 0,
        First = 1,
        Second = 2,
    }

    public enum ShadowSex
    {
        None = 0,
        Male = 1,
        Female = 2,
    }

    public const string HeaderTerm = "ui/l_psychoportrait/header_text";
    public const string ButtonTerm = "ui/l_psychoportrait/button_text";
    public const string CorrectTerm = "ui/l_psychoportrait/correct_text";
    public const string WrongTerm = "ui/l_psychoportrait/wrong_text";
    public const string TutorTerm = "ui/l_psychoportrait/tutor_text";
    public const float FinalFadeSeconds = 1f;
    public const float EndDelaySeconds = 3f;
    public const float TutorInSeconds = 1f;
    public const float TutorHoldSeconds = 3f;
    public const float TutorOutSeconds = 0.5f;

#pragma warning disable SA1401, SA1300, IDE1006 // template fields
    public RectTransform? itemContainer;
    public Image? _finalImage;
    public Button? _checkButton;
    public Button? _nextBtn;
    public GameObject? _answerContainer;
    public GameObject? _itemsCover;
    public CanvasGroup? _tutorContainer;
    public Label? _answerText;
    public Label? _header;
    public Label? _tutorText;
    public Label? _checkBtnText;
    public DragDrop[] _dragDrops = [];

    /// <summary>The silhouettes: 0 the woman's, 1 the man's.</summary>
    public Image[] _shadows = [];

    /// <summary>The pictures of a trait group: 0 and 1 the woman's, 2 and 3 the man's, the first of each pair for card order 0.</summary>
    public Image[] _itemsGrp1 = [];

    public Image[] _itemsGrp2 = [];
    public ItemSlot[] _slots = [];
#pragma warning restore SA1401, SA1300, IDE1006

    [Inject]
    private TweenRunner _tweens = null!;

    [Inject]
    private LocalizationPackage _localization = null!;

    [NotCloned]
    private readonly EndGuard _end = new();

    [NotCloned]
    private bool _isTutor = true;

    [NotCloned]
    private int _firstGrpLastOrder;

    [NotCloned]
    private int _secondGrpLastOrder;

    [NotCloned]
    private bool _bound;

    [NotCloned]
    private Tween? _endCall;

    [NotCloned]
    private Tween? _tutorOut;

    public Action<bool>? OnMiniGameEnd { get; set; }

    /// <summary>Whether the last check found all three choices right.</summary>
    [field: NotCloned]
    public bool IsCorrect { get; private set; }

    [field: NotCloned]
    public ShadowSex CurShadowSex { get; private set; }

    /// <summary>Whether the success report waits out its delay.</summary>
    public bool IsEnding => _endCall is not null;

    [field: NotCloned]
    public string? DataProblem { get; private set; }

    /// <summary>The option id names nothing here: the next button hides and the texts are set.</summary>
    public void SetData(object? data)
    {
        Bind();
        _nextBtn?.GameObject.SetActive(false);
        SetText(_header, HeaderTerm);
        SetText(_checkBtnText, ButtonTerm);
        DataProblem = Problem();
    }

    public IEnumerator Show()
    {
        _end.Arm();
        if (itemContainer is { } area)
        {
            area.GameObject.SetActive(true);
            PlayArea.FitToCanvas(area);
        }

        // A portrait already solved keeps its final picture; the next button lets the story go on again.
        if (IsCorrect && _endCall is null)
        {
            _nextBtn?.GameObject.SetActive(true);
        }

        yield return null;
    }

    public IEnumerator Hide()
    {
        itemContainer?.GameObject.SetActive(false);
        yield return null;
    }

    public IEnumerator Clear()
    {
        yield return null;
    }

    /// <summary>A card has filled a slot: the portrait takes the choice; with three slots filled the check shows.</summary>
    public void OnSelect(SlotType type, int order)
    {
        switch (type)
        {
            case SlotType.First or SlotType.Second:
                if (CurShadowSex == ShadowSex.None)
                {
                    CurShadowSex = ShadowSex.Male;
                    ShowShadow(1);
                }

                if (type == SlotType.First)
                {
                    SetAnyGrpItem(order, _itemsGrp1);
                    _firstGrpLastOrder = order;
                }
                else
                {
                    SetAnyGrpItem(order, _itemsGrp2);
                    _secondGrpLastOrder = order;
                }

                break;
            case SlotType.Shadow:
                ShowShadow(order == 0 ? 0 : 1);
                // The traits chosen so far follow the new silhouette.
                if (_itemsGrp1.Any(i => i.GameObject.ActiveSelf))
                {
                    SetAnyGrpItem(_firstGrpLastOrder, _itemsGrp1);
                }

                if (_itemsGrp2.Any(i => i.GameObject.ActiveSelf))
                {
                    SetAnyGrpItem(_secondGrpLastOrder, _itemsGrp2);
                }

                break;
        }

        if (_slots.Count(s => s.Selected) == 3)
        {
            _checkButton?.GameObject.SetActive(true);
        }
    }

    public void OnShadowSexChanged(ShadowSex sex) => CurShadowSex = sex;

    /// <summary>The check: each slot green or red, the cards away, the verdict and the next button.</summary>
    public void OnCheckBtnClick()
    {
        var correct = 0;
        foreach (var slot in _slots)
        {
            slot.CheckIsCorrect();
            correct += slot.IsCorrect ? 1 : 0;
        }

        foreach (var card in _dragDrops)
        {
            card.GameObject.SetActive(false);
        }

        IsCorrect = correct == 3;
        _answerContainer?.SetActive(true);
        SetText(_answerText, IsCorrect ? CorrectTerm : WrongTerm);
        _checkButton?.GameObject.SetActive(false);
        _nextBtn?.GameObject.SetActive(true);
        _itemsCover?.SetActive(false);
    }

    /// <summary>
    /// The verdict is put away. A wrong portrait waits for a slot to be opened again; a right one turns
    /// into the final picture and reports success 3 s later, the slots locked.
    /// </summary>
    public void OnNextBtnClick()
    {
        _nextBtn?.GameObject.SetActive(false);
        _answerContainer?.SetActive(false);
        if (!IsCorrect || _endCall is not null)
        {
            return;
        }

        foreach (var picture in _shadows.Concat(_itemsGrp1).Concat(_itemsGrp2))
        {
            picture.GameObject.SetActive(false);
        }

        if (_finalImage is { } final)
        {
            _tweens.Kill(final);
            final.GameObject.SetActive(true);
            final.Color = final.Color.WithAlpha(0f);
            _tweens.Fade(final, 1f, FinalFadeSeconds).SetTarget(final);
        }

        _endCall = _tweens.Delay(EndDelaySeconds).SetTarget(this).OnComplete(() =>
        {
            _endCall = null;
            if (_end.TryEnd())
            {
                OnMiniGameEnd?.Invoke(true);
            }
        });
        foreach (var slot in _slots)
        {
            slot.SetBtnNonInteractable();
        }
    }

    /// <summary>On the first slot opened only: the hint fades in, stays 3 s and fades out.</summary>
    public void CheckTutor()
    {
        if (!_isTutor)
        {
            return;
        }

        _isTutor = false;
        SetText(_tutorText, TutorTerm);
        if (_tutorContainer is not { } tutor)
        {
            return;
        }

        _tweens.Kill(tutor);
        _tweens.Fade(tutor, 1f, TutorInSeconds).SetTarget(tutor);
        _tutorOut = _tweens.Delay(TutorHoldSeconds).SetTarget(this).OnComplete(() =>
        {
            _tutorOut = null;
            _tweens.Kill(tutor);
            _tweens.Fade(tutor, 0f, TutorOutSeconds).SetTarget(tutor);
        });
    }

    protected override void Awake() => Bind();

    protected override void OnDestroy()
    {
        _endCall?.Kill();
        _endCall = null;
        _tutorOut?.Kill();
        _tutorOut = null;
        base.OnDestroy();
    }

    // Wired on the live copy, whichever comes first: its wake or its first run.
    private void Bind()
    {
        if (_bound)
        {
            return;
        }

        _bound = true;
        foreach (var slot in _slots)
        {
            slot.Bind();
            slot.OnSelect += OnSelect;
            slot.ShadowSexChanged += OnShadowSexChanged;
            slot.SelectBtnClicked += CheckTutor;
        }

        _checkButton?.OnClick.AddListener(OnCheckBtnClick);
        _nextBtn?.OnClick.AddListener(OnNextBtnClick);
    }

    // Every picture of the group hidden but the one for the silhouette and the card's order.
    private void SetAnyGrpItem(int order, Image[] group)
    {
        foreach (var picture in group)
        {
            picture.GameObject.SetActive(false);
        }

        var index = CurShadowSex == ShadowSex.Female ? (order == 0 ? 0 : 1) : (order == 0 ? 2 : 3);
        if (index < group.Length)
        {
            group[index].GameObject.SetActive(true);
        }
    }

    private void ShowShadow(int index)
    {
        for (var i = 0; i < _shadows.Length; i++)
        {
            _shadows[i].GameObject.SetActive(i == index);
        }
    }

    private void SetText(Label? label, string term)
    {
        if (label is not null)
        {
            label.Text = LocalizationUtils.GetTranslation(_localization, term, "English");
        }
    }

    // What the template lacks for the game to be played to its end.
    private string? Problem()
    {
        var types = _slots.Select(s => s._slotType).Distinct().Count();
        if (_slots.Length != 3 || types != 3)
        {
            return "the portrait needs a silhouette slot and two trait slots, it has " + _slots.Length;
        }

        if (_slots.FirstOrDefault(s => s.Id <= 0 || !s._dragDrops.Any(c => c.Id == s._correctId && c.Id % s.Id == 0)) is { } slot)
        {
            return "the " + slot._slotType + " slot (Id " + slot.Id + ") has no card it takes as right";
        }

        return _shadows.Length != 2 || _itemsGrp1.Length != 4 || _itemsGrp2.Length != 4
            ? "the portrait needs two silhouettes and four pictures in each trait group"
            : null;
    }
}
