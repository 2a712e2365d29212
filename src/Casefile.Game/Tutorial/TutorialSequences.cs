using Casefile.Platform.Injection;

namespace Casefile.Game.Tutorial;

/// <summary>A tutorial sequence, made new per call.</summary>
public partial class TutorialSequenceTimeKiller01
{
    public class Factory : PlaceholderFactory<TutorialSequenceTimeKiller01>
    {
    }
}

/// <summary>A tutorial sequence, made new per call.</summary>
public partial class TutorialSequenceTimeKiller02
{
    public class Factory : PlaceholderFactory<TutorialSequenceTimeKiller02>
    {
    }
}

/// <summary>A tutorial sequence, made new per call.</summary>
public partial class TutorialSequenceBadges
{
    public class Factory : PlaceholderFactory<TutorialSequenceBadges>
    {
    }
}

/// <summary>A tutorial sequence, made new per call.</summary>
public partial class TutorialSequenceHub
{
    public class Factory : PlaceholderFactory<TutorialSequenceHub>
    {
    }
}

/// <summary>A tutorial sequence, made new per call.</summary>
public partial class TutorialSequenceHubEnd
{
    public class Factory : PlaceholderFactory<TutorialSequenceHubEnd>
    {
    }
}

/// <summary>A tutorial sequence, made new per call.</summary>
public partial class TutorialSequenceInvestigation
{
    public class Factory : PlaceholderFactory<TutorialSequenceInvestigation>
    {
    }
}

/// <summary>A tutorial sequence, made new per call.</summary>
public partial class TutorialSequenceOutcome
{
    public class Factory : PlaceholderFactory<TutorialSequenceOutcome>
    {
    }
}
