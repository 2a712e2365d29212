using System.Collections;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Story;
using Casefile.Game.UI;
using Casefile.Platform.Core;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.UI.Reading;


/// <summary>
/// A hidden-object location: a wide scrolled scene of items to find. Found items are kept per chapter
/// and location with the layer records, so a search picks up where it was; the search panel counts
/// the finds and offers hints after a pause.
/// </summary>
public partial class HOGLocationHelper : Behaviour
{
    public const string FallbackLanguage = "English";

    public SpriteAtlas? spriteAtlas;
    public HOGLocationItem[] locationItems = [];
    public Image[] images = [];
    public bool enableTutorial;
    public float evidenceHelpDelay = 10f;
    public float scrollHelpDelay = 5f;
    public float arrowsSensitivity = 0.1f;
    public GameObject? tutorial;
    public ScrollRect? scroll;
    public Scrollbar? scrollBar;
    public RectTransform? contentPanel;
    public HOGTutorialButton? leftArrow;
    public HOGTutorialButton? rightArrow;
    public GameObject? scrollFingerAnim;
    public GameObject? questionBtn;
    public Button? questionButton;
    public Label? evidenceCounter;
    public Label? title;
    public Label? description;
    public string titleKey = string.Empty;
    public string descriptionKey = string.Empty;

    [Inject]
    private BookManager _bookManager = null!;
    [Inject]
    private LocalizationPackage _localization = null!;
    // Optional: the location tests' rig ticks the search itself; the game always binds the frame clock.
    [Inject(Optional = true)]
    private FrameTime? _frameTime = null;
    [Inject]
    private GameLogger _gameLogger = null!;

    /// <summary>Every item by its object name.</summary>
    [NotCloned]
    public readonly Dictionary<string, HOGLocationItem> ItemDictionary = new(StringComparer.Ordinal);

    /// <summary>Raised with the item's name and edge when the player finds it; the running search subscribes.</summary>
    [NotCloned]
    public Action<string, int>? OnActivate;

    [NotCloned]
    private bool _bound;
    [NotCloned]
    private int _completeCounter;
    [NotCloned]
    private float _evidenceTimer;
    [NotCloned]
    private float _scrollTimer;

    /// <summary>Items found so far.</summary>
    public int CompleteCounter => _completeCounter;

    /// <summary>The edge taken when every item is found: the one after the item edges.</summary>
    public int LastChoice => ItemDictionary.Count;

    public bool AllDone() => ItemDictionary.Values.All(i => !i.IsEnabled);

    /// <summary>Registers the items unfound, then marks those the chapter recorded for its location as found.</summary>
    public IEnumerator SetData()
    {
        _completeCounter = 0;
        ItemDictionary.Clear();
        BindControls();
        var chapter = _bookManager.CurChapterState;
        for (var i = 0; i < locationItems.Length; i++)
        {
            var item = locationItems[i];
            if (!ItemDictionary.TryAdd(item.GameObject.Name, item))
            {
                // Two items of one name are a content error: the first stays, the scene still opens.
                _gameLogger.NetLogMessage("HOGLocationHelper " + GameObject.Name + ": a second item named '" + item.GameObject.Name + "' is left out");
                item.GameObject.SetActive(false);
                continue;
            }

            item.SetData(this, i);
            item.SetActive(true);
        }

        foreach (var image in images)
        {
            image.Sprite = spriteAtlas?.Find(image.GameObject.Name);
        }

        if (chapter is not null)
        {
            _bookManager.CarryOverLayerStates(chapter);
            if (chapter.CurLocationId is { } location && chapter.LayerLocationStates.TryGetValue(location, out var found))
            {
                foreach (var name in found)
                {
                    if (ItemDictionary.TryGetValue(name, out var item) && item.IsEnabled)
                    {
                        item.SetActive(false);
                        _completeCounter++;
                    }
                }
            }
        }

        tutorial?.SetActive(enableTutorial);
        if (enableTutorial)
        {
            if (title is not null)
            {
                title.Text = Translate(titleKey);
            }

            if (description is not null)
            {
                description.Text = Translate(descriptionKey);
            }

            UpdateCounter();
            ShowEvidenceHelp(false);
            ShowScrollHelp(false);
            tutorial?.SetActive(false);
        }

        yield break;
    }

    // The controls are wired on the live copy: a prototype's listeners would point at the prototype.
    private void BindControls()
    {
        if (_bound)
        {
            return;
        }

        _bound = true;
        scrollBar?.OnValueChanged.AddListener(OnScrollBarValueChanged);
        questionButton?.OnClick.AddListener(OnQuestionButtonClick);
        foreach (var item in locationItems)
        {
            item.button?.OnClick.AddListener(item.OnClick);
        }
    }

    public void Show() => GameObject.SetActive(true);

    public void Hide() => SceneObject.Destroy(GameObject);

    /// <summary>Shows or hides the search panel; a scene without it keeps it hidden.</summary>
    public void ShowTutorial(bool value)
    {
        if (enableTutorial)
        {
            tutorial?.SetActive(value);
        }
    }

    /// <summary>A find reported by an item: counted, the item turns to its evidence and the search is told.</summary>
    public void Activate(HOGLocationItem item)
    {
        if (OnActivate is not { } listener)
        {
            return;
        }

        ShowEvidenceHelp(false);
        ShowScrollHelp(false);
        _completeCounter++;
        UpdateCounter();
        item.SetActive(false);
        listener(item.GameObject.Name, item.Choice);
    }

    protected override void Update() => Tick(_frameTime?.DeltaTime ?? 0f);

