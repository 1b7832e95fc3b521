namespace Turnuva.Server.Operator;

/// <summary>
/// An operator command's words: the positional ones first, then options of the form
/// <c>--name=value</c> (the settings' own <c>--Service:…</c> among them), which the commands take
/// by name and leave the rest for the settings.
/// </summary>
internal sealed class CommandArguments
{
    public CommandArguments(string[] args)
    {
        Positional = args.TakeWhile(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
        Options = args.Skip(Positional.Length).ToList();
    }

    public string[] Positional { get; }

    /// <summary>What is left after the options taken so far.</summary>
    public List<string> Options { get; }

    /// <summary>The value of the first option starting with <paramref name="prefix"/> (e.g. "--unit="), taken out of <see cref="Options"/>; null when there is none.</summary>
    public string? Take(string prefix)
    {
        var i = Options.FindIndex(o => o.StartsWith(prefix, StringComparison.Ordinal));
        if (i < 0) return null;
        var value = Options[i][prefix.Length..];
        Options.RemoveAt(i);
        return value;
    }
}
