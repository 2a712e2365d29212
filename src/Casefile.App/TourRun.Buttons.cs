using System.Globalization;
using System.Numerics;
using Casefile.Game.Characters;
using Casefile.Game.Core;
using Casefile.Game.Net;
using Casefile.Game.UI;
using Casefile.Platform.Input;
using Casefile.Platform.Scene;
using Casefile.Platform.Services;
using Casefile.Platform.UI;

namespace Casefile.App;

/// <summary>The pages the game asked to open during a tour: noted, never opened.</summary>
internal sealed class TourPages : IUrlOpener
{
    public List<string> Opened { get; } = [];

    public bool Open(string url)
    {
        Opened.Add(url);
        return true;
    }
}

// The every-button walk: on each screen the tour keeps, every button a player's pointer reaches is tapped
// once and must do something a player notices: open or close a window, reach the server, open a page, or
// change a text or a picture on the screen. The screen is put back after each tap.
internal sealed partial class TourRun
{
    // How long a tap has to show its effect.
    private const double EffectSeconds = 3;

    private readonly HashSet<string> _walked = [];

    // The reading screen's side and bottom buttons, which stand on every command: the book's part of the tour
    // walks them, so a later stretch walked on a game of its own passes them over.
    private static readonly string[] ReadingScreenButtons =
    [
        "/book_top_panel/dressing_room_button_holder/dressing_room_button", "/book_top_panel/characters_window_button_holder/characters_window_button",
        "/book_top_panel/reward_window_button_holder/reward_window_button", "/book_top_panel/moneybox_button/body", "/book_top_panel/reputations/rep_item/icon",
        "/GameplayView/Content/settings_button", "/safe_bottom/bar/game_panel/watch_ads", "/safe_bottom/bar/game_panel/characters", "/safe_bottom/bar/game_panel/settings",
    ];

    // Whether this game walked the book's part, with the reading screen's own buttons.
    private bool _bookWalked;

    // The buttons passed over, each named once with its reason.
    private readonly HashSet<string> _passed = [];

    // Why a tap on a button legitimately leaves no visible effect, or null for a button that must show one.
    private string? WhyPassed(Selectable button)
    {
        var reading = Reading;
        if (button == reading.homeBtn || button == reading.homeBtnLeftArrow || button == reading.nextCmdBtn)
        {
            return "the reading's own: it moves the story on or leaves the book";
        }

        if (button == reading.topAreaBtn || button == reading.botAreaBtn)
        {
            return "an unseen tap area: it slides the side buttons back in once they have slid away";
        }

        var path = FullPath(button.GameObject);
        if (!_bookWalked && _game.SceneViewManager.CurrentViewType == Enums.SceneViewType.GameplayView && ReadingScreenButtons.Any(b => path.EndsWith(b, StringComparison.Ordinal)))
        {
            return "the reading screen's own button, walked in the book's part of the tour";
        }

        if (path.EndsWith("/game_panel/player_info/widget/back", StringComparison.Ordinal))
        {
            return "the reading's own: it leaves the book";
        }

        if (path.EndsWith("/menu_panel/home", StringComparison.Ordinal) && _game.SceneViewManager.CurrentViewType == Enums.SceneViewType.MenuView
            && !Enum.GetValues<Enums.UIBaseType>().Any(t => t is not (Enums.UIBaseType.TopPanel or Enums.UIBaseType.BotPanel or Enums.UIBaseType.RewardPanel) && Ui.IsOpened(t)))
        {
            return "the tab already chosen: the library is on screen";
        }

        if (button == ((BotPanel?)Ui.GetWindow(Enums.UIBaseType.BotPanel))?.charactersButton?.button && Ui.IsOpened(Enums.UIBaseType.BookItemsWindow))
        {
            return "the case file it opens is on screen already, at the tab it opens on";
        }

        if (path.EndsWith("/TopPanel/bar/logo", StringComparison.Ordinal))
        {
            return "the top \"C\" answers only a VIP player";
        }

        if (path.EndsWith("/TopPanel/bar/rating", StringComparison.Ordinal))
        {
            return "the rating sends an analytics event only";
        }

        if (path.EndsWith("/book_top_panel/offer_button_holder/offer_button", StringComparison.Ordinal))
        {
            return "the reading screen's one-time offer button only traces";
        }

        if (button.GameObject.Name is "left_arrow" or "right_arrow" && path.Contains("Agency", StringComparison.Ordinal))
        {
            return "the agency's arrows scroll the room while they are held";
        }

        if (button is Toggle { IsOn: true, Group.AllowSwitchOff: false }
            || button.GameObject.GetComponent<CustomizeInventoryTab>() is { IsSelected: true }
            || (Ui.GetWindow(Enums.UIBaseType.WheelOfFortuneWindow) is WheelOfFortune wheel
                && ((button == wheel._changeToFreeButton && wheel._freeSelection is { ActiveSelf: true }) || (button == wheel._changeToPremiumButton && wheel._premiumSelection is { ActiveSelf: true }))))
        {
            return "the tab already chosen";
        }

        if (button.GameObject.GetComponent<CustomizeCharacterListItem>() is { _selectedElements: [_, ..] elements } && elements.All(e => e.ActiveSelf))
        {
            return "the item already chosen";
        }

        return null;
    }

