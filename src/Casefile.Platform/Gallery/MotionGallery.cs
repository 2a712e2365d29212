/*
 * Builds a page that moves by itself: looping tweens, a particle burst, two animated figures and
 * four images under different materials. Build checks its arguments, makes a canvas and calls
 * Fill, which lays the sections out from top to bottom in fixed reference pixels. The tweens play
 * on the caller's TweenRunner, while the particles and rigs are components on the page's own
 * objects. The seed feeds the particle generator alone.
 */
using System.Numerics;
using Casefile.Platform.Graphics;
using Casefile.Platform.Motion;
using Casefile.Platform.Particles;
using Casefile.Platform.Rig;
using Casefile.Platform.Text;
using Casefile.Platform.UI;
using static Casefile.Platform.Gallery.GalleryLayout;
using static Casefile.Platform.Gallery.GalleryPalette;

namespace Casefile.Platform.Gallery;

/// <summary>
/// A gallery page of motion and media: looping tweens and a sequence with a shake, a particle burst, a small
/// rig with its dark shape, and the shader effects (plain, grey-scale, silhouette, magnifier).
/// </summary>
public sealed class MotionGallery
{
    /// <summary>
    /// Names tie this text to BuildRig: attachments must match the keys of its sprite table, and
    /// the skin and animation names are passed to the rig there. The face swaps to face_blink at
    /// 1.8 s of the 2 s loop, so a blink lasts 0.2 s. Torso and head end on the values they start
    /// with, so the loop closes without a jump.
    /// </summary>
    private const string RigJson = """
    {
      "width": 200, "height": 300,
      "bones": [
        { "name": "root", "x": 100, "y": 290 },
        { "name": "torso", "parent": "root", "y": -80 },
        { "name": "head", "parent": "torso", "y": -90 }
      ],
      "slots": [ { "name": "body", "bone": "torso" }, { "name": "face", "bone": "head" } ],
      "skins": [ { "name": "body/coat", "attachments": { "body": "coat" } }, { "name": "face/round", "attachments": { "face": "face_neutral" } } ],
      "animations": {
        "neutral": {
          "duration": 2,
          "bones": {
            "torso": { "translate": [ { "time": 0, "x": 0, "y": 0 }, { "time": 1, "x": 0, "y": -6 }, { "time": 2, "x": 0, "y": 0 } ] },
            "head": { "rotate": [ { "time": 0, "angle": -8 }, { "time": 1, "angle": 8 }, { "time": 2, "angle": -8 } ] }
          },
          "attachments": { "face": [ { "time": 0, "name": "face_neutral" }, { "time": 1.8, "name": "face_blink" } ] }
        }
      }
    }
    """;

    private MotionGallery(Canvas canvas) => Canvas = canvas;

    public Canvas Canvas { get; }

    /// <summary>
    /// Null only until Fill has run; the constructor is private, so callers get the page from Build
    /// with this set.
    /// </summary>
    public ParticleSystem Burst { get; private set; } = null!;

    public RigGraphic Figure { get; private set; } = null!;

    /// <summary>
    /// Five entries, the sequence counting as one. The shake is started anew on each pass of the
    /// sequence and is not listed.
    /// </summary>
    public IReadOnlyList<Tween> Tweens { get; private set; } = [];

    /// <summary>Builds the page on a new canvas of <paramref name="ui"/>; its tweens play on <paramref name="tweens"/>.</summary>
    public static MotionGallery Build(UiSystem ui, TextureStore textures, TweenRunner tweens, int seed = 11)
    {
        ArgumentNullException.ThrowIfNull(ui);
        ArgumentNullException.ThrowIfNull(textures);
        ArgumentNullException.ThrowIfNull(tweens);
        var sprites = new GallerySprites(textures);
        var canvas = ui.CreateCanvas("motion_canvas");
        var page = new MotionGallery(canvas);
        page.Fill(canvas.RectTransform, textures, sprites, tweens, seed);
        return page;
    }

    private void Fill(RectTransform root, TextureStore textures, GallerySprites sprites, TweenRunner tweens, int seed)
    {
        var background = Child("background", root);
        background.Stretch();
        Img(background, Night);
        LabelAt(root, "title", "Motion and media · Движение", 50, Paper, new Vector2(40, 44), new Vector2(760, 80)).FontStyle = FontStyle.Bold;

        Tweens = BuildTweens(root, sprites, tweens);
        BuildBurst(root, sprites, seed);
        BuildRig(root, textures);
        BuildEffects(root, textures, sprites);
    }

