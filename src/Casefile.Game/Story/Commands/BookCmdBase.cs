using Casefile.Game.Net.Wire;
using System.Collections;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Economy;
using Casefile.Game.Net;
using Casefile.Game.Sdk;
using Casefile.Game.UI;
using Casefile.Platform.Injection;
using Casefile.Platform.Routines;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.Story.Commands;

/// <summary>How the dispatcher drives a story command: receive data, show, execute, hide, clear.</summary>
public interface ICmdBase
{
    Enums.CmdType CmdType { get; }

    /// <summary>The type id sent with the command's choice validations.</summary>
    string ValidationCmdType { get; }

    bool IsDone { get; }

    bool IsShowDone { get; }

    bool IsHideDone { get; }

    bool IsDetectSwipes { get; set; }

    object? CmdData { get; }

    IEnumerator SetData(object? data);

    IEnumerator Show();

    IEnumerator Hide();

    IEnumerator Execute();

    IEnumerator Clear();

    void OnNextCmd();

    void OnNextCmdExecute();
}

/// <summary>Where feedback bubbles of a command start and end.</summary>
public sealed class FeedbackBubbleContainer
{
    public Transform? To;
    public Transform? From;
    public Transform? Parent;
}

/// <summary>How a command's turn ends.</summary>
public enum CmdEnding
{
    /// <summary>Done one frame after its execute step.</summary>
    AfterExecute,

    /// <summary>Not done until the player's choice (or the command itself) finishes it.</summary>
    ByPlayer,

    /// <summary>The command's own steps say when it is done; the execute step leaves it alone.</summary>
    OwnSteps,
}

