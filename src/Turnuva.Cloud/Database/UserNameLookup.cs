namespace Turnuva.Cloud;

/// <summary>
/// Whether a user name is taken, and how many users come before its holder in the users node's key
/// order (all users when the name is free): what a walk over the users node would have found.
/// </summary>
public sealed record UserNameLookup(bool Taken, int UsersBefore)
{
    /// <summary>True when the users node has no users at all.</summary>
    public bool NoUsers => !Taken && UsersBefore == 0;
}
