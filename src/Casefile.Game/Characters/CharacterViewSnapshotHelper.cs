using Casefile.Platform.Graphics;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.Characters;

/// <summary>
/// The snapshot rig: one image per character layer (and an optional location background) under its own
/// rectangle, rendered off screen into a texture. <see cref="TakeSnapShot"/> keeps one 720×1280 texture and
/// overwrites it on every bake; <see cref="GetTextureFromCamera"/> makes a new texture the caller owns.
/// </summary>
public sealed class CharacterViewSnapshotHelper : Behaviour
{
    public const int SnapshotWidth = 720;
    public const int SnapshotHeight = 1280;

    public Image? bodyImg;
    public Image? hairImg;
    public Image? hairBackImg;
    public Image? necklaceImg;
    public Image? glassesImg;
    public Image? clothImg;
    public Image? faceImg;
    public Image? locationImg;

    private Texture? _renderTexture;

    /// <summary>Renders the rig's subtree; none leaves every bake empty.</summary>
    public UiSnapshot? Snapshot { get; set; }

    public TextureStore Textures { get; set; } = new(new HeadlessTextureBackend());

    /// <summary>Whether the camera holds a texture (set by a render, dropped by <see cref="ClearCameraTexture"/>).</summary>
    public Texture? CameraTarget { get; private set; }

    public int Bakes { get; private set; }

    /// <summary>Whether the last bake found the rig live in the scene: under a parent still off it draws nothing.</summary>
    public bool LastBakeLive { get; private set; }

    public void SetData(Sprite? body, Sprite? hair, Sprite? hairBack, Sprite? necklace, Sprite? glasses, Sprite? cloth, Sprite? face)
    {
        Put(bodyImg, body);
        Put(hairImg, hair);
        Put(hairBackImg, hairBack);
        Put(necklaceImg, necklace);
        Put(glassesImg, glasses);
        Put(clothImg, cloth);
        Put(faceImg, face);
        if (hairBackImg is not null)
        {
            hairBackImg.Enabled = hairBack is not null;
        }

        if (locationImg is not null)
        {
            locationImg.Enabled = false;
        }
    }

    /// <summary>As the form without a location, then the background shows behind, placed by <paramref name="position"/>.</summary>
    public void SetData(Sprite? body, Sprite? hair, Sprite? hairBack, Sprite? necklace, Sprite? glasses, Sprite? cloth, Sprite? face, Sprite? location, string? position)
    {
        SetData(body, hair, hairBack, necklace, glasses, cloth, face);
        if (locationImg is null)
        {
            return;
        }

        locationImg.Sprite = location;
        locationImg.Enabled = true;
        var rt = locationImg.RectTransform;
        float? x = position switch
        {
            "ToMiddle" => 0f,
            "ToRight" => -6f,
            "ToLeft" => 6f,
            _ => null,
        };
        if (x is { } value)
        {
            rt.LocalPosition = rt.LocalPosition with { X = value };
        }
    }

    /// <summary>Renders into the rig's own texture, made on first use (or after it was destroyed) and then reused.</summary>
    public Texture TakeSnapShot()
    {
        var pixels = Render(SnapshotWidth, SnapshotHeight);
        if (_renderTexture is null || _renderTexture.IsUnloaded)
        {
            _renderTexture = Textures.FromPixels("character_snapshot", SnapshotWidth, SnapshotHeight, pixels);
        }
        else
        {
            Array.Copy(pixels, _renderTexture.Pixels!, pixels.Length);
            Textures.Refresh(_renderTexture);
        }

        CameraTarget = _renderTexture;
        return _renderTexture;
    }

    /// <summary>Renders into a new texture of the given size; the caller owns it.</summary>
    public Texture GetTextureFromCamera(int width, int height)
    {
        var pixels = Render(width, height);
        var texture = Textures.FromPixels("character_picture", width, height, pixels);
        CameraTarget = texture;
        return texture;
    }

    public void ClearCameraTexture() => CameraTarget = null;

    /// <summary>
    /// Renders a new picture for an owner that shows one at a time: the owner's previous picture is freed
    /// once the new one stands in for it, so re-rendering never piles up textures.
    /// </summary>
    public Texture ReplacePicture(ref Texture? owned, int width, int height)
    {
        var picture = GetTextureFromCamera(width, height);
        ReleasePicture(ref owned);
        owned = picture;
        return picture;
    }

    /// <summary>Frees a picture an owner made through <see cref="ReplacePicture"/> (when it goes away).</summary>
    public void ReleasePicture(ref Texture? owned)
    {
        if (owned is not null)
        {
            Textures.Unload(owned);
            owned = null;
        }
    }

    /// <summary>Destroys the kept texture at once; the next bake makes a new one.</summary>
    public void DestroyTexture()
    {
        if (_renderTexture is not null)
        {
            Textures.Unload(_renderTexture);
            _renderTexture = null;
        }

        CameraTarget = null;
    }

    public Texture? KeptTexture => _renderTexture;

    // The kept bake belongs to the rig: a view that goes with its book must not leave it on the GPU.
    protected override void OnDestroy() => DestroyTexture();

    private byte[] Render(int width, int height)
    {
        Bakes++;
        var root = Transform as RectTransform;
        if (Snapshot is null || root is null)
        {
            return new byte[width * height * 4];
        }

        // The rig sits hidden in the scene; it is switched on only for the render.
        var wasActive = GameObject.ActiveSelf;
        GameObject.SetActive(true);
        LastBakeLive = GameObject.ActiveInHierarchy;
        try
        {
            return Snapshot.Capture(root, width, height, Color.Clear).Pixels;
        }
        finally
        {
            GameObject.SetActive(wasActive);
        }
    }

    private static void Put(Image? image, Sprite? sprite)
    {
        if (image is not null)
        {
            image.Sprite = sprite;
            image.Enabled = sprite is not null;
        }
    }

    /// <summary>Builds a snapshot rig of full-canvas layers under <paramref name="parent"/>, drawn in the layered order.</summary>
    public static CharacterViewSnapshotHelper Build(RectTransform parent, string name = "snapshot_rig")
    {
        var root = UiBuilder.Fill(parent, name);
        var helper = root.GameObject.AddComponent<CharacterViewSnapshotHelper>();
        Image Layer(string layer) => UiBuilder.Decor(UiBuilder.Fill(root, layer), Color.White);
        helper.locationImg = Layer("location");
        helper.hairBackImg = Layer("hair_back");
        helper.bodyImg = Layer("body");
        helper.clothImg = Layer("cloth");
        helper.faceImg = Layer("face");
        helper.necklaceImg = Layer("necklace");
        helper.glassesImg = Layer("glasses");
        helper.hairImg = Layer("hair");
        foreach (var image in new[] { helper.locationImg, helper.hairBackImg, helper.bodyImg, helper.clothImg, helper.faceImg, helper.necklaceImg, helper.glassesImg, helper.hairImg })
        {
            image.Enabled = false;
            image.LayerCanvas = image == helper.locationImg ? null : CharacterView.LayerCanvas;
        }

        return helper;
    }
}
