/*
 * Takes one income record through display, acceptance and reporting. SetData splits its items into
 * _items, which are reported once accepted, and _dropList, the sorted subset to show, and then
 * fills the cells and texts. _accept_income sends a bubble from each filled cell; the first
 * landing, or the lack of any drop, calls Landed, which schedules the hide and starts the server
 * requests. SetData has to come first, since nothing is sent without an income id.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Economy;
using Casefile.Game.Net;
using Casefile.Game.Sdk;
using Casefile.Game.Tutorial;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Routines;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;
using IncomeInfo = Casefile.Game.Net.Wire.SettingsGetResponse.IncomeInfo;

namespace Casefile.Game.UI;

/// <summary>
/// Shows one gift the server holds for the player (a start package, a fix-up, a compensation) and
/// accepts it: the granted items fly to their counters, then the server is told, and the counts and
/// the pending gifts are read again. The registration gift also decides whether the tutorial runs.
/// </summary>
public sealed partial class IncomeAcceptWindow : UIBase
{
    /// <summary>
    /// A marker, not a reward: PrepareItems strips it, so it is neither shown nor reported as
    /// received.
    /// </summary>
    public const string TutorialBadgesItem = "tutorial_badges";
    /// <summary>
    /// Serves both as the item id looked for in the income and as the name of the user property set
    /// from it.
    /// </summary>
    public const string InterstitialTestItem = "InterstitialTest";
    public const string RegistrationType = "registration";
    /// <summary>
    /// Seconds between the first landing, or an accept with nothing to fly, and the hiding of the
    /// window.
    /// </summary>
    public const float CloseDelay = 1f;

#pragma warning disable SA1401 // the window's widgets, filled by its template
    public Button? acceptBtn;
    /// <summary>
    /// Slots in display order, matched to _dropList by index. Drops beyond the last slot get no
    /// cell and no bubble, but they stay in _items and are still reported.
    /// </summary>
    public CurrencyItem[] currencyItems = [];
    /// <summary>
    /// One group per row of cells; index 1 is the row that is switched off for three drops or
    /// fewer.
    /// </summary>
    public List<CanvasGroup> currencyCanvasGroup = new();
    public RectTransform? container;
    public RewardCurrencyCover? _cover;
    public List<RectTransform> _layoutsToRebuild = new();
    public Label? incomeMsgTxt;
    public Label? headerTF;
    public Label? buttonTF;
    public Image? _shineIcon;
    public float _maxAlpha = 0.8f;
    public float _alphaAnimDuration = 1f;
    public float _scaleMax = 1.2f;
    public float _scaleDuration = 1f;
    public float _rotationDuration = 2f;
#pragma warning restore SA1401

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private NetworkManager _networkManager = null!;

    [Inject]
    private InventoryManager _inventoryManager = null!;

    [Inject]
    private TutorialManager _tutorialManager = null!;

    [Inject]
    private AssetManager _assetManager = null!;

    [Inject]
    private TimeManager _timeManager = null!;

    [Inject]
    private TweenRunner _tweens = null!;

    [Inject]
    private IInstantiator _instantiator = null!;

    [Inject]
    private GameLogger _gameLogger = null!;

    [Inject]
    private PluginsManager _pluginsManager = null!;

    [Inject]
    private AnalyticManager _analyticManager = null!;

    [Inject]
    private SoundManager _soundManager = null!;

    [Inject]
    private LocalizationPackage _localization = null!;

    /// <summary>
    /// Keeps entries with a zero count too, because only _dropList is filtered; the received report
    /// is made from a copy of this list.
    /// </summary>
    [NotCloned]
    private readonly List<KeyValuePair<string, string>> _items = new();

    /// <summary>
    /// Derived from _items and rebuilt with it by PrepareItems; its indexes match those of
    /// currencyItems.
    /// </summary>
    [NotCloned]
    private readonly List<KeyValuePair<string, string>> _dropList = new();

    [NotCloned]
    private IncomeInfo? _incomeInfo;

    [NotCloned]
    private List<InventoryItemCountHelper>? _counters;

    [NotCloned]
    private Transform? _bounceTo;

    [NotCloned]
    private readonly ShineAnimation _shine = new();

    [NotCloned]
    private CanvasGroup? _group;

    /// <summary>
    /// The pending hide. It is kept so that a second landing replaces it and destruction cancels
    /// it.
    /// </summary>
    [NotCloned]
    private DelayedAction? _closeCall;

    /// <summary>The income shown, or null.</summary>
    public IncomeInfo? Income => _incomeInfo;

    /// <summary>The (item id, count text) pairs shown, in display order.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> DropList => _dropList;

    /// <summary>The income's items after the markers and the hidden server currency were taken out.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Items => _items;

    /// <summary>The inventory counters among the window's children, looked up once.</summary>
    public IReadOnlyList<InventoryItemCountHelper> Counters => _counters ??= GameObject.GetComponentsInChildren<InventoryItemCountHelper>(true);

    public override void Initialize()
    {
        // An existing group is reused and one is added only if there is none. Alpha goes to 0
        // here, and the same group is later handed to CardPop for the show and hide animations.
        _group ??= GameObject.GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        _group.Alpha = 0f;
        base.Initialize();
    }

    public override void SetData(object? data)
    {
        // Data of any other type becomes null, and the widgets then keep what they showed before.
        _incomeInfo = data as IncomeInfo;
        if (_incomeInfo is null)
        {
            return;
        }

        if (acceptBtn is not null)
        {
            // _accept_income switches the button off, so a window that is shown again has to
            // switch it back on.
            acceptBtn.Interactable = true;
        }

        // Has to run before ShowCells, which reads the _dropList filled here.
        PrepareItems(_incomeInfo);
        ShowCells();
        var (header, button, message) = TermsOf(_incomeInfo.type);
        SetText(headerTF, header);
        SetText(buttonTF, button);
        SetText(incomeMsgTxt, message);
        SetShineAnimation();
    }

    /// <summary>The glow behind the items: a pulsing fade and scale, and an endless turn.</summary>
    public void SetShineAnimation() => _shine.Play(_tweens, _shineIcon, _maxAlpha, _alphaAnimDuration, _scaleMax, _scaleDuration, _rotationDuration);

    /// <summary>The accept button: flies the drops to their counters, then accepts with the server.</summary>
    public void _accept_income()
    {
        if (acceptBtn is not null)
        {
            // Switched off before anything flies, so that a second click cannot accept the same
            // income again while the bubbles are under way.
            acceptBtn.Interactable = false;
        }

        // Requires a non-empty id; Landed relies on this when it sends income.id.
        if (_incomeInfo is not { id: { Length: > 0 } } income)
        {
            return;
        }

        var flying = 0;
        for (var i = 0; i < currencyItems.Length && i < _dropList.Count; i++)
        {
            var cell = currencyItems[i];
            var id = _dropList[i].Key;
            var bubble = CreateBubble(cell, id);
            // Restores full alpha first, so the fade starts from an opaque icon even if an earlier
            // fade was still running.
            Opaque(cell);
            cell.DoFade(0f, 0.3f);
            foreach (var row in currencyCanvasGroup)
            {
                // The row is set as the tween's target so that ShowCells can kill the fade through
                // the same object.
                _tweens.Fade(row, 0f, 0.3f).SetTarget(row);
            }

            var counter = PopUpCounterStrip.ShownCounter(_uiManager, Counters, id);
            Vector3 point;
            if (counter is not null)
            {
                // Aims at the counter's icon where it has one, otherwise at the counter itself.
                point = (counter.ItemImg?.Transform ?? counter.Transform).Position;
                _bounceTo = counter.Transform;
            }
            else
            {
                // Without a shown counter the bubble is still launched, so the first drop can
                // still report its landing.
                point = Vector3.Zero;
            }

            // Only the first bubble carries the callback, so four drops make four bubbles but a
            // single accept request. The callback holds the income taken at the click, not
            // whatever _incomeInfo contains when it lands.
            bubble.ShowFly(point, _bounceTo, i == 0 ? () => Landed(income) : null);
            flying++;
        }

        // Nothing to fly: the income is accepted at once instead of waiting for a landing that never comes.
        if (flying == 0)
        {
            Landed(income);
        }
    }

    protected override void RegisterLifetimeHandlers() => acceptBtn?.OnClick.AddListener(_accept_income);

    protected override void RemoveLifetimeHandlers() => acceptBtn?.OnClick.RemoveListener(_accept_income);

    /// <summary>
    /// The delayed hide and the endless shine would otherwise outlive the window's objects.
    /// </summary>
    protected override void OnDestroy()
    {
        base.OnDestroy();
        _closeCall?.Cancel();
        _shine.Kill();
    }

    protected override IEnumerator DoShowAnimation()
    {
        CardPop.In(_tweens, container, _group);

        foreach (var cell in currencyItems)
        {
            LayoutRebuilder.ForceRebuildLayoutImmediate((RectTransform)cell.Transform);
        }

        // Falls within the 0.4 second wait below, so the layouts are rebuilt once more while the
        // window is still appearing.
        _timeManager.DelayedCall(0.25f, () =>
        {
            foreach (var layout in _layoutsToRebuild)
            {
                LayoutRebuilder.ForceRebuildLayoutImmediate(layout);
            }
        });
        yield return new WaitForSeconds(0.4f);
    }

    protected override IEnumerator DoHideAnimation()
    {
        CardPop.Out(_tweens, container, _group);

        yield return new WaitForSeconds(0.4f);
    }

    /// <summary>
    /// Returns localization terms, not finished texts; SetText translates them. A null or unlisted
    /// type, "registration" included, takes the general set.
    /// </summary>
    private static (string Header, string Button, string Message) TermsOf(string? type) => type switch
    {
        "fixup" => ("ui/windows/income_accept_window/fixup/header", "ui/windows/income_accept_window/fixup/accept_button", "ui/windows/income_accept_window/fixup/message"),
        "compens_0322" => ("ui/windows/income_accept_window/bringback/header", "ui/windows/income_accept_window/bringback/accept_button", "ui/windows/income_accept_window/bringback/message"),
        _ => ("ui/windows/income_accept_window/header", "ui/windows/income_accept_window/accept_button", "ui/windows/income_accept_window/message"),
    };

    // The income record itself is left whole: shown again before the server's list is re-read, it must
    // decide the same way (a registration income stripped of its tutorial marker would end the tutorial).
    private void PrepareItems(IncomeInfo income)
    {
        _items.Clear();
        _dropList.Clear();
        // With no items both lists stay empty, and neither the tutorial state nor the user
        // properties are touched.
        if (income.items is not { Count: > 0 } given)
        {
            return;
        }

        _items.AddRange(given);
        Remove(TutorialBadgesItem);
        // Just one of the two currencies is hidden: "badges" when abTest is on, "energy" when it
        // is off.
        Remove(_inventoryManager.abTest ? "badges" : "energy");
        var registration = income.type == RegistrationType;
        if (registration)
        {
            // Removing the marker also answers whether it was there. Present, the tutorial is left
            // to run and the marker is not shown as a reward; absent, the tutorial is marked as
            // completed.
            var keepTutorial = Remove(TutorialManager.StartTutorialItem);
            if (!keepTutorial)
            {
                _tutorialManager.SetTutorialCompleted();
            }

            _pluginsManager.SetAmplitudeUserProperties(new Dictionary<string, object?> { [TutorialManager.StartTutorialItem] = keepTutorial });
            _pluginsManager.SetDevToDevUserProperty(TutorialManager.StartTutorialItem, keepTutorial);
        }

        // Sets 1 for any income type that carries the marker. Without it a registration sets 0,
        // and other types leave the property as it was.
        if (Remove(InterstitialTestItem))
        {
            _pluginsManager.SetDevToDevUserProperty(InterstitialTestItem, 1);
        }
        else if (registration)
        {
            _pluginsManager.SetDevToDevUserProperty(InterstitialTestItem, 0);
        }

        // Sorts by drop order, with equal ranks keeping the server's order, and leaves out counts
        // that parse to zero or less. Text that is not a whole number is kept: of "5", "0" and
        // "x2", the first and last remain.
        _dropList.AddRange(_items
            .OrderBy(item => StringUtils.GetDropOrder(item.Key))
            .Where(item => !int.TryParse(item.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var count) || count > 0));
    }

    /// <summary>
    /// Takes out every entry with this exact id and returns true if there was at least one.
    /// </summary>
    private bool Remove(string id) => _items.RemoveAll(item => item.Key == id) > 0;

    private void ShowCells()
    {
        if (currencyCanvasGroup.Count > 1)
        {
            // Three drops fit in the first row. A fourth turns the second row on, with cell 3
            // filled and cells 4 and 5 hidden by the loop below.
            currencyCanvasGroup[1].GameObject.SetActive(_dropList.Count > 3);
        }

        for (var i = 0; i < currencyItems.Length; i++)
        {
            var cell = currencyItems[i];
            if (i >= _dropList.Count)
            {
                // Hides cells that an earlier, longer income may have left active.
                cell.GameObject.SetActive(false);
                continue;
            }

            var (id, count) = _dropList[i];
            cell.GameObject.SetActive(true);
            cell.SetData(_assetManager.GetMainUiSprite(id), count);
            // Set for every cell, not only for crystals, so a reused cell loses an earlier flip.
            cell.SetImageFlip(id == "crystal");
            Opaque(cell);
            _analyticManager.LogEvent_Income("INCOME_SHOWED", id, count);
        }

        // Accepting fades the rows to 0, so they are made visible again for the next income; the
        // kill comes first because a running fade would overwrite the alpha.
        foreach (var row in currencyCanvasGroup)
        {
            _tweens.Kill(row);
            row.Alpha = 1f;
        }

        // The cover gets an id only when there is exactly one drop; none or several pass null.
        _cover?.SetData(_dropList.Count == 1 ? _dropList[0].Key : null);
    }

    /// <summary>
    /// Stops tweens on the icon's group before setting its alpha, because a running one would write
    /// over the value.
    /// </summary>
    private void Opaque(CurrencyItem cell)
    {
        if (cell._iconCanvasGroup is { } group)
        {
            _tweens.Kill(group);
            group.Alpha = 1f;
        }
    }

    /// <summary>
    /// Prefers the sprite the cell already shows and looks it up by id only if the cell has none.
    /// </summary>
    private UIInfoBubble CreateBubble(CurrencyItem cell, string id) =>
        UIInfoBubble.CreateFlying(_instantiator, Transform, cell.IconTransform, cell.GetSpite() ?? _assetManager.GetMainUiSprite(id), id == "crystal");

    // The first drop has landed: the server is told, and the window closes a second later whatever it answers.
    private void Landed(IncomeInfo income)
    {
        _soundManager.Play(SoundManager.SoundEnum.Close);
        _closeCall?.Cancel();
        // Scheduled before the request is sent, so a slow or failed answer does not keep the
        // window open.
        _closeCall = _timeManager.DelayedCall(CloseDelay, () => _uiManager.Hide(Enums.UIBaseType.IncomeAcceptWindow).Catch(_ => { }));
        var accepted = false;
        // A copy, because SetData may refill _items for another income before the server answers.
        var items = _items.ToList();
        _networkManager.AppIncomeAcceptRequest([income.id!])
            .Then(() =>
            {
                // Set as soon as the accept succeeds. If the profile or settings request then
                // fails, the error is logged but the items still count as received.
                accepted = true;
                return _networkManager.AppProfileGetRequest();
            })
            .Then(() => _networkManager.AppSettingsGetRequest())
            .Catch(error => _gameLogger.NetLogMessage("Can't accept income! " + error.Message))
            .Finally(() =>
            {
                if (acceptBtn is not null)
                {
                    acceptBtn.Interactable = true;
                }

                // Only a gift the server took counts as received.
                if (accepted)
                {
                    ReportReceived(items);
                }
            });
    }

    private void ReportReceived(List<KeyValuePair<string, string>> items)
    {
        foreach (var (id, count) in items)
        {
            _analyticManager.LogEvent_Income("INCOME_RECEIVED", id, count);
            // A count that is not a whole number is logged as received but adds no currency gain,
            // which needs a numeric value.
            if (int.TryParse(count, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
            {
                _analyticManager.LogEvent_CurrencyGain(id, value, "Income", "Income", null, null, null);
            }
        }

        _inventoryManager.SetStartCurrencyProperties();
    }

    private void SetText(Label? label, string term) => CardPop.SetTerm(label, _localization, term);
}
