using Casefile.Architecture.Tests.Fixtures;

namespace Casefile.Architecture.Tests;

/// <summary>The scanner behind the layer rule sees a use wherever the compiler puts it.</summary>
public class TypeReferencesTests
{
    [Theory]
    [InlineData(typeof(InBody), "Body")]
    [InlineData(typeof(InLambda), "Lambda")]
    [InlineData(typeof(InRoutine), "Routine")]
    [InlineData(typeof(InGenericArgument), "Generic")]
    [InlineData(typeof(InField), "_field")]
    [InlineData(typeof(InAsync), "Async")]
    public void A_use_is_found_with_the_member_it_is_written_in(Type used, string member)
    {
        Assert.Contains((used, member), TypeReferences.Of(typeof(User)));
    }
}
