namespace Casefile.Server.Content;

/// <summary>
/// The validation type ids the client sends for a script command: "say" for dialogue lines, "sayMenu"
/// for menus, the rewarded line, the hub, investigation pairs and phone chat, "customize" for the
/// outfit offer, and otherwise the command's own name with its first letter lower-cased (the
/// selections, player input, mini-games, layer and snapshot lines, the search scene). An
/// investigation's end button also reports under its own name, and so does an outcome.
/// </summary>
public static class StepTypes
{
    public const string Say = "say";
    public const string SayMenu = "sayMenu";

    private static readonly HashSet<string> Lines = new(StringComparer.Ordinal) { "Say", "SayLeft", "SayRight", "SayMiddle", "SayNarrator" };

    private static readonly HashSet<string> Menus = new(StringComparer.Ordinal)
    {
        "SayMenu", "SayMenu2", "SayMenu3", "SayMenuLeft", "SayMenuMiddle", "ImageMenu", "SayRightReward", "Hub", "PhoneChat",
    };

    /// <summary>Whether the client sends <paramref name="typeId"/> for a command of <paramref name="cmdType"/>.</summary>
    public static bool Accepts(string cmdType, string typeId)
    {
        if (Lines.Contains(cmdType))
        {
            return typeId == Say;
        }

        if (Menus.Contains(cmdType))
        {
            return typeId == SayMenu;
        }

        return cmdType switch
        {
            "Investigation" => typeId is SayMenu or "investigation",
            "Customize" => typeId == "customize",
            _ => typeId == OwnName(cmdType),
        };
    }

    private static string OwnName(string cmdType) => cmdType.Length == 0 ? cmdType : char.ToLowerInvariant(cmdType[0]) + cmdType[1..];
}
