using Casefile.Platform.Injection;

namespace Casefile.Game.Tutorial;

/// <summary>A tutorial sequence, made new per call.</summary>
public partial class TutorialSequenceTimeKiller01
{
    /// <summary>The sequence's key in the saved tutorial state.</summary>
    public static string GetName() => "TutorialSequenceTimeKiller01";

    public class Factory : PlaceholderFactory<TutorialSequenceTimeKiller01>
    {
    }
}

/// <summary>A tutorial sequence, made new per call.</summary>
public partial class TutorialSequenceTimeKiller02
{
    /// <summary>The sequence's key in the saved tutorial state.</summary>
    public static string GetName() => "TutorialSequenceTimeKiller02";

    public class Factory : PlaceholderFactory<TutorialSequenceTimeKiller02>
    {
    }
}

/// <summary>A tutorial sequence, made new per call.</summary>
public partial class TutorialSequenceBadges
{
    /// <summary>The sequence's key in the saved tutorial state.</summary>
    public static string GetName() => "TutorialSequenceBadges";

    public class Factory : PlaceholderFactory<TutorialSequenceBadges>
    {
    }
}

/// <summary>A tutorial sequence, made new per call.</summary>
public partial class TutorialSequenceHub
{
    /// <summary>The sequence's key in the saved tutorial state.</summary>
    public static string GetName() => "TutorialSequenceHubCMD";

    public class Factory : PlaceholderFactory<TutorialSequenceHub>
    {
    }
}

/// <summary>A tutorial sequence, made new per call.</summary>
public partial class TutorialSequenceHubEnd
{
    /// <summary>The sequence's key in the saved tutorial state.</summary>
    public static string GetName() => "TutorialSequenceHubEndCMD";

    public class Factory : PlaceholderFactory<TutorialSequenceHubEnd>
    {
    }
}

/// <summary>A tutorial sequence, made new per call.</summary>
public partial class TutorialSequenceInvestigation
{
    /// <summary>The sequence's key in the saved tutorial state.</summary>
    public static string GetName() => "TutorialSequenceInvestigationCMD";

    public class Factory : PlaceholderFactory<TutorialSequenceInvestigation>
    {
    }
}

/// <summary>A tutorial sequence, made new per call.</summary>
public partial class TutorialSequenceOutcome
{
    /// <summary>The sequence's key in the saved tutorial state.</summary>
    public static string GetName() => "TutorialSequenceOutcomeCMD";

    public class Factory : PlaceholderFactory<TutorialSequenceOutcome>
    {
    }
}
