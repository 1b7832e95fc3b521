using Turnuva.Engine;

namespace Turnuva.Game.Core;

/// <summary>Scene switching for scene controls: they bind to these operations with their argument.</summary>
public sealed class LoadScene : Behaviour
{
    public void SahneYukle(string sceneName)
    {
        Debug.Log(sceneName + ": sahnesi yüklenecek");
        SceneManager.LoadScene(sceneName);
        Debug.Log("YÜKLENDİ");
    }

    public void testtest(string aa)
    {
        Debug.Log(aa);
    }
}
