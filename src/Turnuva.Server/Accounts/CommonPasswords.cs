namespace Turnuva.Server.Accounts;

/// <summary>
/// The bundled list of commonly used passwords (common-passwords.txt beside this file, with its
/// source and licence), which sign-up refuses: they are the first ones any guesser tries, whatever
/// the throttle allows. Compared without regard to case, as guessers try every case.
/// </summary>
internal static class CommonPasswords
{
    private static readonly Lazy<HashSet<string>> List = new(Load);

    public const string Message = "This password is one of the most commonly used passwords, which are guessed first; choose another.";

    public static bool Contains(string password) => List.Value.Contains(password.ToLowerInvariant());

    private static HashSet<string> Load()
    {
        using var stream = typeof(CommonPasswords).Assembly.GetManifestResourceStream("Turnuva.Server.Accounts.common-passwords.txt")
            ?? throw new InvalidOperationException("The list of common passwords is missing from the program.");
        using var reader = new StreamReader(stream);
        var set = new HashSet<string>(StringComparer.Ordinal);
        while (reader.ReadLine() is { } line)
            if (line.Length > 0 && !line.StartsWith('#')) set.Add(line.ToLowerInvariant());
        return set;
    }
}
