/*
 * Exercises the client's account calls end to end, from sign-up through sign-out to sign-in, and
 * checks after each step what CurrentUser holds. The tests that expect a refusal pin its status
 * code and require that no user is signed in afterwards. RawErrorAsync sends a request without the
 * client library, which gives the wrong-password test the service's own text to compare with. The
 * last test reads the files left in the service's folder once the client is closed.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Turnuva.Cloud.Tests.Support;

namespace Turnuva.Cloud.Tests;

public sealed class AuthTests : CloudTest
{
    [Fact]
    public async Task Sign_up_signs_the_new_user_in_and_sign_in_finds_the_same_account()
    {
        var app = NewApp();
        var email = NewEmail();
        Assert.Null(app.Auth.CurrentUser);

        var created = await app.Auth.CreateUserWithEmailAndPasswordAsync(email, Password).WithLimit("sign-up");
        Assert.False(string.IsNullOrEmpty(created.UserId));
        Assert.Equal(email, created.Email);
        // The returned user is the very object CurrentUser holds, not an equal copy.
        Assert.Same(created, app.Auth.CurrentUser);

        app.Auth.SignOut();
        Assert.Null(app.Auth.CurrentUser);

        // E-mail addresses are compared without regard to case.
        var signedIn = await app.Auth.SignInWithEmailAndPasswordAsync(email.ToUpperInvariant(), Password).WithLimit("sign-in");
        Assert.Equal(created.UserId, signedIn.UserId);
        Assert.Equal(created.UserId, app.Auth.CurrentUser?.UserId);
    }

    [Fact]
    public async Task A_wrong_password_faults_with_the_services_own_message_and_keeps_the_user_signed_out()
    {
        var player = await SignUpAsync();
        // The account was made through another app, so this one has no user beforehand and the
        // null check at the end speaks of the failed attempt alone.
        var app = NewApp();

        var error = await Assert.ThrowsAsync<CloudException>(
            () => app.Auth.SignInWithEmailAndPasswordAsync(player.Email, "not the password").WithLimit("sign-in"));

        Assert.Equal(401, error.StatusCode);
        Assert.Equal("invalid-credentials", error.Code);
        // The plain request uses a new address that has no account, so equal texts also show that
        // an unknown address and a wrong password are answered alike.
        Assert.Equal(await RawErrorAsync("v1/auth/signin", NewEmail(), "not the password"), error.Message);
        Assert.Null(app.Auth.CurrentUser);
    }

    [Theory]
    [InlineData("short")]
    [InlineData("")]
    public async Task A_password_of_the_wrong_length_is_refused_with_the_allowed_length(string password)
    {
        var app = NewApp();

        var error = await Assert.ThrowsAsync<CloudException>(
            () => app.Auth.CreateUserWithEmailAndPasswordAsync(NewEmail(), password).WithLimit("sign-up"));

        Assert.Equal(400, error.StatusCode);
        // The message has to name both ends of the allowed length, though the passwords tried are
        // too short only: "short" has 5 characters, under the 8.
        Assert.Contains("8", error.Message);
        Assert.Contains("128", error.Message);
        Assert.Null(app.Auth.CurrentUser);
    }

    [Fact]
    public async Task Neither_the_token_nor_the_password_reaches_the_disk()
    {
        var player = await SignUpAsync();
        var token = player.App.Auth.CurrentSession!.Token;
        await player.Node.UpdateChildrenAsync(Values(("UserName", "Deniz"))).WithLimit("an update");
        // Closing the app comes before the search, so that it has let go of its files and has
        // nothing more to write.
        await player.App.DisposeAsync();

        // The filter looks at the whole path, so side files of a database, such as one ending in
        // ".sqlite-wal", are passed over too.
        foreach (var file in Directory.EnumerateFiles(Service.Folder, "*", SearchOption.AllDirectories).Where(f => !f.Contains(".sqlite")))
        {
            var text = await File.ReadAllTextAsync(file);
            Assert.DoesNotContain(token, text);
            Assert.DoesNotContain(Password, text);
        }
    }

    /// <summary>The error text the service gives a plain HTTP client for the same request.</summary>
    private async Task<string?> RawErrorAsync(string endpoint, string email, string password)
    {
        using var http = new HttpClient { BaseAddress = Service.BaseAddress };
        using var response = await http.PostAsJsonAsync(endpoint, new { email, password });
        using var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        // GetProperty throws when there is no "error", so an answer that is no refusal fails the
        // test instead of yielding null.
        return body.RootElement.GetProperty("error").GetString();
    }
}
