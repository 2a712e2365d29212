/*
 * Reads and writes the system clipboard through raylib, with null becoming an empty string both
 * ways.
 */
using Casefile.Platform.Input;

namespace Casefile.Platform.Raylib;

public sealed class RaylibClipboard : IClipboard
{
    public string GetText() => Raylib_cs.Raylib.GetClipboardText_() ?? string.Empty;

    public void SetText(string text) => Raylib_cs.Raylib.SetClipboardText(text ?? string.Empty);
}
