/*
 * Poses a small three-bone rig and checks the results by hand-worked numbers. A rig is built from
 * a parsed model, given a skin and an animation, and advanced with Update; bone transforms,
 * attachments and draw items are then read from its current state. RigRenderer turns that state
 * into quads, looking sprites up by attachment name. Further tests feed the parser broken models
 * and expect a reason in the error.
 */
using System.Numerics;
using Casefile.Platform.Graphics;
using Casefile.Platform.Rig;
using Casefile.Platform.Tests.Graphics;
using RigInstance = Casefile.Platform.Rig.Rig;

namespace Casefile.Platform.Tests.Rig;

public class RigTests
{
    /// <summary>
    /// Bone positions are relative to the parent, with y pointing down. In setup pose the root is
    /// at (360, 1280), the torso at (360, 880) and the head at (360, 580); the expected values
    /// below build on these. Slot order is draw order, back to front.
    /// </summary>
    private const string Model = """
    {
      "width": 720, "height": 1280,
      "bones": [
        { "name": "root", "x": 360, "y": 1280 },
        { "name": "torso", "parent": "root", "y": -400 },
        { "name": "head", "parent": "torso", "y": -300 }
      ],
      "slots": [
        { "name": "hair_back", "bone": "head" },
        { "name": "body", "bone": "torso" },
        { "name": "face", "bone": "head" },
        { "name": "hair", "bone": "head" }
      ],
      "skins": [
        { "name": "body/b1", "attachments": { "body": "b1" } },
        { "name": "face/f1", "attachments": { "face": "f1_neutral" } },
        { "name": "hair/h1", "attachments": { "hair": "h1", "hair_back": "h1_back" } },
        { "name": "hair/h2", "attachments": { "hair": "h2" } }
      ],
      "animations": {
        "nod": {
          "duration": 1,
          "bones": {
            "torso": { "translate": [ { "time": 0, "x": 0, "y": 0 }, { "time": 1, "x": 10, "y": 0 } ] },
            "head": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 20 } ] }
          },
          "attachments": { "face": [ { "time": 0.5, "name": "f1_smile" } ] }
        },
        "neutral": {
          "duration": 2,
          "bones": { "head": { "scale": [ { "time": 0, "x": 1, "y": 1 }, { "time": 2, "x": 2, "y": 2 } ] } }
        }
      }
    }
    """;

    [Fact]
    public void Bone_world_transform_mid_animation_composes_parents()
    {
        var rig = new RigInstance(RigModel.Parse(Model));
        rig.SetAnimation("nod", loop: false);
        rig.Update(0.5f);

        var head = rig.BoneWorld("head");
        // Halfway through, the torso has moved 5 of its 10 to the right and carries the head
        // along: 360 + 5 = 365.
        Assert.Equal(new Vector2(365f, 580f), head.Translation);
        var top = Vector2.Transform(new Vector2(0f, -100f), head);
        // The head has turned 10 of its 20 degrees, which is pi / 18. A positive angle turns
        // clockwise on screen, so a point above the head swings right.
        Assert.Equal(100f * MathF.Sin(MathF.PI / 18f) + 365f, top.X, 3);
        Assert.Equal(580f - (100f * MathF.Cos(MathF.PI / 18f)), top.Y, 3);
    }

    [Fact]
    public void Looping_animation_queued_after_a_one_shot_takes_over_at_its_end()
    {
        var rig = new RigInstance(RigModel.Parse(Model));
        var nodDone = 0;
        var neutralLoops = 0;
        rig.SetAnimation("nod", loop: false).Complete += _ => nodDone++;
        // With no delay given, the queued animation starts when the one before it ends.
        rig.AddAnimation("neutral", loop: true).Complete += _ => neutralLoops++;

        rig.Update(0.75f);
        Assert.Equal(("nod", 0.75f), (rig.CurrentAnimationName, rig.CurrentTime));
        rig.Update(0.5f);
        // The time left over is carried across: 0.75 + 0.5 passes the end of the 1 s nod by 0.25.
        // Dropping it would make queued animations drift late.
        Assert.Equal(("neutral", 0.25f), (rig.CurrentAnimationName, rig.CurrentTime));
        Assert.Equal(1, nodDone);

        rig.Update(4f);
        Assert.Equal("neutral", rig.CurrentAnimationName);
        // A loop raises Complete once per pass, even inside one large update: 4.25 s crosses the
        // ends at 2 s and 4 s.
        Assert.Equal(2, neutralLoops);
        // 4.25 s into the loop is 0.25 s into its third pass: torso back in setup pose, head scaled 1.125.
        Assert.Equal(new Vector2(360f, 880f), rig.BoneWorld("torso").Translation);
        Assert.Equal(1.125f, rig.BoneWorld("head").M11, 4);
    }

