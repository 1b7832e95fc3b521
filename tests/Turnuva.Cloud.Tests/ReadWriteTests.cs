/*
 * Exercises the client's one-time reads, ordered queries, updates and path building against a
 * running service. A test creates its accounts and nodes with SignUpAsync or JoinAsync from the
 * base class, acts through a database reference, and then checks the snapshot it reads back or the
 * CloudException it gets. The base class starts a service over a fresh database for each test, and
 * the exact child counts and orderings asserted here depend on that.
 */
using Turnuva.Cloud.Tests.Support;

namespace Turnuva.Cloud.Tests;

public sealed class ReadWriteTests : CloudTest
{
    [Fact]
    public async Task A_read_of_the_users_node_gives_every_child_in_key_order_with_its_values()
    {
        // Ayşe is given no score, so JoinAsync writes 0 for her; the three players cover a
        // default, a number and digit text.
        var players = new[] { await JoinAsync("Ayşe"), await JoinAsync("Mehmet", 12), await JoinAsync("Zeynep", "7") };
        var reader = players[0];

        var users = await reader.App.Database.GetReference("Kullanıcılar").GetValueAsync().WithLimit("the read");

        Assert.Equal("Kullanıcılar", users.Key);
        Assert.True(users.Exists);
        Assert.Equal(3, users.ChildrenCount);
        // User ids do not follow the order of joining, so the expected keys are sorted ordinally
        // before the comparison.
        Assert.Equal(players.Select(p => p.User.UserId).Order(StringComparer.Ordinal), users.Children.Select(c => c.Key));
        var node = Assert.IsAssignableFrom<IDictionary<string, object?>>(users.Value);
        // The dictionary form has to list its keys in the same order as Children.
        Assert.Equal(users.Children.Select(c => c.Key), node.Keys);

        var mehmet = users.Child(players[1].User.UserId);
        Assert.Equal("Mehmet", mehmet.Child("UserName").Value);
        Assert.Equal("12", mehmet.Child("Score").Value?.ToString());
        // Child takes a path of several segments as well as a single key.
        Assert.Equal("0", users.Child($"{players[0].User.UserId}/Score").Value?.ToString());
        // The score was sent as an int and comes back as a long, so code that casts the value to
        // int would fail.
        Assert.IsType<long>(mehmet.Child("Score").Value);
        // A score given as digit text is stored as its number, so that scores rank by value; the
        // reader parses the text form either way.
        Assert.Equal(7L, Assert.IsType<long>(users.Child(players[2].User.UserId).Child("Score").Value));

        // Asking for an absent child gives a snapshot that does not exist, not null, so calls can
        // be chained without a null check.
        var missing = users.Child("no-such-user");
        Assert.False(missing.Exists);
        Assert.Null(missing.Value);
        Assert.False(users.HasChild("no-such-user"));
        Assert.False(mehmet.HasChild("Mail"));
        Assert.Equal("no-such-user", missing.Key);
    }

    [Fact]
    public async Task A_node_that_does_not_exist_reads_as_no_value()
    {
        // SignUpAsync creates only the account; JoinAsync is what writes the node, so here there
        // is nothing to read.
        var player = await SignUpAsync();

        var snapshot = await player.Node.GetValueAsync().WithLimit("the read");

        Assert.False(snapshot.Exists);
        Assert.Null(snapshot.Value);
        Assert.Equal(player.User.UserId, snapshot.Key);
        Assert.Equal("null", snapshot.GetRawJsonValue());
    }

    [Theory]
    [InlineData(41, "41")]
    [InlineData(-5L, "-5")]
    [InlineData("0", "0")]
    [InlineData(int.MaxValue, "2147483647")]
    public async Task An_update_through_a_relative_path_replaces_only_the_named_key(object score, string text)
    {
        var player = await JoinAsync("Kerem");
        var users = player.App.Database.GetReference("Kullanıcılar");

        // The key is a path relative to Kullanıcılar, so the update starts one level above the
        // player's node yet must leave its UserName alone.
        await users.UpdateChildrenAsync(Values(($"{player.User.UserId}/Score", score))).WithLimit("the update");

        var node = (await users.GetValueAsync().WithLimit("the read")).Child(player.User.UserId);
        Assert.Equal(text, node.Child("Score").Value?.ToString());
        // Digit text is stored as the number it holds.
        Assert.Equal(typeof(long), node.Child("Score").Value?.GetType());
        Assert.Equal("Kerem", node.Child("UserName").Value);
    }