/// <summary>
/// Base of every story command (<typeparamref name="T"/> is the command class): the life cycle the
/// dispatcher relies on, each step a routine whose end sets its flag, and the helpers a command
/// calls when the player chooses.
/// </summary>
public abstract class BookCmdBase<T> : Behaviour, ICmdBase, IPoolable
    where T : BookCmdBase<T>
{
    public static readonly IReadOnlyList<string> PlayStyleItems = InventoryManager.PlayStyleItems;

    /// <summary>Seconds a currency bubble holds a choice.</summary>
    public const float BubbleSeconds = 1.5f;

    public Enums.CmdType _cmdType;

    public FeedbackBubbleContainer? feedbackBubbleContainer;

    [Inject]
    protected GameManager _gameManager = null!;
    [Inject]
    protected EventManager _eventManager = null!;
    [Inject]
    protected BookManager _bookManager = null!;
    [Inject]
    protected InventoryManager _inventoryManager = null!;
    [Inject]
    protected CommandCostRewardManager _ledger = null!;
    [Inject]
    protected UIManager _uiManager = null!;
    [Inject]
    protected MoneyboxManager _moneyboxManager = null!;
    [Inject]
    protected NetworkManager _networkManager = null!;
    [Inject]
    protected GameLogger _gameLogger = null!;
    [Inject]
    protected LocalizationPackage _localization = null!;

    /// <summary>The story runtime: the player's taps go to it, and it moves the story on.</summary>
    protected StoryRuntime Story => _bookManager.Story;

    protected bool _isDone;
    protected bool _isShowDone;
    protected bool _isHideDone;
    protected bool _isDetectSwipes;
    protected string _validationCmdType = string.Empty;
    protected object? _cmdData;
    protected IMemoryPool? _memoryPool;

    public Enums.CmdType CmdType => _cmdType;

    /// <summary>Set from the command's template when its pool is bound.</summary>
    public void SetValidationCmdType(string type) => _validationCmdType = type ?? string.Empty;

    public string ValidationCmdType => string.IsNullOrEmpty(_validationCmdType) ? _cmdType.ToString() : _validationCmdType;

    public bool IsDone => _isDone;

    public bool IsShowDone => _isShowDone;

    public bool IsHideDone => _isHideDone;

    public bool IsDetectSwipes
    {
        get => _isDetectSwipes;
        set => _isDetectSwipes = value;
    }

    public object? CmdData => _cmdData;

    /// <summary>The pool that handed this instance out, while it is out.</summary>
    public IMemoryPool? MemoryPool => _memoryPool;

    public void OnSpawned(IMemoryPool pool) => _memoryPool = pool;

    public void OnDespawned()
    {
    }

    public IEnumerator SetData(object? data)
    {
        _cmdData = data;
        yield return SetDataCmd();
        yield return null;
    }

    public IEnumerator Show()
    {
        _isShowDone = false;
        yield return ShowCmd();
        yield return null;
        _isShowDone = true;
    }

    /// <summary>
    /// The one execute life cycle: the command's <see cref="ExecuteCmd"/> step, one more frame, then
    /// its end as <see cref="Ending"/> says, then <see cref="OnExecuted"/>.
    /// </summary>
    public IEnumerator Execute()
    {
        if (Ending != CmdEnding.OwnSteps)
        {
            _isDone = false;
        }

        yield return ExecuteCmd();
        yield return null;
        if (Ending == CmdEnding.AfterExecute)
        {
            Finish();
        }

        OnExecuted();
    }

    /// <summary>How the command's turn ends: after its execute step (the default), by the player, or by its own steps.</summary>
    protected virtual CmdEnding Ending => CmdEnding.AfterExecute;

    /// <summary>The command's turn is over: the story may move on.</summary>
    protected void Finish() => _isDone = true;

    /// <summary>After the execute step and its end: a command that moves the story on by itself here does so.</summary>
    protected virtual void OnExecuted()
    {
    }

    public virtual IEnumerator Hide()
    {
        _isHideDone = false;
        yield return HideCmd();
        try
        {
            _memoryPool?.Despawn(this);
        }
        catch (Exception e)
        {
            _gameLogger.NetLogMessage(e.Message + "\n" + e.StackTrace);
        }

        yield return null;
        _isHideDone = true;
    }

    public IEnumerator Clear()
    {
        yield return ClearCmd();
        if (_memoryPool is { } pool)
        {
            try
            {
                // Only an instance still out goes back; one already returned is inactive.
                if (SceneObject.IsAlive(GameObject) && GameObject.ActiveSelf)
                {
                    pool.Despawn(this);
                }

                pool.Clear();
            }
            catch (Exception e)
            {
                GameLogger.LogWarning(e.Message + "\n" + e.StackTrace);
            }
        }

        yield return null;
        _isDone = true;
        _isShowDone = true;
        _isHideDone = true;
        _cmdData = null;
    }

    public virtual void OnNextCmd()
    {
    }

    public virtual void OnNextCmdExecute()
    {
    }

    protected virtual IEnumerator SetDataCmd()
    {
        yield break;
    }

    protected virtual IEnumerator ShowCmd()
    {
        yield break;
    }

    protected virtual IEnumerator HideCmd()
    {
        yield break;
    }

    protected virtual IEnumerator ExecuteCmd()
    {
        yield break;
    }

    protected virtual IEnumerator ClearCmd()
    {
        yield break;
    }

    protected virtual IEnumerator TakeItemsForCmd()
    {
        yield return null;
    }

    /// <summary>After a refusal for missing items: asks the bank to offer the missing amount.</summary>
    protected virtual void OnCmdValidationFailed(CostData? costData)
    {
        if (costData?.Id is not { } id)
        {
            return;
        }

        var missing = costData.Count - _inventoryManager.Count(id);
        if (missing >= 0)
        {
            _eventManager.HandleShowAdditionalPurchase(id, missing);
        }
    }

    /// <summary>
    /// After a paid choice a crystal flies from the price's icon to the moneybox button (the crystal counter
    /// when none shows), whose landing reads the moneybox the payment filled.
    /// </summary>
    protected void FlyCrystal(Graphic? from)
    {
        if (from?.Transform is RectTransform rect)
        {
            _uiManager.DoRewardAnimation(_moneyboxManager.UpdateData, rect, "crystal", _moneyboxManager.FlightTarget);
        }
    }

    /// <summary>
    /// After a step sent at once failed: a refusal for missing items asks the bank for them and hands the
    /// choice back; any other refusal or a lost request hands it back under a line saying so; a failure
    /// after the server took the step keeps the choice and is only logged, as the story has gone on.
    /// </summary>
    protected ValidationFailureAction HandleForcedValidationFailure(ValidationRefusal refusal, CostData? cost, Action? reopen)
    {
        var action = SayMenuRules.OnFailure(refusal);
        switch (action)
        {
            case ValidationFailureAction.OfferPurchase:
                OnCmdValidationFailed(cost);
                reopen?.Invoke();
                break;
            case ValidationFailureAction.ReopenOptions:
                _gameLogger.NetLogMessage(GetType().Name + ": the choice at " + (_bookManager.Story.State.Vertex?.Name ?? string.Empty) + " was refused: " + refusal);
                reopen?.Invoke();
                var term = SayMenuRules.ChoiceFailedTerm;
                _eventManager.HandleShowLineInfoPopUp(_localization is { } package ? LocalizationUtils.GetTranslation(package, term, "English") : term, true);
                break;
            default:
                _gameLogger.NetLogMessage(GetType().Name + ": the choice at " + (_bookManager.Story.State.Vertex?.Name ?? string.Empty) + " stands although " + refusal);
                break;
        }

        return action;
    }

    /// <summary>
    /// Records a choice (option −1: the command's own feedback) through the ledger, then shows its
    /// feedback drops (currency drops the first time only, achievement drops every time); the profile
    /// is re-read after drops.
    /// </summary>
    protected virtual IEnumerator PutItemsForCmd(OptionData? optionData, int option, string? vertexName)
    {
        var vertex = string.IsNullOrEmpty(vertexName) ? _bookManager.Story.State.Vertex?.Name ?? string.Empty : vertexName;
        if (optionData is null)
        {
            yield break;
        }

        var taken = _ledger.RecordChoice(_cmdType, optionData, option, vertex);
        if (optionData.Feedbacks is not { Length: > 0 } feedbacks)
        {
            yield return null;
            yield break;
        }

        var bubbles = feedbackBubbleContainer?.From is not null;
        foreach (var feedback in feedbacks)
        {
            foreach (var item in feedback?.DropItems ?? [])
            {
                if (item?.Id is not { } id)
                {
                    continue;
                }

                var currency = feedback!.Type == "currency";
                if (currency && (!bubbles || taken))
                {
                    continue;
                }

                _ledger.RecordDrop(feedback.Type ?? string.Empty, id, item.Count, vertex);
                if (currency && !PlayStyleItems.Contains(id))
                {
                    yield return new WaitForSeconds(BubbleSeconds);
                }
                else
                {
                    yield return null;
                }
            }
        }

        var settled = false;
        _networkManager.AppProfileGetRequest().Catch(_ => { }).Finally(() => settled = true);
        while (!settled)
        {
            yield return null;
        }

        yield return null;
    }

    protected bool SelectedOptionExists(int option, string currentVertex) =>
        _inventoryManager.ContainsSelectedOption(_cmdType, _bookManager.CurBookId ?? string.Empty, _bookManager.CurChapterId ?? string.Empty, currentVertex, option);

    protected bool PaidOptionExists(int option) => PaidOptionExists(option, _bookManager.Story.State.Vertex?.Name ?? string.Empty);

    protected bool PaidOptionExists(int option, string currentVertex) => _bookManager.Story.IsPaid(ValidationCmdType, currentVertex, option);

    protected bool FeedbackExists(string currentVertex) =>
        _inventoryManager.ContainsFeedback(_bookManager.CurBookId ?? string.Empty, _bookManager.CurChapterId ?? string.Empty, currentVertex);

    /// <summary>
    /// The term's translation with the player's and the agency's names put in. The names are typed
    /// by the player, so they are shown as typed and are not read for placeholders themselves.
    /// </summary>
    protected string GetDialogueText(string dataTextId) =>
        FillNames(_localization is { } package ? LocalizationUtils.GetTranslation(package, dataTextId, "English") : dataTextId);

    /// <summary>
    /// A translated script or record text with the player's and the agency's names put in, as
    /// <see cref="GetDialogueText"/> does: every text a command shows goes through here, its choice
    /// labels, replies and titles too.
    /// </summary>
    protected string FillNames(string text) =>
        string.IsNullOrEmpty(text) || !text.Contains("{{", StringComparison.Ordinal)
            ? text
            : StringUtils.PutPlayerNames(text, _gameManager.PlayerName, _gameManager.PlayerAgencyName);

    /// <summary>Creating through it takes an instance from the type's pool.</summary>
    public class Factory : PlaceholderFactory<T>
    {
    }

    /// <summary>The type's pool of command objects.</summary>
    public class Pool : MemoryPool<T>
    {
    }
}
