using System.Numerics;
using Casefile.Game.Core;
using Casefile.Platform.Graphics;
using Casefile.Platform.Motion;
using Casefile.Platform.Scene;
using Casefile.Platform.Timeline;
using Casefile.Platform.UI;

namespace Casefile.Game.UI;

/// <summary>
/// How one window kind is built. Templates are code: each window class carries a nested template
/// that builds its object tree (with the theme's colours, type and shapes) under the given parent and
/// returns the window component, its kind, group, canvas and draw order set. The window manager
/// builds every template once and copies it on the first request for its kind.
/// </summary>
public abstract class WindowTemplate
{
    /// <summary>The kind built; its name is the template's name.</summary>
    public abstract Enums.UIBaseType Type { get; }

    /// <summary>Builds the window's tree under <paramref name="parent"/>; the root should be inactive until shown.</summary>
    public abstract UIBase Build(RectTransform parent, Theme theme, ShellSprites sprites);

    /// <summary>The inactive root of this kind under <paramref name="parent"/> with its window component, template values set.</summary>
    protected T NewWindow<T>(RectTransform parent, Enums.UIBaseGroup group, Enums.UIBaseCanvas canvas, int order, out RectTransform root)
        where T : UIBase, new()
    {
        root = UiBuilder.Fill(parent, Type.ToString());
        root.GameObject.SetActive(false);
        var window = root.GameObject.AddComponent<T>();
        window.SetTemplateValues(Type, group, canvas, order);
        return window;
    }

    /// <summary>The shade over the screen and the centred card of a dialog window, painted in <paramref name="color"/>.</summary>
    protected static RectTransform ShadedCard(RectTransform root, Theme theme, ShellSprites sprites, Vector2 size, Color color)
    {
        ArgumentNullException.ThrowIfNull(theme);
        ArgumentNullException.ThrowIfNull(sprites);
        UiBuilder.Paint(UiBuilder.Fill(root, "shade"), theme.Shadow);

        // The shade covers the whole screen; the card is centred in the part a notch leaves free.
        var safe = UiBuilder.Fill(root, "safe_area");
        safe.GameObject.AddComponent<SafeAreaWindow>();
        var card = UiBuilder.At(safe, "panel", new Vector2(0.5f, 0.5f), size);
        UiBuilder.Paint(card, color, sprites.Card, ImageType.Sliced);
        return card;
    }

    /// <summary>A timeline node scaling <paramref name="target"/> evenly from one size to another.</summary>
    protected static RectTransformAnimator Scale(RectTransform target, float seconds, float from, float to, AnimationCurve curve) => new()
    {
        target = target,
        local = true,
        type = RectTransformDataType.Scale,
        duration = seconds,
        curve = curve,
        vector3StartValue = new Vector3(from, from, 1),
        vector3EndValue = new Vector3(to, to, 1),
    };

    /// <summary>A designed timeline on its own child of <paramref name="owner"/>, its nodes filled by <paramref name="fill"/>.</summary>
    public static Animatron Animation(RectTransform owner, string name, Action<Animatron> fill)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(fill);
        var holder = new GameObject(name, owner.GameObject);
        var animatron = holder.AddComponent<Animatron>();
        fill(animatron);
        return animatron;
    }
}

/// <summary>The window templates of a game: the ones the game has built so far, or a set of a test's own.</summary>
public sealed class WindowTemplateSet
{
    public WindowTemplateSet(IEnumerable<WindowTemplate> templates)
    {
        ArgumentNullException.ThrowIfNull(templates);
        Templates = templates.ToArray();
    }

    public IReadOnlyList<WindowTemplate> Templates { get; }

    /// <summary>Every window template of the interface layer (the installer adds the character windows).</summary>
    public static WindowTemplateSet Game() => new(
    [
        new UILoadingPopUp.Template(),
        new LineInfoPopUp.Template(),
        new RateUsWindow.Template(),
        new CurrencyInfoWindow.Template(),
        new RewardPopUp.Template(),
        new MoneyBoxWindow.Template(),
        new WatchAdsWindow.Template(),
        new BadgesWindow.Template(),
        new QuestInfoPopUp.Template(),
        new RewardWindow.Template(),
        new TopPanel.Template(),
        new IncomeAcceptWindow.Template(),
        new AchievementPanel.Template(),
        new AdErrorPopUp.Template(),
        new RewardPanel.Template(),
        new SettingsWindow.Template(),
        new UILanguages.Template(),
        new ChangePlayerInfoWindow.Template(),
        new ConfirmNamesWindow.Template(),
        new SetNamePopup.Template(),
        new BotPanel.Template(),
        new DailyBonusWindow.Template(),
        new WheelOfFortune.Template(),
        new ManageAccountWindow.Template(),
        new BooksToReadWindow.Template(),
        new UnlocalizedChapterConfirmWindow.Template(),
        new SeasonPassPopup.Template(),
        new TutorialPopup.Template(),
        new BankWindow.Template(),
        new BankItemWindow.Template(),
        new EnergyWindow.Template(),
        new DayPassFreeWindow.Template(),
        new DayPassOfferWindow.Template(),
        new DayPassInfoWindow.Template(),
        new WatchInterstitialAdWindow.Template(),
        new WatchEndAdWindow.Template(),
        new SpecialOfferWindow.Template(),
        new OneTimeOfferPopup.Template(),
    ]);
}