    // Each button of the screen as it stands that the pointer reaches, tapped once per run.
    private void WalkButtons(string screen, Action? reopen, IReadOnlyList<GameObject>? playedByTheReading = null)
    {
        // On the reading screen the story's own controls are played by the reading itself.
        playedByTheReading ??= _game.SceneViewManager.CurrentViewType == Enums.SceneViewType.GameplayView && Reading.CurCmdHelper is { } current ? PlayedByTheReading(current) : [];
        var restless = Restless();
        var tapped = 0;
        var buttons = Reachable().Where(b => !playedByTheReading.Any(g => IsUnder(b.GameObject, g)))
            .OrderBy(b => ClosesTheScreen(b) ? 1 : 0).ToList();
        foreach (var button in buttons)
        {
            var key = FullPath(button.GameObject);
            if (_walked.Contains(key))
            {
                continue;
            }

            if (WhyPassed(button) is { } why)
            {
                if (_passed.Add(key + ": " + why))
                {
                    _stdout.WriteLine("tour: tap: " + _tag + " " + screen + ": " + ScreenLayoutCheck.PathOf(button.GameObject) + " passed over: " + why);
                }

                continue;
            }

            // An earlier tap may have moved, covered or disabled it (the bar's tab of the window shown is
            // disabled); it is walked where it shows again.
            if (!button.IsActiveAndEnabled || !button.IsInteractable() || PointOn(button) is not { } at)
            {
                continue;
            }

            _walked.Add(key);
            tapped++;
            var before = Look();
            TapAndLeave(at);
            var effect = EffectOf(button, before, restless, out var passing);
            if (effect is null)
            {
                // What was open, and what changed only for a moment, tell a dead button from a slow one.
                var open = string.Join(", ", before.Windows.Where(k => k is not (Enums.UIBaseType.TopPanel or Enums.UIBaseType.BotPanel)).Order());
                _dead.Add(_tag + " " + screen + ": " + ScreenLayoutCheck.PathOf(button.GameObject) + " does nothing (open: " + (open.Length == 0 ? "no window" : open)
                    + (passing is null ? string.Empty : "; for a moment " + passing) + ")");
            }
            else
            {
                _stdout.WriteLine("tour: tap: " + _tag + " " + screen + ": " + ScreenLayoutCheck.PathOf(button.GameObject) + ": " + effect);
            }

            PutBack(before, reopen);
        }

        _stdout.WriteLine(string.Create(CultureInfo.InvariantCulture, $"tour: walk: {_tag} {screen}: {tapped} buttons tapped (at {_host.Time.RealtimeSinceStartup:0} s)"));
    }

