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
        var total = text.Length;
        var visible = 0;
        label.MaxVisibleCharacters = 0;
        while (visible < total && !(skip?.Invoke() ?? false))
        {
            visible += perFrame;
            label.MaxVisibleCharacters = Math.Min(visible, total);
            yield return null;
        }

        label.MaxVisibleCharacters = total;
    }
}
