namespace Korvex.Hosted;

/// <summary>The address book could not be read; the message says why without quoting its contents.</summary>
public sealed class ContactsLoadException(string reason, Exception? inner = null) : Exception(reason, inner);
