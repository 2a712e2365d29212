/*
 * Tests the tutorial's bubble in a whole SdkGame. TutorialManager asks for a bubble or an arrow,
 * the TutorialPopup window shows the line and moves, and the same window lends the templates from
 * which arrows and floating texts are copied. The constructor imports the texts, sets a game
 * state, starts the windows and waits for the popup to load, because the tests read its fields
 * directly. From there each test makes one request, steps the host and compares text, scale,
 * position or active state.
 */
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Tests.Core;
using Casefile.Game.Tests.Sdk;
using Casefile.Game.Tutorial;
using Casefile.Game.UI;
using Casefile.Platform.Promises;
using Casefile.Platform.UI;
using Xunit;

namespace Casefile.Game.Tests.UI;

/// <summary>The tutorial's bubble window on a game's own window manager: its line, its motion, its arrow and the floating texts it lends.</summary>
public sealed class TutorialPopupTests : IDisposable
{
    /// <summary>
    /// At this step 0.15 s is 18 frames, fine enough to read the swelling within the 0.02 allowed
    /// below.
    /// </summary>
    private const float Frame = 1f / 120;
    private readonly TempFolder _folder = new();
    private readonly SdkGame _game;
    private readonly UIManager _ui;
    private readonly TutorialManager _tutorial;

    public TutorialPopupTests()
    {
        _game = new SdkGame(_folder.Path);
        _game.Scene.Container.Resolve<LocalizationPackage>().Import(LocalizationPackage.MenuSource, DemoContent.Read("localization/menu_localization.csv"), true);
        // A line with no names in it, to show that text without placeholders comes through
        // unchanged in both languages.
        _game.Scene.Container.Resolve<LocalizationPackage>().Import(
            LocalizationPackage.MainSource, "Key,English,Russian\nplain_line,Just a line.,Просто строка.\n", false);
        _game.Scene.GameManager.GameState = new GameState { CharacterCustomizeState = new CharacterCustomizeState() };
        _ui = _game.StartWindows();
        _tutorial = _game.Scene.Container.Resolve<TutorialManager>();
        var bubble = _ui.LoadWindow(Enums.UIBaseType.TutorialPopUp);
        // Loading finishes only while the host runs, so it is stepped for up to 2 s. Without this
        // wait the Popup property could give null.
        Assert.True(_game.Host.RunUntil(() => bubble.State == PromiseState.Resolved, 2), "the bubble window was not made");
    }

    private TutorialPopup Popup => (TutorialPopup)_ui.GetWindow(Enums.UIBaseType.TutorialPopUp)!;

    public void Dispose()
    {
        _game.Dispose();
        _folder.Dispose();
    }

    [Theory]
    [InlineData("English", "tutorial01_step1", "Ann", "Owl & Co", "Ann, welcome to the \"Owl & Co\" agency!")]
    [InlineData("Russian", "tutorial01_step1", "Анна", "Сова", "Анна, добро пожаловать в агентство \"Сова\"!")]
    [InlineData("English", "plain_line", "Ann", "Owl", "Just a line.")]
    [InlineData("Russian", "plain_line", "Ann", "Owl", "Просто строка.")]
    public void TheBubbleShowsTheSpeakerAndTheTranslatedLineWithTheNamesPutIn(string language, string term, string player, string agency, string starts)
    {
        // The language and both names are set before the bubble is asked for, so its line is made
        // from them.
        _game.Scene.Container.Resolve<LocalizationPackage>().CurrentLanguage = language;
        _game.Scene.GameManager.PlayerName = player;
        _game.Scene.GameManager.PlayerAgencyName = agency;

        _tutorial.ShowBubble("sidekick_1", "neutral", term);
        _game.Host.RunFor(0.4, Frame);

        Assert.True(_tutorial.IsBubbleActive);
        Assert.Equal("sidekick_1", Popup.CharacterId);
        // Names are wrapped in markers that stop the text engine reading tags inside them. They
        // are removed here so that the expected lines can be written plainly.
        var shown = Popup.dialogText!.Text.Replace(Platform.Text.TextEngine.NoParseStart, string.Empty, StringComparison.Ordinal)
            .Replace(Platform.Text.TextEngine.NoParseEnd, string.Empty, StringComparison.Ordinal);
        Assert.StartsWith(starts, shown, StringComparison.Ordinal);
        // Double braces left in the text would mean a placeholder that was not filled in.
        Assert.DoesNotContain("{{", shown, StringComparison.Ordinal);
        Assert.Equal(language == "English" ? "Got it" : "Понятно", Popup.closeLabel!.Text);

        // The portrait is drawn from its layers, with no blank snapshot box over them.
        var view = Assert.IsType<Casefile.Game.Characters.CharacterView>(Popup.characterView);
        Assert.False(view.snapShotImg!.Enabled);
    }

