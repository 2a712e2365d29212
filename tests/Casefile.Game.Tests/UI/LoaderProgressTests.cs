/*
 * Feeds loader events through a hub into a progress helper that sits on a small canvas, without a
 * whole game around it. The constructor lays out a track with a fill inside it and two labels,
 * then activates the helper once these are assigned. Tests raise a stage or download event, run
 * the host so that the tween advances, and read back the labels or the fill's share of the track's
 * width. The helper also gets the localization package, so a language change reaches its stage
 * text.
 */
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.UI;
using Casefile.Platform.Hosting;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.UI;

namespace Casefile.Game.Tests.UI;

/// <summary>The loader's bar, stage text and download line on a canvas of their own, fed through the hub.</summary>
public sealed class LoaderProgressTests : IDisposable
{
    private readonly Host _host = new();
    private readonly Platform.Scene.Scene _scene;
    private readonly TweenRunner _tweens;
    private readonly UiSystem _ui;
    private readonly EventManager _hub = new();
    private readonly LocalizationPackage _localization = new();
    private readonly LoaderProgressHelper _helper;
    private readonly RectTransform _track;

    public LoaderProgressTests()
    {
        _scene = new Platform.Scene.Scene(_host);
        _tweens = new TweenRunner(_host);
        _ui = new UiSystem(_scene, null);
        var canvas = _ui.CreateCanvas("canvas");
        _track = UiBuilder.At(canvas.RectTransform, "track", new Vector2(0.5f, 0.5f), new Vector2(800, 20));
        // The fill hangs on the track's left edge with no width, so any width measured later comes
        // from the helper.
        var fill = UiSystem.CreateChild("fill", _track);
        fill.SetAnchors(Vector2.Zero, new Vector2(0, 1));
        fill.Pivot = new Vector2(0, 0.5f);
        fill.SizeDelta = Vector2.Zero;
        var stage = UiBuilder.Text(UiBuilder.Fill(canvas.RectTransform, "stage"), string.Empty, 30, Platform.Graphics.Color.White);
        var size = UiBuilder.Text(UiBuilder.Fill(canvas.RectTransform, "size"), string.Empty, 30, Platform.Graphics.Color.White);
        var holder = new Platform.Scene.GameObject("loader", canvas.GameObject);
        // Stays inactive until the bar and labels are assigned below, so the helper is not enabled
        // without them.
        holder.SetActive(false);
        var container = new DiContainer(_scene, _host);
        container.Build();
        _helper = container.InstantiateComponent<LoaderProgressHelper>(holder, _hub, _tweens, _localization);
        _helper.progressBar = fill;
        _helper.progressLabel = stage;
        _helper.progressSizeLabel = size;
        holder.SetActive(true);
    }

    public void Dispose() => _tweens.Dispose();

    /// <summary>
    /// Gives the fill's width as a share of the track, 0 to 1. The layout has to run first, or the
    /// rectangles would still be those from before the last change.
    /// </summary>
    private float FillWidth()
    {
        _ui.RunLayout();
        return _helper.progressBar!.WorldRect().Width / _track.WorldRect().Width;
    }

    /// <summary>
    /// Progress is clamped to 0..1 and then mapped into the stage's range. Assets downloading
    /// covers 0.3 to 0.8, so 0.5 gives 0.3 + 0.5 * 0.5 = 0.55, while -1 and 2 give the two ends.
    /// Init ends at 0.15, where Auth begins.
    /// </summary>
    [Theory]
    [InlineData(Enums.LoaderStateEnum.AssetsDownloading, 0.5f, 0.55f)]
    [InlineData(Enums.LoaderStateEnum.AssetsDownloading, -1f, 0.3f)]
    [InlineData(Enums.LoaderStateEnum.AssetsDownloading, 2f, 0.8f)]
    [InlineData(Enums.LoaderStateEnum.Init, 1f, 0.15f)]
    [InlineData(Enums.LoaderStateEnum.Auth, 0f, 0.15f)]
    [InlineData(Enums.LoaderStateEnum.GameDataLoading, 0.5f, 0.9f)]
    [InlineData(Enums.LoaderStateEnum.InitBook, 1f, 0.1f)]
    [InlineData(Enums.LoaderStateEnum.BookAssetsDownloading, 0.5f, 0.3f)]
    [InlineData(Enums.LoaderStateEnum.BookDataLoading, 0.5f, 0.55f)]
    [InlineData(Enums.LoaderStateEnum.LocationBundlesDownloading, 1f, 0.9f)]
    [InlineData(Enums.LoaderStateEnum.AudioBundlesDownloading, 0.5f, 0.95f)]
    public void EachStageFillsItsOwnRangeOfTheBarEasedOverATenthOfASecond(Enums.LoaderStateEnum stage, float progress, float bar)
    {
        _hub.HandleLoaderStateUpdated(stage, progress);
        // The target changes at once, while the visible width still waits for the first frame.
        Assert.Equal(bar, _helper.TargetSize, 4);
        Assert.Equal(0f, FillWidth(), 3);

        _host.RunFor(0.05, 0.01f);
        // Halfway through the tenth of a second the bar must have left 0 but not arrived, which
        // rules out a jump.
        Assert.InRange(FillWidth(), 0.01f, bar - 0.01f);
        _host.RunFor(0.1, 0.01f);
        Assert.Equal(bar, FillWidth(), 3);

        _hub.HandleLoaderStateReset();
        // A reset takes effect without easing; no frame is run before this check.
        Assert.Equal(0f, FillWidth(), 3);
    }

