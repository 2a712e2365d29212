/*
 * Shows a lock's pattern as opaque and transparent squares and remembers whether it is open.
 * SetData closes it and hides the arrow, so StartOpening has to come after it.
 */
using Casefile.Platform.Graphics;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.MiniGames;

/// <summary>One lock of the lock-picking game: four squares, filled where its pattern says, and the arrow of the lock being worked.</summary>
public partial class Lock : Behaviour
{
#pragma warning disable SA1401 // template fields
    public Image[] items = [];
    public GameObject? arrow;
#pragma warning restore SA1401

    [NotCloned]
    private LockData? _data;

    [NotCloned]
    private bool _isOpened;

    public bool IsOpened => _isOpened;

    /// <summary>
    /// Squares beyond the pattern, or all of them without data, stay transparent: true, false on
    /// four squares gives alphas 1, 0, 0, 0.
    /// </summary>
    public void SetData(LockData? data)
    {
        _data = data;
        _isOpened = false;
        for (var i = 0; i < items.Length; i++)
        {
            var filled = data?.Items is { } squares && i < squares.Length && squares[i];
            items[i].Color = Color.White.WithAlpha(filled ? 1f : 0f);
        }

        arrow?.SetActive(false);
        GameObject.SetActive(true);
    }

    public void StartOpening() => arrow?.SetActive(true);

    /// <summary>
    /// Fills the gaps too, whatever the pattern; the stored data is untouched.
    /// </summary>
    public void Open()
    {
        _isOpened = true;
        arrow?.SetActive(false);
        foreach (var square in items)
        {
            square.Color = Color.White;
        }
    }

    public LockData? GetData() => _data;
}