    [Fact]
    public void NamesTypedByThePlayerCannotStyleTheBubble()
    {
        _game.Scene.GameManager.PlayerName = "<b>Ann</b>";
        // This name carries the end marker itself. The expected text shows it dropped and the rest
        // wrapped; if it were kept, it would close the wrapping early and the colour tag after it
        // would take effect.
        _game.Scene.GameManager.PlayerAgencyName = "</noparse><color=red>Owl";

        _tutorial.ShowBubble("sidekick_1", "neutral", "tutorial01_step1");
        _game.Host.RunFor(0.4, Frame);

        var text = Popup.dialogText!.Text;
        Assert.StartsWith("<noparse><b>Ann</b></noparse>, welcome to the \"<noparse><color=red>Owl</noparse>\" agency", text, StringComparison.Ordinal);
    }

    [Fact]
    public void TheBubbleSwellsInAndShrinksAwayOnItsOwnTimesAndItsButtonClosesIt()
    {
        var back = Popup.back!;
        _tutorial.ShowBubble("sidekick_1", "neutral", "tutorial01_step1");
        // A step of zero length runs an update without moving the clock, which exposes the
        // starting pose: 0.85 scale and no opacity.
        _game.Host.Step(0f);
        Assert.Equal(new Vector3(0.85f, 0.85f, 1f), back.LocalScale);
        Assert.Equal(0f, Popup.containerGroup!.Alpha);
        // Still swelling in, it already counts as up: a step waiting for its close must not move on now.
        Assert.True(_tutorial.IsBubbleActive);

        // At 0.15 s the height overshoots to 1.05 while the width is already at 1; by 0.35 s both
        // rest at exactly 1.
        _game.Host.RunFor(0.15, Frame);
        Assert.Equal(1.05f, back.LocalScale.Y, 0.02f);
        Assert.Equal(1f, back.LocalScale.X, 0.02f);
        Assert.Equal(1f, Popup.containerGroup.Alpha, 0.05f);
        _game.Host.RunFor(0.2, Frame);
        Assert.Equal(Vector3.One, back.LocalScale);
        Assert.True(_tutorial.IsBubbleActive);

        Popup.closeBtn!.Press();
        // Closing is quicker: partly shrunk at 0.1 s, and by 0.25 s at zero width and height with
        // its container off. Only x and y shrink; z stays 1.
        _game.Host.RunFor(0.1, Frame);
        Assert.InRange(back.LocalScale.X, 0.2f, 0.8f);
        _game.Host.RunFor(0.15, Frame);
        Assert.Equal(new Vector3(0, 0, 1), back.LocalScale);
        Assert.False(Popup.container!.GameObject.ActiveSelf);
        Assert.False(_tutorial.IsBubbleActive);
    }

