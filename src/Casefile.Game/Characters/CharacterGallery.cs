using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Story;
using Casefile.Game.UI;
using Casefile.Platform.Injection;
using Casefile.Platform.Input;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.Characters;

/// <summary>
/// Developer screen over the running game (LeftCtrl+G): the player's character, an animated sidekick and a
/// character of the open book side by side; its button moves all three to the next emotion with their fades.
/// </summary>
public sealed class CharacterGallery : Behaviour
{
    /// <summary>The emotions the button steps through; each draws with its own transition.</summary>
    public static readonly IReadOnlyList<string> Emotions = [CharacterView.Neutral, "smile", "angry", "wonder"];

    public GameObject? content;
    public CharacterView[] views = [];
    public Label[] captions = [];
    public Button? emotionButton;
    public Label? emotionLabel;

    [Inject]
    private ConfigManager _configManager = null!;

    [Inject]
    private AssetManager _assetManager = null!;

    [Inject]
    private BookManager _bookManager = null!;

    // Optional: the window passes its developer keys; a headless run has none.
    [Inject(Optional = true)]
    private IDeveloperKeys? _keys = null;

    private int _emotion;

    public bool IsShown => content?.ActiveSelf == true;

    /// <summary>The characters drawn, left to right; an empty id where the run has none of that kind.</summary>
    public IReadOnlyList<string> CharacterIds { get; private set; } = [];

    public string CurrentEmotion => Emotions[_emotion];

    /// <summary>Builds the hidden screen on <paramref name="canvas"/>: a backdrop, three character columns with captions, and the emotion button.</summary>
    public static CharacterGallery Build(Canvas canvas, Theme theme)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(theme);
        var root = UiSystem.CreateChild("character_gallery", canvas.RectTransform);
        root.Stretch();
        var gallery = root.GameObject.AddComponent<CharacterGallery>();
        var page = Fill(root, "page");
        page.GameObject.SetActive(false);
        gallery.content = page.GameObject;
        Paint(Fill(page, "backdrop"), theme.Night);
        var title = Text(At(page, "title", new Vector2(0.5f, 1f), new Vector2(1000, 90), new Vector2(0, -80)), "Characters", theme.HeaderSize, theme.Paper, style: FontStyle.Bold);
        title.RaycastTarget = false;
        var views = new List<CharacterView>();
        var captions = new List<Label>();
        for (var i = 0; i < 3; i++)
        {
            var column = At(page, "column_" + i, new Vector2((i + 0.5f) / 3f, 0.5f), new Vector2(340, 1100), new Vector2(0, 60));
            var frame = At(column, "frame", new Vector2(0.5f, 1f), new Vector2(340, 604), new Vector2(0, -302));
            Decor(Fill(frame, "card"), theme.Slate);
            var view = CharacterView.Build(frame, "character_" + i);
            view.GameObject.SetActive(true);
            views.Add(view);
            var caption = Text(At(column, "caption", new Vector2(0.5f, 0f), new Vector2(340, 60), new Vector2(0, 200)), string.Empty, theme.BodySize, theme.Paper);
            caption.Wrap = false;
            captions.Add(caption);
        }

        var button = At(page, "emotion", new Vector2(0.5f, 0f), new Vector2(560, 110), new Vector2(0, 200));
        Paint(button, theme.Amber);
        gallery.emotionButton = button.GameObject.AddComponent<Button>();
        gallery.emotionButton.OnClick.AddListener(gallery.NextEmotion);
        gallery.emotionLabel = Text(Fill(button, "label"), string.Empty, theme.BodySize, theme.Ink, style: FontStyle.Bold);
        gallery.emotionLabel.RaycastTarget = false;
        gallery.views = views.ToArray();
        gallery.captions = captions.ToArray();
        return gallery;
    }

    protected override void Update()
    {
        if (_keys is not null && _keys.IsHeld(DeveloperKey.LeftControl) && _keys.WentDown(DeveloperKey.G))
        {
            if (IsShown)
            {
                Hide();
            }
            else
            {
                Show();
            }
        }
    }

    /// <summary>Shows the screen and draws the three characters at the first emotion, without a transition.</summary>
    public void Show()
    {
        content?.SetActive(true);
        _emotion = 0;
        CharacterIds = [PlayerId(), AnimatedSidekickId(), BookCharacterId()];
        for (var i = 0; i < views.Length && i < CharacterIds.Count; i++)
        {
            captions[i].Text = CharacterIds[i].Length > 0 ? CharacterIds[i] : "(none)";
        }

        Draw(animate: false);
    }

    public void Hide() => content?.SetActive(false);

    /// <summary>Every character moves to the next emotion with the transition that emotion draws with.</summary>
    public void NextEmotion()
    {
        _emotion = (_emotion + 1) % Emotions.Count;
        Draw(animate: true);
    }

    private void Draw(bool animate)
    {
        if (emotionLabel is not null)
        {
            emotionLabel.Text = "Emotion: " + CurrentEmotion + " \u203a";
        }

        for (var i = 0; i < views.Length && i < CharacterIds.Count; i++)
        {
            if (CharacterIds[i].Length > 0)
            {
                views[i].SetData(CharacterIds[i], CurrentEmotion, animate, fromInterface: false);
            }
        }
    }

    private string PlayerId() => _configManager.CharacterCustomizeData?.Appearance?.CharacterId ?? string.Empty;

    private string AnimatedSidekickId() =>
        _configManager.SidekickMainConfigData?.Sidekicks?.FirstOrDefault(_assetManager.IsSidekickAnimated) ?? string.Empty;

    // The first character of the open book's list that the book's saved state knows, other than the player and the sidekicks.
    private string BookCharacterId()
    {
        var known = _bookManager.CurBookState?.Characters;
        var listed = _bookManager.CurBookId is null ? null : _bookManager.CurBookConfig.Characters;
        if (known is null || listed is null)
        {
            return string.Empty;
        }

        var player = PlayerId();
        var sidekicks = _configManager.SidekickMainConfigData?.Sidekicks ?? [];
        return listed.Select(c => c.Id).OfType<string>().FirstOrDefault(id =>
            known.ContainsKey(id)
            && !string.Equals(id, player, StringComparison.OrdinalIgnoreCase)
            && !sidekicks.Any(s => string.Equals(s, id, StringComparison.OrdinalIgnoreCase))) ?? string.Empty;
    }
}
