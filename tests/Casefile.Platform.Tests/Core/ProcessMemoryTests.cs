/*
 * Moves a hand-set allocation counter past ProcessMemory to pin when GiveBack returns true again.
 */
using Casefile.Platform.Core;

namespace Casefile.Platform.Tests.Core;

public class ProcessMemoryTests
{
    [Fact]
    public void Memory_is_given_back_only_once_enough_was_allocated_since_the_last_time()
    {
        long allocated = 0;
        var memory = new ProcessMemory(() => allocated);

        Assert.True(memory.GiveBack());
        // Stops one byte short, so the single byte added later proves the threshold inclusive.
        allocated += ProcessMemory.WorthBytes - 1;
        Assert.False(memory.GiveBack());

        allocated += 1;
        Assert.True(memory.GiveBack());
        Assert.False(memory.GiveBack());
        Assert.Equal(2, memory.Times);
    }
}
