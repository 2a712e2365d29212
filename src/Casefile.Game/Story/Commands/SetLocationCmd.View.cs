using System.Numerics;
using Casefile.Platform.Graphics;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.Story.Commands;

public sealed partial class SetLocationCmd
{
    /// <summary>The background's size at the reference height: wide enough to pan one anchor each way.</summary>
    public static readonly Vector2 LocationSize = new(1080 + 2 * AnchorX, 1920);

    /// <summary>The vision effects the location can turn on, by name.</summary>
    public static readonly IReadOnlyList<(string Name, Color Tint)> VisionEffects =
    [
        ("vision_memory", new Color(0.49f, 0.34f, 0.76f, 0.28f)),
        ("vision_night", new Color(0.08f, 0.11f, 0.18f, 0.45f)),
    ];

    /// <summary>
    /// Builds the command's screen the first time a line reaches it (the command pack's template is
    /// data and names only the command): the panned background under the speaker offset, the helper
    /// group, the vision effects, the title group, then the black mask and the white flash on top.
    /// The background sits behind every other command of the reading screen.
    /// </summary>
    private void EnsureView()
    {
        if (locationImage is not null)
        {
            return;
        }

        var root = GameObject.Transform as RectTransform ?? GameObject.AddComponent<RectTransform>();
        root.Stretch();
        GameObject.SetAsFirstSibling();
        offsetContainer = Fill(root, "offset");
        imageMoveContainer = Fill(offsetContainer, "move");
        var image = At(imageMoveContainer, "location", new Vector2(0.5f, 0.5f), LocationSize);
        locationImage = Decor(image, Color.Black);
        greyscaleShaderMat = EffectMaterials.Greyscale(0f);
        visionAnimation = VisionEffects.Select(effect =>
        {
            var rt = Fill(image, effect.Name);
            Decor(rt, effect.Tint);
            Group(rt, 0f);
            rt.GameObject.SetActive(false);
            return rt.GameObject;
        }).ToArray();
        var helpers = Fill(root, "helpers");
        helpersParent = Group(helpers);
        var title = Fill(root, "title");
        titlePopup = Group(title, 0f);
        maskImage = Decor(Fill(root, "mask"), Color.Black);
        flashImage = Decor(Fill(root, "flash"), Color.White with { A = 0f });
    }
}
