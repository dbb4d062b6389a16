namespace Korvex.Testing.Server;

/// <summary>Where an <see cref="AuthServer"/> keeps its accounts.</summary>
public enum AccountStoreKind
{
    Sqlite,
    Postgres,
}
