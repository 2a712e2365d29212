/*
 * Walks the character gallery through one session: Ctrl+G opens it, the button steps the emotion
 * of its three views, and a second Ctrl+G closes it. The stages build on each other, so their
 * order matters. Keys stands in for the keyboard: the test sets its fields and steps the host, and
 * the gallery reads them during that frame.
 */
using Casefile.Game.Characters;
using Casefile.Game.UI;
using Casefile.Platform.Input;

namespace Casefile.Game.Tests.Characters;

public sealed class CharacterGalleryTests : IDisposable
{
    private readonly CharacterWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void CtrlGShowsThePlayerTheAnimatedSidekickAndAMetBookCharacterAndTheButtonStepsTheirEmotions()
    {
        _world.Assets.AnimSidekickAssets["sidekick_1"] = CharacterWorld.Model();
        var factory = new CharacterAnimHelper.Factory().With(_world.Assets, _world.Books, _world.Logger);
        var keys = new Keys();
        var gallery = CharacterGallery.Build(_world.Canvas, Theme.Default);
        // The gallery stays inactive until it and its views have been injected, so that it does
        // not start without the services it needs.
        gallery.GameObject.SetActive(false);
        _world.Inject(gallery, _world.Configs, _world.Assets, _world.Books, keys);
        foreach (var view in gallery.views)
        {
            _world.InjectView(view, factory);
        }

        gallery.GameObject.SetActive(true);
        _world.Host.Step(0.1f);
        Assert.False(gallery.IsShown);

        (keys.Control, keys.GDown) = (true, true);
        _world.Host.Step(0.1f);
        // A real key goes down for one frame only. Left set, it would count as another press in
        // the next step and toggle the gallery again.
        keys.GDown = false;

        // "ghost" is listed by the book but never met, and "partner" stands in for the sidekick's model: "hale" is drawn.
        Assert.True(gallery.IsShown);
        Assert.Equal(["You", "sidekick_1", "hale"], gallery.CharacterIds);
        Assert.Equal(["You", "sidekick_1", "hale"], gallery.captions.Select(c => c.Text));
        Assert.Equal("neutral", gallery.views[1].AnimHelper?.Rig?.CurrentAnimationName);

        gallery.emotionButton!.Press();
        Assert.Equal("smile", gallery.CurrentEmotion);
        Assert.Equal(["smile", "smile", "smile"], gallery.views.Select(v => v.CurrentEmotionId));
        Assert.Equal("smile", gallery.views[1].AnimHelper?.Rig?.CurrentAnimationName);
        Assert.Equal("Emotion: smile \u203a", gallery.emotionLabel!.Text);
        // Together with the press above, these three steps complete the cycle of four and return
        // to neutral, the emotion the gallery opened with.
        foreach (var emotion in new[] { "angry", "wonder", "neutral" })
        {
            gallery.NextEmotion();
            Assert.Equal(emotion, gallery.CurrentEmotion);
        }

        // Control is still held from the first press, so setting G again is enough to close the
        // gallery.
        keys.GDown = true;
        _world.Host.Step(0.1f);
        Assert.False(gallery.IsShown);
        // The fixture's rig lacks the sidekick's skins (those lines are the rig's); every character resolved.
        Assert.DoesNotContain(_world.Errors, e => e.Contains("haracter data", StringComparison.Ordinal) || e.StartsWith("Book character", StringComparison.Ordinal));
    }

    private sealed class Keys : IDeveloperKeys
    {
        public bool Control;
        public bool GDown;

        public bool IsHeld(DeveloperKey key) => key == DeveloperKey.LeftControl && Control;

        public bool WentDown(DeveloperKey key) => key == DeveloperKey.G && GDown;
    }
}
