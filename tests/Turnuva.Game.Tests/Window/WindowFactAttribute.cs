namespace Turnuva.Game.Tests.Window;

/// <summary>
/// A test that needs a real window on a virtual display. Where the display tools are missing it is
/// skipped with the reason, except in CI, which installs them: there it runs and fails loudly.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        var missing = XvfbDisplay.MissingTools();
        if (missing is not null && Environment.GetEnvironmentVariable("CI") is null) Skip = missing;
    }
}
