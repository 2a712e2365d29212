/*
 * Checks PasswordHasher by hashing and verifying: the given text must match exactly, and the salt
 * and the iteration count both enter the result.
 */
using Casefile.Server.Store;

namespace Casefile.Server.Tests;

public class PasswordHasherTests
{
    // Pairs that a narrower encoding (ASCII turns every Cyrillic letter into '?') or a case fold would confuse.
    [Theory]
    [InlineData("пароль", "пароль", true)]
    [InlineData("пароль", "секрет", false)]
    [InlineData("пароль", "??????", false)]
    [InlineData("Secret", "secret", false)]
    [InlineData("naïve", "naive", false)]
    public void OnlyTheSamePasswordVerifies(string stored, string given, bool matches)
    {
        var (salt, hash) = PasswordHasher.Hash(stored, 1000);

        Assert.Equal(matches, PasswordHasher.Verify(given, salt, hash, 1000));
    }

    [Fact]
    public void EachHashHasItsOwnSaltAndTheIterationsCount()
    {
        // Password and count are equal in both calls, so a differing salt accounts for the
        // differing hashes. Verifying with 1001 iterations must fail.
        var (salt1, hash1) = PasswordHasher.Hash("пароль", 1000);
        var (salt2, hash2) = PasswordHasher.Hash("пароль", 1000);

        Assert.NotEqual(salt1, salt2);
        Assert.NotEqual(hash1, hash2);
        Assert.False(PasswordHasher.Verify("пароль", salt1, hash1, 1001));
    }
}