    [Fact]
    public void NoStageEmptiesTheBarAndTheTextAndAStageOutsideTheTableIsAnError()
    {
        _hub.HandleLoaderStateUpdated(Enums.LoaderStateEnum.Auth, 1f);
        _host.RunFor(0.2, 0.01f);
        Assert.Equal("Authorization", _helper.progressLabel!.Text);

        _hub.HandleLoaderStateUpdated(Enums.LoaderStateEnum.None, 0.5f);
        // The stage None ignores the 0.5 passed with it and empties the bar at once.
        Assert.Equal(0f, FillWidth(), 3);
        Assert.Equal(string.Empty, _helper.progressLabel.Text);

        var error = Assert.Throws<ArgumentException>(() => _helper.UpdateState((Enums.LoaderStateEnum)42, 0));
        Assert.StartsWith("Unknown state 42", error.Message);
    }

    /// <summary>
    /// German and the unknown "Klingon" both fall back to English. The stage is sent once, before
    /// the language changes, so the new text comes from the change itself.
    /// </summary>
    [Theory]
    [InlineData("English", "Downloading locations . . .")]
    [InlineData("Russian", "Скачивание локаций . . .")]
    [InlineData("German", "Downloading locations . . .")]
    [InlineData("Klingon", "Downloading locations . . .")]
    public void StageTextsAreEnglishOrRussianAndFollowALanguageChange(string language, string text)
    {
        _hub.HandleLoaderStateUpdated(Enums.LoaderStateEnum.LocationBundlesDownloading, 0);
        Assert.Equal("Downloading locations . . .", _helper.progressLabel!.Text);
        _localization.CurrentLanguage = language;
        Assert.Equal(text, _helper.progressLabel.Text);
    }

    /// <summary>
    /// Sizes arrive in bytes and are divided by 1,048,576: 1,572,864 becomes 1.50. With -1 for
    /// both, the size part is left out. The last row shows that a negative maximum alone does not
    /// hide it, since 0 loaded is still printed beside -1.00.
    /// </summary>
    [Theory]
    [InlineData(3f, 20f, -1f, -1f, "[ 3 / 20 ]")]
    [InlineData(3f, 20f, 1_572_864f, 12_582_912f, "1.50 of 12.00 Mb \n[ 3 / 20 ]")]
    [InlineData(0f, 1f, 0f, -1_048_576f, "0.00 of -1.00 Mb \n[ 0 / 1 ]")]
    public void TheDownloadLineShowsTheCountAndTheSizesInMegabytesWhenGiven(float loaded, float max, float loadedSize, float maxSize, string text)
    {
        var line = _helper.progressSizeLabel!;
        // The line is hidden until the first detail event; the reset below must both hide it and
        // clear its text, so no old numbers remain for the next download.
        Assert.False(line.GameObject.ActiveSelf);
        _hub.HandleLoaderStateDetailUpdated(loaded, max, loadedSize, maxSize);
        Assert.True(line.GameObject.ActiveSelf);
        Assert.Equal(text, line.Text);

        _hub.HandleLoaderStateDetailReset();
        Assert.False(line.GameObject.ActiveSelf);
        Assert.Equal(string.Empty, line.Text);
    }
}
