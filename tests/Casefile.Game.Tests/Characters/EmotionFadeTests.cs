/*
 * Steps a character view through changes of emotion and checks what is baked into the snapshot and
 * what is still drawn by the two face images on top. SetData picks the sprites and bakes at once;
 * the fades then need the clock to run. A first emotion ends up in the bake, whereas a change
 * between two emotions, or a redraw without animation, bakes the neutral face and leaves the new
 * one on the second image.
 */
using Casefile.Platform.Motion;

namespace Casefile.Game.Tests.Characters;

/// <summary>How a baked character changes emotion, stepped on the run's manual clock.</summary>
public sealed class EmotionFadeTests : IDisposable
{
    private readonly CharacterWorld _world = new();

    public void Dispose() => _world.Dispose();

    private void Run(double seconds) => _world.Host.RunFor(seconds, 0.01f);

    /// <summary>The value the ease gives at <paramref name="progress"/>, allowing for the frame the fade starts on.</summary>
    private static void AssertEased(Ease ease, float progress, float actual)
    {
        // The two values are sorted before use because an elastic ease also runs backwards, so the
        // later one can be the lower.
        var low = Easing.Evaluate(ease, progress);
        var high = Easing.Evaluate(ease, progress + 0.02f);
        Assert.InRange(actual, Math.Min(low, high) - 0.001f, Math.Max(low, high) + 0.001f);
    }

    [Fact]
    public void A_first_emotion_fades_in_over_the_neutral_bake_then_is_baked_and_both_faces_fade_out()
    {
        var view = _world.View_();
        view.SetData("hale", "neutral", true, false);
        // Lets the opening fades finish, so the next change starts from a settled neutral face.
        Run(2.1);

        view.SetData("hale", "angry", true, false);
        var first = view.faceImgFirst!;
        var second = view.faceImgSecond!;
        var rig = view._snapshotHelper!;
        Assert.Equal("hale_face_neutral", rig.faceImg!.Sprite!.Name);
        Assert.Equal("hale_face_angry", second.Sprite!.Name);
        Assert.Equal(0f, second.Alpha);

        Run(0.5);
        AssertEased(Ease.InQuart, 0.5f, second.Alpha);
        // Just past the one-second fade in, the rig has been baked again with the new face and the
        // first image carries it too. Both images can then fade out without the face changing.
        Run(0.52);
        Assert.Equal("hale_face_angry", rig.faceImg.Sprite!.Name);
        Assert.Equal("hale_face_angry", first.Sprite!.Name);
        Run(1.05);
        Assert.Equal((0f, 0f), (first.Alpha, second.Alpha));
        // The body, cloth and back hair show only in the bake.
        Assert.False(view.bodyImg!.Enabled);
        Assert.False(view.clothImg!.Enabled);
        Assert.Same(rig.KeptTexture, view.snapShotImg!.Texture);
    }

    /// <summary>
    /// The old face starts at full alpha on the first image, so nothing jumps when the bake turns
    /// neutral. The fade takes 1.5 s, which puts its midpoint at 0.75 s, and no second bake
    /// follows.
    /// </summary>
    [Fact]
    public void A_change_between_two_emotions_bakes_neutral_and_cross_fades_the_faces()
    {
        var view = _world.View_();
        view.SetData("hale", "angry", true, false);
        Run(2.1);
        var bakes = view._snapshotHelper!.Bakes;

        view.SetData("hale", "wonder", true, false);
        var first = view.faceImgFirst!;
        var second = view.faceImgSecond!;
        Assert.Equal(bakes + 1, view._snapshotHelper.Bakes);
        Assert.Equal("hale_face_neutral", view._snapshotHelper.faceImg!.Sprite!.Name);
        Assert.Equal(("hale_face_angry", 1f), (first.Sprite!.Name, first.Alpha));
        Assert.Equal(("hale_face_wonder", 0f), (second.Sprite!.Name, second.Alpha));

        Run(0.75);
        AssertEased(Ease.InOutElastic, 0.5f, second.Alpha);
        Run(0.8);
        Assert.Equal((0f, 1f), (first.Alpha, second.Alpha));
        Assert.Equal(bakes + 1, view._snapshotHelper.Bakes);
    }

    /// <summary>
    /// Passing false for the third argument does not show the face at once: it still fades in over
    /// 1.5 s and stays on the second image.
    /// </summary>
    [Fact]
    public void A_redraw_without_animation_bakes_neutral_and_fades_the_emotion_in_slowly()
    {
        var view = _world.View_();

        view.SetData("hale", "sad", false, false);
        Run(0.75);
        AssertEased(Ease.InOutElastic, 0.5f, view.faceImgSecond!.Alpha);
        Run(0.8);
        Assert.Equal(1f, view.faceImgSecond.Alpha);
        Assert.Equal("hale_face_neutral", view._snapshotHelper!.faceImg!.Sprite!.Name);
    }

    /// <summary>
    /// Both lookups report their error, book character first, and the old images stay. The ids move
    /// on all the same, so they can differ from the character on screen.
    /// </summary>
    [Fact]
    public void A_character_missing_from_the_book_keeps_the_images_and_records_the_new_id()
    {
        var view = _world.View_();
        view.SetData("hale", "smile", false, false);
        var shown = view.hairImg!.Sprite;

        view.SetData("ghost", "angry", true, false);

        Assert.Equal(["Book character with id:ghost not found", "Character data with id:ghost not found"], _world.Errors);
        Assert.Same(shown, view.hairImg.Sprite);
        Assert.Equal(("ghost", "angry"), (view.CurrentCharacterId, view.CurrentEmotionId));
    }

    [Fact]
    public void Turning_sets_the_sign_of_the_x_scale_only()
    {
        var view = _world.View_();
        var t = view.hairImg!.Transform;
        // Starting from -1 shows that SetTurn(false) gives a negative sign and does not flip
        // whatever is there.
        t.LocalScale = t.LocalScale with { X = -1f };

        view.SetTurn(false);
        Assert.Equal(-1f, t.LocalScale.X);
        view.SetTurn(true);
        Assert.Equal(1f, t.LocalScale.X);
        Assert.Equal(1f, view.snapShotImg!.Transform.LocalScale.X);
    }
}