    /// <summary>One frame of the hints and the held arrows.</summary>
    public void Tick(float deltaTime)
    {
        if (!enableTutorial || tutorial is not { ActiveSelf: true })
        {
            return;
        }

        _evidenceTimer += deltaTime;
        _scrollTimer += deltaTime;
        if (_evidenceTimer > evidenceHelpDelay)
        {
            ShowEvidenceHelp(true);
        }

        if (_scrollTimer > scrollHelpDelay)
        {
            ShowScrollHelp(true);
        }

        if (leftArrow is { IsHeld: true })
        {
            OnLeftArrowClick();
        }

        if (rightArrow is { IsHeld: true })
        {
            OnRightArrowClick();
        }
    }

    /// <summary>Scrolls to each unfound item in turn and points at it; the view ends on the last one.</summary>
    public void OnQuestionButtonClick()
    {
        foreach (var item in locationItems)
        {
            if (!item.IsEnabled)
            {
                continue;
            }

            ShowEvidenceHelp(false);
            ShowScrollHelp(false);
            if (scroll is not null && contentPanel is not null)
            {
                // The content is anchored at the view's left edge, not its origin: it moves by the item's
                // offset from the view's origin, so the item ends at that origin whatever the anchors. It
                // moves only along the axes the view scrolls, so no empty band opens across the scene.
                var at = scroll.Transform.InverseTransformPoint(item.Transform.Position);
                contentPanel.AnchoredPosition -= new System.Numerics.Vector2(scroll.Horizontal ? at.X : 0f, scroll.Vertical ? at.Y : 0f);
            }

            item.ShowTutorialFinger(true);
        }
    }

    public void OnLeftArrowClick()
    {
        if (scrollBar is not null)
        {
            scrollBar.Value = Math.Max(0f, scrollBar.Value - arrowsSensitivity);
        }
    }

    public void OnRightArrowClick()
    {
        if (scrollBar is not null)
        {
            scrollBar.Value = Math.Min(1f, scrollBar.Value + arrowsSensitivity);
        }
    }

    public void OnScrollBarValueChanged(float value)
    {
        ShowScrollHelp(false);
        leftArrow?.GameObject.SetActive(value > 0.01f);
        rightArrow?.GameObject.SetActive(value < 0.99f);
    }

    /// <summary>The "?" button; showing or hiding it takes every finger away.</summary>
    public void ShowEvidenceHelp(bool visible)
    {
        _evidenceTimer = 0f;
        if (!enableTutorial)
        {
            return;
        }

        questionBtn?.SetActive(visible);
        foreach (var item in locationItems)
        {
            item.ShowTutorialFinger(false);
        }
    }

    /// <summary>The scroll hint: the finger animation, and the arrows opaque while it shows.</summary>
    public void ShowScrollHelp(bool visible)
    {
        _scrollTimer = 0f;
        if (!enableTutorial)
        {
            return;
        }

        scrollFingerAnim?.SetActive(visible);
        foreach (var arrow in new[] { leftArrow, rightArrow })
        {
            if (arrow?.CanvasGroup is { } group)
            {
                group.Alpha = visible ? 1f : 0.3f;
            }
        }
    }

    private void UpdateCounter()
    {
        if (evidenceCounter is not null)
        {
            evidenceCounter.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}", _completeCounter, ItemDictionary.Count);
        }
    }

    private string Translate(string key) => _localization is { } package && !string.IsNullOrEmpty(key)
        ? LocalizationUtils.GetTranslation(package, key, FallbackLanguage)
        : key;

    /// <summary>Makes an injected copy of the template handed to each call.</summary>
    public class Factory : TemplateFactory<HOGLocationHelper>
    {
    }
}

/// <summary>An item to find in a hidden-object scene; once found its evidence picture takes its place.</summary>
public sealed class HOGLocationItem : Behaviour, ILocationItem
{
    public Image? image;
    public GameObject? evidence;
    public GameObject? tutorialFinger;
    public Button? button;
    public float fadeDuration = 0.5f;

    [Inject]
    private TweenRunner _tweens = null!;

    [NotCloned]
    private HOGLocationHelper? _helper;
    [NotCloned]
    private int _choice;
    [NotCloned]
    private bool _enabled;

    public Image? Image => image;

    /// <summary>True while the item is not found.</summary>
    public bool IsEnabled => _enabled;

    /// <summary>The edge its find follows.</summary>
    public int Choice => _choice;

    public void SetData(HOGLocationHelper helper, int choice)
    {
        _helper = helper;
        _choice = choice;
    }

    /// <summary>The player's tap on the item.</summary>
    public void OnClick()
    {
        if (_enabled && _helper is not null)
        {
            _helper.Activate(this);
        }
    }

    public void SetActive(bool value)
    {
        _enabled = value;
        image?.GameObject.SetActive(value);
        evidence?.SetActive(!value);
        ShowTutorialFinger(false);
    }

    public void ShowTutorialFinger(bool visible) => tutorialFinger?.SetActive(visible);

    public IEnumerator DoShowAnimation()
    {
        GameObject.SetActive(true);
        ShowTutorialFinger(false);
        if (image is null || _tweens is null)
        {
            yield break;
        }

        image.Color = Color.White with { A = 0f };
        yield return TweenWaits.Wait(_tweens.Fade(image, 1f, fadeDuration).SetTarget(image));
    }

    public IEnumerator DoHideAnimation()
    {
        if (image is not null && _tweens is not null)
        {
            yield return TweenWaits.Wait(_tweens.Fade(image, 0f, fadeDuration).SetTarget(image));
        }

        GameObject.SetActive(false);
    }
}
