namespace Casefile.Architecture.Tests;

/// <summary>One use of a type of another folder: which type and member use which type.</summary>
internal sealed record Use(Type From, string FromFolder, Type To, string ToFolder, string Member);

/// <summary>
/// One allowed use of a higher layer: the using type (full name without "Casefile.Game.") and, when
/// given, the members of it that may (names separated by spaces); the used type (full name, "+" before
/// a nested type's name, a type also covering its nested types), and why it stays. Each names its
/// types and members: an edge stands for the calls it lists, never for a kind of type.
/// </summary>
internal sealed record Edge(string From, string? Member, string To, string Reason)
{
    private const string Root = "Casefile.Game.";

    public bool Matches(Use use)
    {
        if (TypeReferences.Outermost(use.From).FullName != Root + From)
        {
            return false;
        }

        if (Member is not null && !Member.Split(' ').Contains(use.Member, StringComparer.Ordinal))
        {
            return false;
        }

        return use.To.FullName == Root + To || TypeReferences.Outermost(use.To).FullName == Root + To;
    }

    public override string ToString() => $"{From}{(Member is null ? "" : "." + Member)} -> {To} ({Reason})";
}
