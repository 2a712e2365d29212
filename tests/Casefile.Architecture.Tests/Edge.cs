namespace Casefile.Architecture.Tests;

/// <summary>One use of a type of another folder: which type and member use which type.</summary>
internal sealed record Use(Type From, string FromFolder, Type To, string ToFolder, string Member);

/// <summary>
/// One allowed use of a higher layer: the using type (full name without "Casefile.Game.") and, when
/// given, the members of it that may (names separated by spaces, "*" for any run of characters); the used type (full name, "+" before a nested type's name,
/// a type also covering its nested types; or <see cref="AnyManager"/>), and why it stays.
/// </summary>
internal sealed record Edge(string From, string? Member, string To, string Reason)
{
    /// <summary>A manager of any layer, or a type nested in one (its factory, its records).</summary>
    public const string AnyManager = "any manager";
    private const string Root = "Casefile.Game.";

    public bool Matches(Use use)
    {
        if (TypeReferences.Outermost(use.From).FullName != Root + From)
        {
            return false;
        }

        if (Member is not null && !Member.Split(' ').Any(pattern => Glob(pattern, use.Member)))
        {
            return false;
        }

        if (To == AnyManager)
        {
            return IsManager(TypeReferences.Outermost(use.To));
        }

        return use.To.FullName == Root + To || TypeReferences.Outermost(use.To).FullName == Root + To;
    }

    /// <summary>A member pattern: a name, "*" standing for any run of characters.</summary>
    private static bool Glob(string pattern, string name) =>
        System.Text.RegularExpressions.Regex.IsMatch(name, "^" + string.Join(".*", pattern.Split('*').Select(System.Text.RegularExpressions.Regex.Escape)) + "$");

    private static bool IsManager(Type type)
    {
        for (var t = type.BaseType; t is not null; t = t.BaseType)
        {
            if (t.FullName == Root + "Core.BaseManager")
            {
                return true;
            }
        }

        return false;
    }

    public override string ToString() => $"{From}{(Member is null ? "" : "." + Member)} -> {To} ({Reason})";
}
