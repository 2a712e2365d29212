using Casefile.Game.UI;

namespace Casefile.Game.Tests.UI;

public class CountdownTextTests
{
    [Fact]
    public void The_text_is_made_again_only_when_the_whole_second_changes()
    {
        var countdown = new CountdownText();
        var first = countdown.For(3661.9);
        Assert.Equal("01:01:01", first);
        Assert.Same(first, countdown.For(3661.2));
        Assert.Equal("01:01:00", countdown.For(3660.99));
        Assert.Equal("26:00:00", countdown.For(93600));

        // Past the end it stands at zero; a countdown that ran out is not a new text every second.
        var zero = countdown.For(-5);
        Assert.Equal("00:00:00", zero);
        Assert.Same(zero, countdown.For(0.4));
    }
}
