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
