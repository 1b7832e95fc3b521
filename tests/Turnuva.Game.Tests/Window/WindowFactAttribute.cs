namespace Turnuva.Game.Tests.Window;

/// <summary>
/// A test that needs a real window on a virtual display. Where the display tools are missing it is
/// skipped with the reason, except in CI, which installs them: there it runs and fails loudly.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute([System.Runtime.CompilerServices.CallerFilePath] string file = "", [System.Runtime.CompilerServices.CallerMemberName] string member = "")
    {
        var missing = XvfbDisplay.MissingTools();
        if (missing is null || Environment.GetEnvironmentVariable("CI") is not null) return;
        Skip = missing;
        // The runner's default output names a skipped test but not why: the name carries the reason.
        DisplayName = $"{Path.GetFileNameWithoutExtension(file)}.{member} (skipped: {missing})";
    }
}
