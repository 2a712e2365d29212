using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.UI;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.Characters;

/// <summary>
/// The page dots of the character-option carousel. All dots are made on the first <see cref="Init"/> and only
/// shown, hidden and switched afterwards; the carousel resets them when it hides and initialises them with
/// its number of entries.
/// </summary>
public sealed class UIScrollItemToggleDots : Behaviour
{
    public const int MAX_DOTS_COUNT = 40;

    /// <summary>The dot every indicator copies (a toggle); set by the template.</summary>
#pragma warning disable SA1401 // the template's field name
    public Toggle? ScrollItemDotToggle;
#pragma warning restore SA1401

    [Inject]
    private IInstantiator _instantiator = null!;

    [NotCloned]
    private readonly List<Toggle> _togglesContainer = [];

    [NotCloned]
    private readonly LinkedList<Toggle> _toggleDots = new();

    [NotCloned]
    private LinkedListNode<Toggle>? _curLinkedListNode;

    [NotCloned]
    private ToggleGroup? _toggleGroup;

    /// <summary>The dots in use, in order.</summary>
    public IReadOnlyCollection<Toggle> Dots => _toggleDots;

    /// <summary>Every dot made so far, in creation order.</summary>
    public IReadOnlyList<Toggle> AllDots => _togglesContainer;

    /// <summary>The current dot; none before <see cref="Init"/>, after <see cref="Reset"/> and with no dots in use.</summary>
    public Toggle? Current => _curLinkedListNode?.Value;

    /// <summary>Shows the first <paramref name="dotsCount"/> dots and switches on the first; more than 40 is refused.</summary>
    public void Init(int dotsCount)
    {
        if (dotsCount > MAX_DOTS_COUNT)
        {
            GameLogger.LogError("[UIScrollItemToggleDots]: Please, increase amount of max dots");
            return;
        }

        if (_togglesContainer.Count == 0)
        {
            CreateDots();
        }
        else
        {
            foreach (var dot in _togglesContainer)
            {
                // Hidden first: a dot still in the group could not be switched off while it is the only one on.
                dot.GameObject.SetActive(false);
                dot.SetIsOnWithoutNotify(false);
            }
        }

        for (var i = 0; i < Math.Min(dotsCount, _togglesContainer.Count); i++)
        {
            _togglesContainer[i].GameObject.SetActive(true);
            _toggleDots.AddLast(_togglesContainer[i]);
        }

        // With no dots in use there is no current dot, and paging does nothing.
        _curLinkedListNode = _toggleDots.First;
        SwitchOnCurrent();
    }

    public void Next()
    {
        if (_curLinkedListNode is null)
        {
            return;
        }

        _curLinkedListNode = _curLinkedListNode.Next ?? _toggleDots.First;
        SwitchOnCurrent();
    }

    public void Previous()
    {
        if (_curLinkedListNode is null)
        {
            return;
        }

        _curLinkedListNode = _curLinkedListNode.Previous ?? _toggleDots.Last;
        SwitchOnCurrent();
    }

    /// <summary>Forgets the current dot and the dots in use; they keep their visibility until the next <see cref="Init"/>.</summary>
    public void Reset()
    {
        _curLinkedListNode = null;
        _toggleDots.Clear();
    }

    private void CreateDots()
    {
        _toggleGroup = GameObject.GetComponent<ToggleGroup>() ?? GameObject.AddComponent<ToggleGroup>();
        if (ScrollItemDotToggle is null)
        {
            GameLogger.LogError("[UIScrollItemToggleDots]: no dot template");
            return;
        }

        for (var i = 0; i < MAX_DOTS_COUNT; i++)
        {
            var dot = _instantiator.InstantiateTemplate<Toggle>(ScrollItemDotToggle.GameObject, _toggleGroup.Transform);
            dot.GameObject.SetActive(false);
            dot.Group = _toggleGroup;
            dot.SetIsOnWithoutNotify(false);
            _togglesContainer.Add(dot);
        }
    }

    private void SwitchOnCurrent()
    {
        if (_curLinkedListNode?.Value is { } dot)
        {
            dot.IsOn = true;
        }
    }

    /// <summary>
    /// A row of dots centred in <paramref name="parent"/>, <paramref name="step"/> apart, with its own dot template
    /// (a steel circle that turns gold when on).
    /// </summary>
    /// <remarks>Returned inactive: inject the tree, then activate it so that it wakes with its references.</remarks>
    public static UIScrollItemToggleDots Build(RectTransform parent, string name, Theme theme, ShellSprites sprites, Vector2 size)
    {
        ArgumentNullException.ThrowIfNull(theme);
        ArgumentNullException.ThrowIfNull(sprites);
        var root = At(parent, name, new Vector2(0.5f), size);
        root.GameObject.SetActive(false);
        var row = root.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 12;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        row.ChildControlWidth = false;
        row.ChildControlHeight = false;
        var dots = root.GameObject.AddComponent<UIScrollItemToggleDots>();
        root.GameObject.AddComponent<ToggleGroup>();
        var template = At(root, "dot_template", new Vector2(0.5f), new Vector2(22, 22));
        var back = Paint(template, theme.Steel, sprites.Circle);
        var check = Decor(At(template, "on", new Vector2(0.5f), new Vector2(22, 22)), theme.Gold, sprites.Circle);
        var toggle = template.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = back;
        toggle.Graphic = check;
        template.GameObject.SetActive(false);
        dots.ScrollItemDotToggle = toggle;
        return dots;
    }
}
