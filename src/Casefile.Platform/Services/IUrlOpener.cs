namespace Casefile.Platform.Services;

/// <summary>Opens web pages in the system browser and "mailto:" addresses in the e-mail client.</summary>
public interface IUrlOpener
{
    /// <summary>Returns whether an opener was started; only https and mailto addresses are accepted.</summary>
    bool Open(string url);
}
