namespace Turnuva.Cloud;

/// <summary>Result of <see cref="CloudApp.CheckAndFixDependenciesAsync"/>.</summary>
public enum DependencyStatus
{
    /// <summary>The service answers and speaks this client's protocol version.</summary>
    Available,

    /// <summary>The service cannot be reached or does not answer as healthy.</summary>
    UnavailableOther,

    /// <summary>The service answers but speaks another protocol version.</summary>
    UnavailableInvalid,
}