    private static bool ClosesTheScreen(Selectable button) =>
        button.GameObject.Name.Contains("close", StringComparison.OrdinalIgnoreCase) || button.GameObject.Name.Contains("back", StringComparison.OrdinalIgnoreCase);

    private IEnumerable<Selectable> Reachable() =>
        _game.Scene.FindComponents<Selectable>(includeInactive: false)
            .Where(b => b is Button or Toggle && b.IsActiveAndEnabled && b.IsInteractable() && PointOn(b) is not null)
            .ToList();

    // A point of the button's part on the screen where a tap reaches it, or null.
    private Vector2? PointOn(Selectable button)
    {
        var rect = ((RectTransform)button.Transform).WorldRect();
        var min = Vector2.Max(rect.Min, Vector2.Zero);
        var max = Vector2.Min(rect.Max, new Vector2(_screen.Display.Width, _screen.Display.Height));
        if (max.X - min.X < 2 || max.Y - min.Y < 2)
        {
            return null;
        }

        // The middle first, then a grid over the rest.
        var points = new List<Vector2> { (min + max) / 2 };
        for (var row = 0; row < 3; row++)
        {
            for (var column = 0; column < 5; column++)
            {
                points.Add(new Vector2(min.X + ((max.X - min.X) * (column + 0.5f) / 5), min.Y + ((max.Y - min.Y) * (row + 0.5f) / 3)));
            }
        }

        foreach (var point in points)
        {
            for (var g = _game.Canvases.Ui.Raycast(point)?.GameObject; g is not null; g = g.Parent)
            {
                if (g.GetComponent<Selectable>() is { IsActiveAndEnabled: true } control)
                {
                    if (control == button)
                    {
                        return point;
                    }

                    break;
                }
            }
        }

        return null;
    }

    private void TapAndLeave(Vector2 at)
    {
        Tap(at);
        _screen.Display.Enqueue(InputRecord.Leave());
        _loop.Step();
    }

    private sealed record Sight(HashSet<Enums.UIBaseType> Windows, Enums.SceneViewType View, int Requests, int Pages, Dictionary<string, string> Shown);

    private Sight Look()
    {
        var windows = Enum.GetValues<Enums.UIBaseType>().Where(t => Ui.IsOpened(t) || Ui.IsAnimating(t)).ToHashSet();
        var shown = new Dictionary<string, string>(StringComparer.Ordinal);
        void Add(string key, string value)
        {
            var unique = key;
            for (var i = 1; shown.ContainsKey(unique); i++)
            {
                unique = key + "#" + i;
            }

            shown[unique] = value;
        }

        foreach (var label in _game.Scene.FindComponents<Label>(includeInactive: false))
        {
            if (ScreenLayoutCheck.Visible(label))
            {
                Add("text " + FullPath(label.GameObject), label.Text);
            }
        }

        foreach (var image in _game.Scene.FindComponents<Image>(includeInactive: false))
        {
            if (image.Sprite is { } sprite && ScreenLayoutCheck.Seen(image))
            {
                Add("picture " + FullPath(image.GameObject), sprite.Name);
            }
        }

        var transport = (_game.Container.Resolve<NetworkManager>().Net?.Transport as HttpTransport)?.RequestsSent ?? 0;
        return new Sight(windows, _game.SceneViewManager.CurrentViewType, transport, _pages.Opened.Count, shown);
    }