    [Fact]
    public async Task A_conditional_update_applies_at_the_read_version_and_loses_against_a_newer_one()
    {
        var player = await JoinAsync("Elif", 10);

        var read = await player.Node.GetValueAsync().WithLimit("the read");
        // The version has to be present before the conditional updates below can use it as their
        // precondition.
        Assert.False(string.IsNullOrEmpty(read.Version));

        Assert.True(await player.Node.UpdateChildrenIfVersionAsync(Values(("Score", 11)), read.Version!).WithLimit("the first update"));
        // The first update moved the node on, so the same version now loses and writes nothing.
        Assert.False(await player.Node.UpdateChildrenIfVersionAsync(Values(("Score", 99)), read.Version!).WithLimit("the stale update"));

        var after = await player.Node.GetValueAsync().WithLimit("the read");
        Assert.Equal("11", after.Child("Score").Value?.ToString());
        Assert.NotEqual(read.Version, after.Version);
    }

    [Fact]
    public async Task A_conditional_update_the_service_refuses_faults_with_its_message()
    {
        var player = await JoinAsync("Emre");
        var read = await player.Node.GetValueAsync().WithLimit("the read");

        // The version passed is the current one, so only the value can cause the refusal. A
        // refusal throws, while a stale version merely returns false.
        var error = await Assert.ThrowsAsync<CloudException>(
            () => player.Node.UpdateChildrenIfVersionAsync(Values(("Score", "not a number")), read.Version!).WithLimit("the update"));

        Assert.Equal(400, error.StatusCode);
        Assert.Equal("invalid-value", error.Code);
        Assert.False(string.IsNullOrWhiteSpace(error.Message));
    }

    [Fact]
    public async Task The_top_three_query_gives_the_last_three_children_by_score_in_ascending_order()
    {
        var players = new List<Player>();
        // The players join out of score order, so insertion order cannot give the right answer by
        // chance. Ascending, the scores are B 10, D 20, A 30, E 40, C 50, and LimitToLast(3) keeps
        // A, E and C.
        foreach (var (name, score) in new (string, object)[] { ("A", 30), ("B", 10), ("C", "50"), ("D", 20), ("E", 40) })
        {
            players.Add(await JoinAsync(name, score));
        }

        var top = await players[0].App.Database.GetReference("Kullanıcılar").OrderByChild("Score").LimitToLast(3)
            .GetValueAsync().WithLimit("the query");

        // Numbers sort before text, so the text "50" is last.
        Assert.Equal(["A", "E", "C"], top.Children.Select(c => c.Child("UserName").Value as string));
        Assert.Equal(3, top.ChildrenCount);
    }

    [Fact]
    public async Task A_read_without_signing_in_faults_with_the_services_refusal()
    {
        // This client never signs in, so its read carries no account.
        var app = NewApp();

        var error = await Assert.ThrowsAsync<CloudException>(
            () => app.Database.GetReference("Genel_Degiskenler").GetValueAsync().WithLimit("the read"));

        Assert.Equal(401, error.StatusCode);
        Assert.Equal("unauthenticated", error.Code);
    }

    [Fact]
    public void References_join_paths_and_name_their_last_segment()
    {
        var app = NewApp();
        // The slashes at both ends of the first path must be dropped, or the joined path would
        // hold empty segments.
        var score = app.Database.GetReference("/Kullanıcılar/").Child("u1/Score");

        Assert.Equal("Kullanıcılar/u1/Score", score.Path);
        Assert.Equal("Score", score.Key);
        Assert.Equal("", app.Database.RootReference.Path);
        Assert.Equal("u1", app.Database.RootReference.Child("Kullanıcılar").Child("u1").Key);
    }
}
