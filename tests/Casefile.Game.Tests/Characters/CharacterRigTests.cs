/*
 * Tests the skeletal rig at two levels. The first tests use a CharacterAnimHelper alone, built by
 * Helper on the shared test model, and check which skins it attaches, how it changes emotion and
 * what it reports to the _log list. The last test goes through a character view and its factory,
 * and checks when the view keeps its rig and when it builds a new one. Animation time is moved by
 * calling the rig's Update directly, so the moments are exact.
 */
using Casefile.Game.Characters;
using Casefile.Platform.Rig;
using Casefile.Platform.Scene;

namespace Casefile.Game.Tests.Characters;

/// <summary>Skins and emotions of the skeletal rig, and when a character view keeps or replaces its rig.</summary>
public sealed class CharacterRigTests : IDisposable
{
    private readonly CharacterWorld _world = new();
    private readonly List<string> _log = new();

    public void Dispose() => _world.Dispose();

    private CharacterAnimHelper Helper()
    {
        var go = new GameObject("rig", _world.Scene);
        var helper = go.AddComponent<CharacterAnimHelper>();
        // The graphic, the model and the log are set before Initialize, so that the rig is built
        // from this model and its reports land in _log.
        helper.skeletonGraphic = go.AddComponent<RigGraphic>();
        helper.Model = CharacterWorld.Model();
        helper.Log = _log.Add;
        helper.Initialize();
        return helper;
    }

    [Fact]
    public void Parts_that_are_empty_or_nothing_give_no_skin()
    {
        var helper = Helper();

        // Three of the six parts name nothing: an empty string, the word "nothing" and null. Only
        // the other three become skins, each prefixed with its kind, as in c1 to clothes/c1.
        helper.SetData("partner", CharacterAnimHelper.SkinsOf("b1", "f1", string.Empty, "nothing", null, "c1"));

        Assert.Equal(["body/b1", "face/f1", "clothes/c1"], helper.SkinIds);
        Assert.Equal("c1", helper.Rig!.AttachmentOf("clothes"));
        Assert.Null(helper.Rig.AttachmentOf("hair"));
        Assert.Null(helper.Rig.AttachmentOf("necklace"));
        Assert.Empty(_log);
    }

    [Fact]
    public void A_missing_skin_falls_back_to_the_first_of_its_kind_and_is_reported_once()
    {
        var helper = Helper();

        // The two missing skins differ: the model has other hair, so its first one is used, but it
        // has no skin of kind hat, so nothing replaces that one.
        helper.SetData("partner", ["body/b1", "hair/h_zzz", "hat/x"]);

        Assert.Equal("h_a", helper.Rig!.AttachmentOf("hair"));
        Assert.Equal(["Skin hair/h_zzz not found, default skin hair/h_a used", "Skin hat/x not found"], _log);

        // The same list again changes nothing and reports nothing.
        helper.SetData("partner", ["body/b1", "hair/h_zzz", "hat/x"]);
        Assert.Equal(2, _log.Count);
    }

    [Fact]
    public void A_new_emotion_continues_from_the_same_moment_then_loops_from_the_start()
    {
        var helper = Helper();
        helper.SetData("partner", ["face/f1"]);
        helper.SetAnimation("neutral");
        helper.Rig!.Update(0.4f);

        helper.SetAnimation("angry");
        var angry = helper.Rig.Current!;
        Assert.Equal(("angry", 0.4f), (angry.Name, angry.Time));
        Assert.False(angry.Loop);
        Assert.Equal("f1_angry", helper.Rig.AttachmentOf("face"));

        // Asking for the emotion already playing must leave the current entry alone; a new entry
        // would restart the movement.
        helper.SetAnimation("angry");
        Assert.Same(angry, helper.Rig.Current);

        // The first pass stands at 0.4 s, and 0.7 s more makes 1.1 s. The animation ends at 1 s,
        // and the remaining 0.1 s is carried into the looping pass.
        helper.Rig.Update(0.7f);
        Assert.Equal("angry", helper.Rig.Current!.Name);
        Assert.True(helper.Rig.Current.Loop);
        Assert.Equal(0.1f, helper.Rig.Current.Time, 3);
    }

    [Fact]
    public void An_emotion_the_model_lacks_plays_neutral_and_is_reported()
    {
        var helper = Helper();
        // Smile is played first, so that neutral afterwards is the result of the fallback and not
        // just the starting state.
        helper.SetAnimation("smile");

        helper.SetAnimation("flirty");

        Assert.Equal("neutral", helper.Rig!.CurrentAnimationName);
        Assert.Single(_log);
        Assert.Contains("flirty", _log[0]);
    }

    [Fact]
    public void A_view_keeps_its_rig_for_the_same_character_and_replaces_it_for_another()
    {
        _world.Assets.AnimSidekickAssets["sidekick_1"] = CharacterWorld.Model();
        var factory = new CharacterAnimHelper.Factory().With(_world.Assets, _world.Books, _world.Logger);
        var view = _world.View_("view", factory);

        view.SetData("partner", "smile", true, false);
        Assert.Empty(_world.Errors);
        var rig = view.AnimHelper!;
        Assert.Equal("smile", rig.Rig!.CurrentAnimationName);
        // Hair and cloth ids the book does not list resolve to no part, so they give no skin.
        Assert.Equal(["body/b1", "face/f1"], rig.SkinIds);
        // While a rig draws the character, the view's still pictures are off, or both would be
        // visible at once.
        Assert.False(view.snapShotImg!.Enabled);
        Assert.False(view.faceImgFirst!.Enabled);

        view.SetData("partner", "angry", true, false);
        Assert.Same(rig, view.AnimHelper);
        Assert.Equal("angry", rig.Rig.CurrentAnimationName);

        view.SetData("sidekick_1", "angry", true, false);
        Assert.NotSame(rig, view.AnimHelper);
        // One frame is run before the check, as the replaced rig may be destroyed at the end of a
        // frame and not at once.
        _world.Host.Step(1f / 60);
        Assert.False(SceneObject.IsAlive(rig.GameObject));
    }
}