    // What a tap did: a text or a picture that goes on changing by itself (a countdown that ticked past the
    // first look) is no effect of the tap.
    private string? EffectOf(Selectable button, Sight before, HashSet<string> restless, out string? passing)
    {
        string? effect = null;
        Sight? seen = null;
        passing = null;
        _loop.RunUntil(() => (effect = Effect(before, seen = Look(), restless)) is not null, EffectSeconds);
        if (effect is not null && seen is not null && effect.StartsWith("it changed ", StringComparison.Ordinal))
        {
            passing = effect;

            // What is still moving a moment later is set aside; a change that stays is the tap's.
            _loop.RunUntil(() => false, 1.2);
            var later = Look();
            restless.UnionWith(seen.Shown.Where(p => !later.Shown.TryGetValue(p.Key, out var now) || now != p.Value).Select(p => p.Key));
            effect = Effect(before, later, restless);
        }

        // A button greyed out has taken the tap and waits for its work (a claim, a reward's flight) to end.
        return effect ?? (button.IsInteractable() ? null : "it greyed itself out while its work runs");
    }

    // What a tap did, in a few words, or null for nothing a player notices.
    private static string? Effect(Sight before, Sight after, HashSet<string> restless)
    {
        if (!before.Windows.SetEquals(after.Windows))
        {
            return "the windows changed";
        }

        if (before.View != after.View)
        {
            return "the view changed";
        }

        if (after.Requests > before.Requests)
        {
            return "it reached the server";
        }

        if (after.Pages > before.Pages)
        {
            return "it opened a page";
        }

        foreach (var (key, value) in after.Shown)
        {
            if (!restless.Contains(key) && (!before.Shown.TryGetValue(key, out var was) || was != value))
            {
                return "it changed " + key;
            }
        }

        return before.Shown.Keys.Any(k => !restless.Contains(k) && !after.Shown.ContainsKey(k)) ? "it hid a text or a picture" : null;
    }

    // The texts and pictures that change by themselves (a countdown, a turning wheel) are no tap's effect.
    private HashSet<string> Restless()
    {
        var first = Look().Shown;
        _loop.RunUntil(() => false, 1.2);
        var second = Look().Shown;
        var keys = first.Keys.Union(second.Keys);
        return keys.Where(k => !first.TryGetValue(k, out var a) || !second.TryGetValue(k, out var b) || a != b).ToHashSet();
    }

    // The windows a tap opened are closed (by Escape where they have a way back); the screen's own window a
    // tap closed is opened again.
    private void PutBack(Sight before, Action? reopen)
    {
        // A tap that opened a book (the library's play) is put back by leaving it as its home button does.
        bool Loading() => Ui.IsOpened(Enums.UIBaseType.LoadingPopUp) || Ui.IsAnimating(Enums.UIBaseType.LoadingPopUp);
        if (before.View == Enums.SceneViewType.MenuView && _loop.RunUntil(() => !Loading(), 60) && _game.SceneViewManager.CurrentViewType != Enums.SceneViewType.MenuView)
        {
            _loop.RunUntil(() => _game.SceneViewManager.CurrentViewType == Enums.SceneViewType.GameplayView && AtRest(Reading), 60);
            Reading._on_home_clicked();
            if (!_loop.RunUntil(() => _game.SceneViewManager.CurrentViewType == Enums.SceneViewType.MenuView && !Loading(), 60))
            {
                _missed.Add(_tag + " the library: the book a tap opened did not close");
            }
        }

        for (var round = 0; round < 4; round++)
        {
            var extra = Look().Windows.Except(before.Windows).Where(k => k is not Enums.UIBaseType.LoadingPopUp).ToList();
            if (extra.Count == 0)
            {
                break;
            }

            foreach (var kind in extra)
            {
                Close(kind);
            }
        }

        if (reopen is not null && before.Windows.Except(Look().Windows).Any())
        {
            reopen();
        }
    }

    private static bool IsUnder(GameObject child, GameObject parent)
    {
        for (var g = child; g is not null; g = g.Parent)
        {
            if (g == parent)
            {
                return true;
            }
        }

        return false;
    }

    private static string FullPath(GameObject target)
    {
        var names = new List<string>();
        for (var g = target; g is not null; g = g.Parent)
        {
            names.Add(g.Name);
        }

        names.Reverse();
        return string.Join("/", names);
    }
}
