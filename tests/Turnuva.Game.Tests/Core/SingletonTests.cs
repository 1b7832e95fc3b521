using Turnuva.Engine;
using Turnuva.Engine.Hosting;
using Turnuva.Game.Core;

namespace Turnuva.Game.Tests.Core;

/// <summary>The persistent singletons' accessor over scene loads, placed instances and teardown.</summary>
public sealed class SingletonTests
{
    private const string Using = "[Singleton] Using instance already created: ";
    private const string TooMany = "[Singleton] Something went really wrong - there should never be more than 1 singleton! Reopening the scene might fix it.";

    private static HeadlessHost HostWithScenes(Action<GameWorld>? first = null)
    {
        var host = new HeadlessHost();
        host.World.Scenes.Register("A", w => first?.Invoke(w));
        host.World.Scenes.Register("B", _ => { });
        host.LoadScene("A");
        host.Step();
        return host;
    }

    [Fact]
    public void The_first_call_creates_a_persistent_object_named_after_the_class()
    {
        using var host = HostWithScenes();
        var data = UserData.Instance!;
        Assert.Equal("(singleton) UserData", data.GameObject.Name);
        host.World.Scenes.LoadScene("B");
        host.Step();
        Assert.Equal("B", host.World.Scenes.ActiveSceneName);
        Assert.False(data.IsDestroyed);
        Assert.Same(data, UserData.Instance);
        Assert.Single(host.World.FindObjectsOfType<UserData>());
    }

    [Fact]
    public void A_placed_instance_is_used_and_announced_once()
    {
        using var host = HostWithScenes(w => new GameObject(w, "Kayit").AddComponent<UserData>());
        var first = UserData.Instance;
        var second = UserData.Instance;
        Assert.Same(first, second);
        Assert.Equal("Kayit", first!.GameObject.Name);
        Assert.Equal(1, host.Log.Count(Using + "Kayit"));
    }

    [Fact]
    public void Two_placed_instances_give_the_error_once_and_then_the_same_instance()
    {
        using var host = HostWithScenes(w =>
        {
            new GameObject(w, "Bir").AddComponent<UserData>();
            new GameObject(w, "Iki").AddComponent<UserData>();
        });
        var first = UserData.Instance;
        Assert.NotNull(first);
        Assert.Equal(1, host.Log.Count(TooMany));
        Assert.Same(first, UserData.Instance);
        Assert.Equal(1, host.Log.Count(TooMany));
        Assert.Equal(0, host.Log.Lines.Count(l => l.StartsWith(Using, StringComparison.Ordinal)));
    }

    [Fact]
    public void After_a_placed_instance_goes_with_its_scene_the_accessor_answers_null_for_good()
    {
        using var host = HostWithScenes(w => new GameObject(w, "Kayit").AddComponent<Helper>());
        Assert.NotNull(Helper.Instance);
        host.World.Scenes.LoadScene("B");
        host.Step();
        var warning = "[Singleton] Instance 'Helper' already destroyed on application quit. Won't create again - returning null.";
        Assert.Null(Helper.Instance);
        Assert.Null(Helper.Instance);
        Assert.Equal(2, host.Log.Count(warning));
        Assert.Empty(host.World.FindObjectsOfType<Helper>());
    }

    [Fact]
    public void SahneYukle_logs_both_lines_before_the_scene_is_in_place()
    {
        using var host = HostWithScenes(w => new GameObject(w, "Yukleyici").AddComponent<LoadScene>());
        var loader = host.Find<LoadScene>()!;
        loader.SahneYukle("B");
        var lines = host.Log.Lines;
        Assert.Equal(new[] { "B: sahnesi yüklenecek", "YÜKLENDİ" }, lines.TakeLast(2));
        Assert.Equal("A", host.World.Scenes.ActiveSceneName);
        host.Step();
        Assert.Equal("B", host.World.Scenes.ActiveSceneName);
    }
}
