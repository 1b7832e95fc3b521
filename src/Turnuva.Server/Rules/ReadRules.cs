using Turnuva.Server.Storage;

namespace Turnuva.Server.Rules;

/// <summary>
/// What a signed-in user may read: the users node and the game-wide node, with everything under
/// them, except the winners' e-mail addresses, which only the administrator sees.
/// </summary>
internal static class ReadRules
{
    public static Refusal? Check(string path, bool isAdmin)
    {
        var first = path.Split('/')[0];
        if (first is not (TreeKeys.Users or TreeKeys.Globals))
            return Refusal.PermissionDenied($"Only \"{TreeKeys.Users}\" and \"{TreeKeys.Globals}\" and the nodes under them can be read.");
        if (!isAdmin && TreeKeys.WinnerMailPaths.Any(mail => TreePath.IsAtOrUnder(path, mail)))
            return Refusal.PermissionDenied("The winners' e-mail addresses are read only by the administrator.");
        return null;
    }

    /// <summary>The node at <paramref name="path"/> as this reader may see it.</summary>
    public static TreeNode? Redact(string path, TreeNode? node, bool isAdmin)
    {
        if (isAdmin || node is null) return node;
        foreach (var mail in TreeKeys.WinnerMailPaths)
            if (TreePath.IsStrictlyUnder(mail, path))
                node = node.Without(TreePath.RelativeTo(mail, path));
        return node;
    }

    /// <summary>True when something at or under <paramref name="path"/> may be withheld from readers other than the administrator.</summary>
    public static bool HoldsWithheld(string path) => TreeKeys.WinnerMailPaths.Any(mail => TreePath.IsAtOrUnder(mail, path) || TreePath.IsAtOrUnder(path, mail));

    /// <summary>True when anything at or under <paramref name="path"/> is withheld from <paramref name="isAdmin"/>=false readers.</summary>
    public static bool IsWithheld(string path) => TreeKeys.WinnerMailPaths.Any(mail => TreePath.IsAtOrUnder(path, mail));
}
