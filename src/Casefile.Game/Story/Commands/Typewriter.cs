using System.Collections;
using Casefile.Platform.UI;

namespace Casefile.Game.Story.Commands;

/// <summary>Types a text into a label a few characters a frame; the count includes the markup, as the label counts it.</summary>
public static class Typewriter
{
    /// <summary>
    /// Sets <paramref name="text"/> and reveals <paramref name="perFrame"/> more characters each frame
    /// until all show; when <paramref name="skip"/> says so the rest shows at once. An empty text types nothing.
    /// </summary>
    public static IEnumerator Type(Label label, string text, int perFrame, Func<bool>? skip = null)
    {
        ArgumentNullException.ThrowIfNull(label);
        if (string.IsNullOrEmpty(text))
        {
            yield break;
        }

        ArgumentOutOfRangeException.ThrowIfLessThan(perFrame, 1);
        label.Text = text;
        var visible = 0;
        label.MaxVisibleCharacters = 0;

        // The label's own text is counted each frame: a change of language may replace it while it types.
        while (visible < label.Text.Length && !(skip?.Invoke() ?? false))
        {
            visible += perFrame;
            label.MaxVisibleCharacters = Math.Min(visible, label.Text.Length);
            yield return null;
        }

        label.MaxVisibleCharacters = label.Text.Length;
    }
}
