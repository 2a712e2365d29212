namespace Casefile.Game.UI.Rewards;

/// <summary>
/// A countdown's text, made again only when its whole second changes: a label refreshed every second
/// (or one stopped at zero) then costs no garbage between changes.
/// </summary>
public sealed class CountdownText
{
    private long _second = -1;
    private string _text = string.Empty;

    public string For(double seconds)
    {
        var second = (long)Math.Max(0, Math.Floor(seconds));
        if (second != _second)
        {
            _second = second;
            _text = RewardTexts.Countdown(second);
        }

        return _text;
    }
}
