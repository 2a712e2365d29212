using Casefile.Platform.Injection;

namespace Casefile.Game.Tutorial;

/// <summary>A tutorial sequence, made new per call; its parts come with its own screens.</summary>
public partial class TutorialSequenceTimeKiller01 : AbstractTutorialSequence
{
    public TutorialSequenceTimeKiller01()
    {
        Name = GetName();
    }

    /// <summary>The sequence's key in the saved tutorial state.</summary>
    public static string GetName() => "TutorialSequenceTimeKiller01";

    public class Factory : PlaceholderFactory<TutorialSequenceTimeKiller01>
    {
    }
}

/// <summary>A tutorial sequence, made new per call; its parts come with its own screens.</summary>
public partial class TutorialSequenceTimeKiller02 : AbstractTutorialSequence
{
    public TutorialSequenceTimeKiller02()
    {
        Name = GetName();
    }

    /// <summary>The sequence's key in the saved tutorial state.</summary>
    public static string GetName() => "TutorialSequenceTimeKiller02";

    public class Factory : PlaceholderFactory<TutorialSequenceTimeKiller02>
    {
    }
}

/// <summary>A tutorial sequence, made new per call; its parts come with its own screens.</summary>
public partial class TutorialSequenceBadges : AbstractTutorialSequence
{
    public TutorialSequenceBadges()
    {
        Name = GetName();
    }

    /// <summary>The sequence's key in the saved tutorial state.</summary>
    public static string GetName() => "TutorialSequenceBadges";

    public class Factory : PlaceholderFactory<TutorialSequenceBadges>
    {
    }
}

/// <summary>A tutorial sequence, made new per call; its parts come with its own screens.</summary>
public partial class TutorialSequenceHub : AbstractTutorialSequence
{
    public TutorialSequenceHub()
    {
        Name = GetName();
    }

    /// <summary>The sequence's key in the saved tutorial state.</summary>
    public static string GetName() => "TutorialSequenceHubCMD";

    public class Factory : PlaceholderFactory<TutorialSequenceHub>
    {
    }
}

/// <summary>A tutorial sequence, made new per call; its parts come with its own screens.</summary>
public partial class TutorialSequenceHubEnd : AbstractTutorialSequence
{
    public TutorialSequenceHubEnd()
    {
        Name = GetName();
    }

    /// <summary>The sequence's key in the saved tutorial state.</summary>
    public static string GetName() => "TutorialSequenceHubEndCMD";

    public class Factory : PlaceholderFactory<TutorialSequenceHubEnd>
    {
    }
}

/// <summary>A tutorial sequence, made new per call; its parts come with its own screens.</summary>
public partial class TutorialSequenceInvestigation : AbstractTutorialSequence
{
    public TutorialSequenceInvestigation()
    {
        Name = GetName();
    }

    /// <summary>The sequence's key in the saved tutorial state.</summary>
    public static string GetName() => "TutorialSequenceInvestigationCMD";

    public class Factory : PlaceholderFactory<TutorialSequenceInvestigation>
    {
    }
}

/// <summary>A tutorial sequence, made new per call; its parts come with its own screens.</summary>
public partial class TutorialSequenceOutcome : AbstractTutorialSequence
{
    public TutorialSequenceOutcome()
    {
        Name = GetName();
    }

    /// <summary>The sequence's key in the saved tutorial state.</summary>
    public static string GetName() => "TutorialSequenceOutcomeCMD";

    public class Factory : PlaceholderFactory<TutorialSequenceOutcome>
    {
    }
}
