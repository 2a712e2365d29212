using System.Numerics;
using Casefile.Game.Characters;
using Casefile.Game.UI;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;
using Color = Casefile.Platform.Graphics.Color;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.Story.Commands;

// The menu's screen, made on first use: the speaker or the illustration above, the bubble with the
// line in the middle, the answers stacked below it.
public abstract partial class SayMenuCmdBase<T>
{
    /// <summary>Width and height of one answer button.</summary>
    public static readonly Vector2 OptionSize = new(900, 104);

    /// <summary>Room between the bottom bar and the lowest answer.</summary>
    private const float OptionGap = 4f;

    private void EnsureView()
    {
        if (DialogContainer is not null)
        {
            return;
        }

        var rect = GameObject.Transform as RectTransform ?? GameObject.AddComponent<RectTransform>();
        rect.Stretch();
        var theme = Theme.Default;
        var sprites = _canvases.Sprites;
        if (Style.Speaker is MenuSpeaker.PortraitAndName or MenuSpeaker.Portrait)
        {
            // A speaker shown without a name has no plate to carry the emotion's colour: it glows behind the portrait.
            if (Style.Speaker == MenuSpeaker.Portrait && Style.BackColor)
            {
                CharacterBack = Decor(At(rect, "emotion", new Vector2(0.26f, 0.72f), new Vector2(640, 640)), new Color(0.5f, 0.5f, 0.5f, 1f), sprites?.Glow);
            }

            var stage = At(rect, "portrait", new Vector2(0.26f, 0.66f), new Vector2(520, 900));
            stage.GameObject.SetActive(false);
            CharacterView = CharacterView.Build(stage, "view");
            _instantiator.InjectGameObject(stage.GameObject);
            stage.GameObject.SetActive(true);
        }

        if (Style.Speaker == MenuSpeaker.Illustration)
        {
            image = Paint(At(rect, "illustration", new Vector2(0.5f, 0.7f), new Vector2(760, 560)), Color.White);
        }

        var container = Band(rect, "dialog", Style.Speaker == MenuSpeaker.Title ? 0.5f : 0.44f, 300f);
        container.OffsetMin = new Vector2(60, container.OffsetMin.Y);
        container.OffsetMax = new Vector2(-60, container.OffsetMax.Y);
        DialogContainer = container.GameObject;
        _containerGroup = Group(container, 0f);
        part1Image = Paint(Fill(container, "frame"), Style.Speaker == MenuSpeaker.Title ? theme.Night.WithAlpha(0.92f) : theme.Paper);
        // The speaker's plate stands in from the box's left end, clear of the reading screen's moneybox button.
        var plateAnchor = new Vector2(Style.Speaker == MenuSpeaker.Title ? 0.5f : 0.3f, 1f);
        var plate = At(container, "name_plate", plateAnchor, new Vector2(340, 64));
        part2Image = Paint(plate, Style.Speaker == MenuSpeaker.Title ? theme.Slate : theme.Amber);
        // A speaker shown without a name gets no plate: an empty one reads as a name gone missing.
        plate.GameObject.SetActive(Style.BubblePieces && Style.Speaker != MenuSpeaker.Portrait);
        if (Style.BackColor && CharacterBack is null)
        {
            CharacterBack = Paint(At(plate, "emotion", new Vector2(0f, 0.5f), new Vector2(20, 64)), new Color(0.5f, 0.5f, 0.5f, 1f));
        }

        NameText = Fit(Text(Fill(plate, "name"), string.Empty, theme.SecondarySize, Style.Speaker == MenuSpeaker.Title ? theme.Paper : theme.Ink, style: FontStyle.Bold));
        var body = Fill(container, "text");
        body.OffsetMin = new Vector2(40, Style.Hint ? 70 : 28);
        body.OffsetMax = new Vector2(-40, -48);
        DialogText = Text(body, string.Empty, theme.BodySize, Style.Speaker == MenuSpeaker.Title ? theme.Paper : theme.Ink, lineSpacing: theme.LineSpacing);
        if (Style.Hint)
        {
            var hint = At(container, "hint", new Vector2(0.5f, 0f), new Vector2(820, 56), new Vector2(0, 40));
            Paint(hint, theme.Steel.WithAlpha(0.35f));
            HintText = Text(Fill(hint, "text"), string.Empty, theme.SecondarySize, theme.Ink, style: FontStyle.Italic);
        }

        if (Style.TimeoutEdge >= 0)
        {
            var timer = At(container, "timer", new Vector2(0.84f, 1f), new Vector2(260, 44));
            TimerGO = timer.GameObject;
            Paint(timer, theme.Night.WithAlpha(0.6f));
            var barRect = Fill(timer, "bar");
            barRect.Pivot = new Vector2(0f, 0.5f);
            TimerImg = Paint(barRect, theme.Amber, sprites?.Card, Style.ScaleBarCountdown ? ImageType.Sliced : ImageType.Filled);
            TimerTxt = Text(Fill(timer, "seconds"), string.Empty, theme.SecondarySize, Color.White, style: FontStyle.Bold);
            TimerGO.SetActive(false);
        }

        showRewardContainer = At(container, "reward", new Vector2(0.5f, 1.6f), new Vector2(10, 10));
        if (Style.CurrencyCounter)
        {
            // Left of the reputation icon, which waits at the screen's right edge at this height; the price's
            // currency beside its count.
            var counter = At(rect, "currency_counter", new Vector2(0.76f, 0.9f), new Vector2(200, 64));
            CurrencyCounter = counter.GameObject;
            Paint(counter, theme.Night.WithAlpha(0.7f), sprites?.Card, ImageType.Sliced);
            CurrencyCounterIcon = Decor(At(counter, "icon", new Vector2(0.2f, 0.5f), new Vector2(48, 48)), Color.White);
            CurrencyCounterIcon.PreserveAspect = true;
            var count = Fill(counter, "count");
            count.OffsetMin = new Vector2(64, 0);
            CurrencyCounterText = Text(count, string.Empty, theme.SecondarySize, Color.White, style: FontStyle.Bold);
            CurrencyCounter.SetActive(false);
        }

        if (Style.SeasonPass)
        {
            // In the gap between the settings button and the side buttons under it: at the settings button's
            // height it lay hidden under it.
            var (button, label) = Button(rect, "season_pass", theme.Primary(null), new Vector2(0.86f, 0.797f), new Vector2(200, 64));
            label.Text = "VIP";
            if (button.TargetGraphic is Image background)
            {
                background.Color = theme.Gold;
            }

            button.OnClick.AddListener(ShowSeasonPass);
            seasonPassButton = button;
            button.GameObject.SetActive(false);
        }

        // The answers stack up from just above the reading screen's bottom bar and its special-offer button,
        // which are drawn over the story and would take the taps meant for the lowest answer.
        var stack = At(rect, "options", new Vector2(0.5f, 0f), OptionSize, new Vector2(0f, BotPanel.Template.ListBottom + OptionGap + (OptionSize.Y / 2)));
        var options = new List<UIOptionButton>();
        for (var i = 0; i < Style.Slots; i++)
        {
            var option = sprites is null
                ? null
                : UIOptionButton.Build(stack, "option_" + i, theme, sprites, OptionSize, withDiscount: Style.SeasonPass);
            if (option is null)
            {
                continue;
            }

            _instantiator.InjectGameObject(option.GameObject);
            option.GameObject.SetActive(true);
            var slot = i;
            option.onClick += () => _on_select_option(slot);
            options.Add(option);
        }

        Options = options.ToArray();
        DialogContainer.SetActive(false);
        var m = Style.Timings.DividedTweens ? Speed : 1f;
        _maxTweenDuration = ContainerSeconds / m;
    }
}