    private static List<Tween> BuildTweens(RectTransform root, GallerySprites sprites, TweenRunner tweens)
    {
        Caption(root, "tweens", "Tweens: back, spin past 360°, sine yoyo, fade, sequence with shake", 150);
        var boxes = new Image[5];
        for (var i = 0; i < boxes.Length; i++)
        {
            var rt = Place(root, "tween_" + i, new Vector2(70 + (i * 200), 230), new Vector2(140, 140));
            rt.Pivot = new Vector2(0.5f, 0.5f);
            // Moving the pivot from the top-left corner to the centre would shift the 140-pixel
            // box by half its size, so the position moves by (70, -70) to hold it in place: the
            // first box goes from (70, -230) to (140, -300). Scale and rotation then act about the
            // middle.
            rt.AnchoredPosition += new Vector2(70f, -70f);
            boxes[i] = Img(rt, i % 2 == 0 ? Amber : Teal, sprites.Card, ImageType.Sliced);
        }

        // Read after the pivot shift: the slide runs from y -300 to -360 and back, which is 60
        // downwards.
        var slide = boxes[2].RectTransform;
        var shaken = boxes[4].RectTransform;
        // Loops of -1 run without end. A turn of -360° restarts where it began, so the spin needs
        // no yoyo. The sequence takes 0.4 + 0.6 + 0.4 = 1.4 s: the callback itself takes no time,
        // and the 0.6 s interval leaves room for the 0.5 s shake it starts. Box 4 begins Amber and
        // returns to Amber, so its loop closes as well.
        return
        [
            tweens.Scale(boxes[0].RectTransform, 1.25f, 0.6f).SetEase(Ease.OutBack).SetLoops(-1, LoopType.Yoyo),
            tweens.LocalRotateBy(boxes[1].RectTransform, -360f, 2f).SetEase(Ease.Linear).SetLoops(-1),
            tweens.AnchorPosY(slide, slide.AnchoredPosition.Y - 60f, 0.8f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo),
            tweens.Fade(boxes[3], 0.15f, 0.7f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo),
            tweens.Sequence()
                .Append(tweens.Colour(boxes[4], Crimson, 0.4f))
                .AppendCallback(() => tweens.ShakeScale(shaken, 0.5f, 0.1f, vibrato: 2, randomness: 50f))
                .AppendInterval(0.6f)
                .Append(tweens.Colour(boxes[4], Amber, 0.4f))
                .SetLoops(-1),
        ];
    }

    private void BuildBurst(RectTransform root, GallerySprites sprites, int seed)
    {
        Caption(root, "particles", "Particles: a burst every 1.5 s with gravity, colour and size over life", 430);
        var area = Place(root, "burst", new Vector2(40, 490), new Vector2(1000, 420));
        Img(area, Slate, sprites.Card, ImageType.Sliced);
        // Near the bottom middle of the 1000 by 420 area, leaving 380 above for the particles. One
        // fired straight up at the top speed of 650 against gravity of 700 climbs 650² / 1400,
        // about 302.
        var emitter = Place(area, "emitter", new Vector2(500, 380), new Vector2(10, 10));
        var settings = new ParticleSettings
        {
            Duration = 1.5f,
            RateOverTime = 0f,
            StartLifetime = new FloatRange(0.9f, 1.4f),
            StartSpeed = new FloatRange(350f, 650f),
            StartSize = new FloatRange(14f, 30f),
            StartColor = new ColorRange(Amber, Gold),
            Direction = 90f,
            Spread = 70f,
            Gravity = new Vector2(0f, -700f),
            ColorOverLifetime = new ColorGradient((0f, Color.White), (0.7f, Color.White), (1f, Color.Clear)),
            SizeOverLifetime = new AnimationCurve(new Keyframe(0f, 0.6f), new Keyframe(0.2f, 1f), new Keyframe(1f, 0.3f)),
        };
        settings.Bursts.Add(new ParticleBurst(0f, 40));
        Burst = emitter.GameObject.AddComponent<ParticleSystem>();
        Burst.Settings = settings;
        // Set before Play, so a given seed repeats the same sequence of random draws.
        Burst.Random = new Random(seed);
        emitter.GameObject.AddComponent<ParticleGraphic>().Texture = sprites.Circle.Texture;
        Burst.Play();
    }