    [Fact]
    public void One_shot_holds_its_end_and_a_later_queue_starts_after_the_delay()
    {
        var rig = new RigInstance(RigModel.Parse(Model));
        var done = 0;
        rig.SetAnimation("nod", loop: false).Complete += _ => done++;
        // The step goes far past the 1 s end. The pose stays at the last key, and Complete must
        // not fire again on the next update.
        rig.Update(3f);
        rig.Update(1f);
        Assert.Equal(1, done);
        Assert.Equal(new Vector2(370f, 880f), rig.BoneWorld("torso").Translation);

        // The nod ended long ago, so the delay counts from this call: 0.25 + 0.5 s passes it by
        // 0.25, which becomes the new animation's time.
        rig.AddAnimation("neutral", loop: false, delay: 0.5f);
        rig.Update(0.25f);
        Assert.Equal("nod", rig.CurrentAnimationName);
        rig.Update(0.5f);
        Assert.Equal(("neutral", 0.25f), (rig.CurrentAnimationName, rig.CurrentTime));
    }

    [Fact]
    public void Skins_combine_and_animations_step_attachments()
    {
        var rig = new RigInstance(RigModel.Parse(Model));
        Assert.True(rig.HasSkin("hair/h2"));
        Assert.False(rig.HasSkin("hair/h9"));
        // Both hair skins match the prefix; the one listed first in the model wins.
        Assert.Equal("hair/h1", rig.FirstSkinStartingWith("hair/"));
        Assert.Null(rig.FirstSkinStartingWith("glasses/"));
        Assert.Throws<KeyNotFoundException>(() => rig.CombineSkins("x", ["hair/h9"]));

        // Later skins override earlier ones slot by slot. The second hair skin replaces the hair
        // but has no back part, so the back part of the first stays.
        rig.SetSkin(rig.CombineSkins("look", ["body/b1", "face/f1", "hair/h1", "hair/h2"]));
        Assert.Equal(("h1_back", "h2"), (rig.AttachmentOf("hair_back"), rig.AttachmentOf("hair")));

        // Starting at 0.25 s is before the face key at 0.5 s, so the skin's own attachment shows.
        // The update lands exactly on the key, which already counts as reached.
        rig.SetAnimation("nod", loop: true, startTime: 0.25f);
        Assert.Equal("f1_neutral", rig.AttachmentOf("face"));
        rig.Update(0.25f);
        Assert.Equal("f1_smile", rig.AttachmentOf("face"));

        var items = new List<RigDrawItem>();
        rig.CollectDrawItems(items, Matrix3x2.Identity, Color.Black);
        Assert.Equal(["hair_back", "body", "face", "hair"], items.Select(i => i.Slot));
        Assert.All(items, i => Assert.Equal(Color.Black, i.Tint));

        // The nod had moved the torso to 365; resetting the pose brings it back to 360 without
        // another update.
        rig.SetToSetupPose();
        Assert.Equal(new Vector2(360f, 880f), rig.BoneWorld("torso").Translation);
        Assert.True(rig.HasAnimation("neutral"));
        Assert.Throws<KeyNotFoundException>(() => rig.SetAnimation("dance", true));
    }

    [Fact]
    public void Full_canvas_sprites_sit_on_the_canvas_in_setup_pose_and_follow_their_bone()
    {
        var rig = new RigInstance(RigModel.Parse(Model));
        rig.SetSkin("body/b1");
        var texture = new TextureStore(new HeadlessTextureBackend()).FromPixels("parts", 720, 1280, new byte[720 * 1280 * 4]);
        var sprite = Sprite.Whole("b1", texture);
        var renderer = new RecordingRenderer();
        var draw = new RigRenderer();

        // The body skin fills one slot, hence one quad. A full-canvas sprite covers 720 by 1280 in
        // setup pose, and the half scale makes it 360 by 640.
        draw.Draw(renderer, rig, name => name == "b1" ? sprite : null, Matrix3x2.CreateScale(0.5f), Color.Black);
        var (_, quad, uv, tint) = Assert.Single(renderer.Quads);
        Assert.Equal((Vector2.Zero, new Vector2(360f, 640f)), (quad.TopLeft, quad.BottomRight));
        Assert.Equal(new UvRect(0f, 0f, 1f, 1f), uv);
        Assert.Equal(Color.Black, tint);

        rig.SetAnimation("nod", loop: false);
        rig.Update(0.5f);
        // The recorder keeps adding quads, so without clearing it index 0 would still be the first
        // draw's.
        renderer.Quads.Clear();
        draw.Draw(renderer, rig, name => name == "b1" ? sprite : null, Matrix3x2.Identity, Color.White);
        // The quad moves by the torso's offset from its setup pose, 5 pixels, not by the bone's
        // absolute position.
        Assert.Equal(new Vector2(5f, 0f), renderer.Quads[0].Quad.TopLeft);
    }