    [Fact]
    public void TheArrowIsCopiedFromTheBubblesTemplateWithItsPictureAndLeavesTheTemplateAsItWas()
    {
        var parent = UiSystem.CreateChild("screen", _game.Scene.Canvases.Main.RectTransform);
        var target = UiSystem.CreateChild("button", parent);
        target.AnchoredPosition = new Vector2(40, -300);

        _tutorial.ShowArrow(parent, target, TutorialArrow.Direction.Top, new Vector3(0, 10, 0));

        var arrow = _tutorial.Arrow!;
        Assert.NotSame(Popup.arrowTemplate, arrow);
        Assert.Same(parent.GameObject, arrow.GameObject.Parent);
        // The caller's offset of 10 is added to the 150 that the arrow itself keeps above its
        // target, which gives 160.
        Assert.Equal(target.LocalPosition + new Vector3(0, 160, 0), arrow.Transform.LocalPosition);
        // Pointing from the top is done by flipping y on the copy's container. The template's
        // scale is checked below, since a flip left on it would pass to later copies.
        Assert.Equal(new Vector3(1, -1, 1), arrow.animationContainer!.LocalScale);

        // This game has loaded no interface sprites: the arrow has no picture yet, and no blank box either.
        Assert.False(arrow.animationContainer.GameObject.GetComponent<Image>()!.Enabled);
        Assert.False(Popup.arrowTemplate!.GameObject.ActiveSelf);
        Assert.Equal(Vector3.One, Popup.arrowTemplate.animationContainer!.LocalScale);
        _tutorial.HideArrow();
        Assert.Null(_tutorial.Arrow);
    }

    [Fact]
    public void AFloatingTextRisesOverItsParentAndGoesAwayAndBeforeTheBubbleWindowThereIsNone()
    {
        var parent = UiSystem.CreateChild("screen", _game.Scene.Canvases.Main.RectTransform);
        parent.SizeDelta = new Vector2(600, 600);

        _ui.ShowFlyText(parent, "Full already", null);

        // Drawn over every window from the point it took in its parent's space.
        var fly = Assert.Single(_game.Scene.Scene.FindComponents<FlyText>(), f => f.GameObject.ActiveInHierarchy);
        Assert.NotSame(Popup.FlyText, fly);
        Assert.Equal("Full already", fly.Text!.Text);
        Assert.Equal(UIManager.PopUpCanvasName, fly.GameObject.Parent!.Name);
        Assert.True(parent.ScreenPointToLocalPoint(_game.Scene.Canvases.Ui.Pointer.Position, out var pointer));
        // The text hangs under another canvas, so its position is brought back into the parent's
        // space before it is compared with the pointer's height plus the offset.
        Assert.Equal(pointer.Y + fly._offsetY, parent.InverseTransformPoint(fly.Transform.Position).Y, 1f);
        var start = fly._rectTransform!.AnchoredPosition;
        _game.Host.RunFor(FlyText.Duration / 2, Frame);
        Assert.InRange(fly._rectTransform.AnchoredPosition.Y - start.Y, 15f, 35f);
        // Runs 0.2 s past the full duration; by then the copy is destroyed, while the template is
        // still there and still off.
        _game.Host.RunFor((FlyText.Duration / 2) + 0.2, Frame);
        Assert.True(fly.IsDestroyed);
        Assert.False(Popup.FlyText!.GameObject.ActiveSelf);

        using var other = new TempFolder();
        using var bare = new SdkGame(other.Path);
        // The windows are started here but the tutorial popup is not loaded, so there is no
        // template to copy.
        var bareUi = bare.StartWindows();
        // Inactive texts are counted too, so an equal count afterwards proves that nothing was
        // created, not even hidden. The request ends in a log line instead of an exception.
        var templates = bare.Scene.Scene.FindComponents<FlyText>(includeInactive: true).Count;
        bareUi.ShowFlyText(parent, "nothing", null);
        Assert.Equal(templates, bare.Scene.Scene.FindComponents<FlyText>(includeInactive: true).Count);
        Assert.Contains(bare.Lines, l => l.Message.Contains("no fly-text template yet", StringComparison.Ordinal));
    }
}