    private void BuildRig(RectTransform root, TextureStore textures)
    {
        Caption(root, "rig", "Rig: bones, skins and a stepped face; its dark shape", 950);
        var parts = new Dictionary<string, Sprite>(StringComparer.Ordinal)
        {
            ["coat"] = Part(textures, "coat", img =>
            {
                // The parts are painted in the figure's own 200 by 300 space: the coat spans y 130
                // to 290, with its middle at 210, where the torso bone sits (290 - 80).
                FillRect(img, 55, 130, 145, 290, Teal);
                FillRect(img, 90, 130, 110, 200, Paper);
            }),
            ["face_neutral"] = Part(textures, "face_neutral", img => Face(img, blink: false)),
            ["face_blink"] = Part(textures, "face_blink", img => Face(img, blink: true)),
        };

        var model = RigModel.Parse(RigJson);
        for (var i = 0; i < 2; i++)
        {
            var rt = Place(root, i == 0 ? "figure" : "figure_shadow", new Vector2(120 + (i * 420), 1010), new Vector2(300, 450));
            var graphic = rt.GameObject.AddComponent<RigGraphic>();
            // Two rigs share one parsed model and one sprite table, but each has its own skin and
            // animation state. The second starts 0.5 s into the loop, so the pair are out of step.
            var rig = new Rig.Rig(model);
            rig.SetSkin(rig.CombineSkins("look", ["body/coat", "face/round"]));
            rig.SetAnimation("neutral", loop: true, startTime: i * 0.5f);
            graphic.Rig = rig;
            // A name missing from the table yields null instead of throwing.
            graphic.Sprites = name => parts.GetValueOrDefault(name);
            graphic.Color = i == 0 ? Color.White : Color.Black.WithAlpha(0.85f);
            if (i == 0)
            {
                Figure = graphic;
            }
        }
    }

    private static void BuildEffects(RectTransform root, TextureStore textures, GallerySprites sprites)
    {
        Caption(root, "effects", "Effects: plain, grey-scale, silhouette, magnifier", 1500);
        var checker = Sprite.Whole("checker", textures.FromPixels("gallery_checker", 64, 64, Checker(64, 8)));
        Material?[] materials =
        [
            null,
            EffectMaterials.Greyscale(1f),
            EffectMaterials.Silhouette(),
            EffectMaterials.Magnifier(0.5f, 0.5f, 0.3f, 2.5f),
        ];
        for (var i = 0; i < materials.Length; i++)
        {
            var rt = Place(root, "effect_" + i, new Vector2(40 + (i * 255), 1560), new Vector2(230, 230));
            // Index 2 is the silhouette, which gets the circle; the other three show the checker.
            // The null material at index 0 leaves the image plain.
            var image = Img(rt, Color.White, i == 2 ? sprites.Circle : checker);
            image.Material = materials[i];
        }
    }

    private static void Caption(RectTransform root, string name, string text, float y) =>
        LabelAt(root, name + "_caption", text, 34, Paper.WithAlpha(0.7f), new Vector2(40, y), new Vector2(1000, 50));

    private static Sprite Part(TextureStore textures, string name, Action<PixelImage> paint)
    {
        var image = new PixelImage(200, 300);
        paint(image);
        return Sprite.Whole(name, textures.FromImage("rig_" + name, image));
    }

    private static void Face(PixelImage img, bool blink)
    {
        img.FillCircle(new Vector2(100f, 90f), 48f, Paper);
        if (blink)
        {
            FillRect(img, 76, 86, 92, 90, Ink);
            FillRect(img, 108, 86, 124, 90, Ink);
        }
        else
        {
            img.FillCircle(new Vector2(84f, 86f), 6f, Ink);
            img.FillCircle(new Vector2(116f, 86f), 6f, Ink);
        }

        FillRect(img, 88, 112, 112, 116, Crimson);
    }

    /// <summary>
    /// The far edges x1 and y1 are excluded: 55 to 145 paints 90 columns, and x1 &lt;= x0 paints
    /// nothing.
    /// </summary>
    private static void FillRect(PixelImage img, int x0, int y0, int x1, int y1, Color color)
    {
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                img.SetPixel(x, y, color);
            }
        }
    }

    private static byte[] Checker(int size, int cell)
    {
        var image = new PixelImage(size, size);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Integer division gives the cell: with cells of 8, pixel (7, 0) sums to 0 and is
                // Amber, (8, 0) sums to 1 and is Violet, (8, 8) sums to 2 and is Amber again.
                image.SetPixel(x, y, ((x / cell) + (y / cell)) % 2 == 0 ? Amber : Violet);
            }
        }

        return image.Pixels;
    }
}