    [Fact]
    public void Cropped_layers_sit_on_the_canvas_by_their_pivot()
    {
        var rig = new RigInstance(RigModel.Parse(Model));
        rig.SetSkin("body/b1");
        var texture = new TextureStore(new HeadlessTextureBackend()).FromPixels("parts", 200, 500, new byte[200 * 500 * 4]);
        // The crop's pivot is the canvas's bottom centre, 100 pixels below the crop's bottom edge.
        var sprite = new Sprite("b1", texture, new Rect(0, 0, 200, 500), pivot: new Vector2(0.5f, 1.2f));
        var renderer = new RecordingRenderer();

        new RigRenderer().Draw(renderer, rig, name => name == "b1" ? sprite : null, Matrix3x2.Identity, Color.White, croppedLayers: true);

        var quad = Assert.Single(renderer.Quads).Quad;
        // The pivot sits on the canvas's bottom centre (360, 1280). Left is 360 - 0.5 * 200 = 260
        // and top is 1280 - 1.2 * 500 = 680; adding the crop's size gives the other corner.
        Assert.Equal((new Vector2(260f, 680f), new Vector2(460f, 1180f)), (quad.TopLeft, quad.BottomRight));
    }

    /// <summary>
    /// In the first case the parent does exist but is listed after its child, which is refused:
    /// parents must come first.
    /// </summary>
    [Theory]
    [InlineData("""{ "bones": [ { "name": "a", "parent": "b" }, { "name": "b" } ] }""", "parent 'b'")]
    [InlineData("""{ "bones": [ { "name": "a" } ], "slots": [ { "name": "s", "bone": "x" } ] }""", "unknown bone 'x'")]
    [InlineData("""{ "bones": [ { "name": "a" }, { "name": "a" } ] }""", "used twice")]
    [InlineData("""{ "skins": [ { "name": "k/1", "attachments": { "nope": "x" } } ] }""", "unknown slot 'nope'")]
    [InlineData("""{ "animations": { "a": { "duration": -1 } } }""", "bad duration")]
    [InlineData("""{ "bones": [ """, "not valid JSON")]
    [InlineData("""{ "bones": [ null ] }""", "empty entry")]
    [InlineData("""{ "skins": [ null ] }""", "empty entry")]
    [InlineData("""{ "animations": { "a": null } }""", "empty entry")]
    [InlineData("""{ "bones": [ { "name": "a" } ], "animations": { "run": { "duration": 1, "bones": { "a": { "translate": [ null ] } } } } }""", "empty entry")]
    [InlineData("""{ "bones": [ { "name": "a" } ], "slots": [ { "name": "s", "bone": "a" } ], "animations": { "run": { "duration": 1, "attachments": { "s": null } } } }""", "empty entry")]
    public void Bad_models_are_refused_with_the_reason(string json, string reason)
    {
        // Malformed JSON surfaces as the same exception type as a bad reference, so a caller has
        // one type to catch.
        var ex = Assert.Throws<FormatException>(() => RigModel.Parse(json));
        Assert.Contains(reason, ex.Message);
    }

    [Fact]
    public void Null_members_read_as_absent()
    {
        // A null in place of a whole collection means it is absent, unlike a null entry inside
        // one, which is refused. The animation still plays although it has nothing to move.
        var model = RigModel.Parse("""{ "bones": [ { "name": "a" } ], "slots": null, "skins": null, "animations": { "run": { "duration": 1, "bones": { "a": { "translate": null } }, "attachments": null } } }""");
        var rig = new RigInstance(model);

        rig.SetAnimation("run", loop: true);
        rig.Update(0.5f);

        Assert.Equal("run", rig.CurrentAnimationName);
        Assert.Empty(model.Slots);
    }
}
