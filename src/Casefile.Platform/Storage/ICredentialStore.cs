namespace Casefile.Platform.Storage;

/// <summary>Secrets (account password, sign-in tokens), kept apart from the preferences.</summary>
public interface ICredentialStore
{
    bool Has(string key);

    /// <summary>The secret, or null when none is stored.</summary>
    string? Get(string key);

    /// <summary>Stores the secret; it is written at once.</summary>
    void Set(string key, string secret);

    bool Delete(string key);

    /// <summary>The ".damaged" files set aside in this run.</summary>
    IReadOnlyList<string> SetAsideFiles => [];

    /// <summary>There was a stored file, but no copy of it could be read: the store started empty.</summary>
    bool Unreadable => false;
}
