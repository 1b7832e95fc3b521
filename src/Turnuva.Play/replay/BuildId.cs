using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Turnuva.Engine;
using Turnuva.Play;

namespace Turnuva.Play.Replay;

/// <summary>
/// Which build played a game: a hash of the play, engine and physics assemblies (their module
/// ids, which the compiler derives from their content) and the runtime's version. A record replays
/// exactly only on the build that made it.
/// </summary>
public static class BuildId
{
    private static readonly Lazy<byte[]> Value = new(Compute);

    public static byte[] Current => Value.Value;

    private static byte[] Compute()
    {
        var text = new StringBuilder();
        foreach (var assembly in new[] { typeof(PlayController).Assembly, typeof(GameWorld).Assembly, typeof(nkast.Aether.Physics2D.Dynamics.World).Assembly })
            text.Append(assembly.ManifestModule.ModuleVersionId.ToString("N")).Append(';');
        text.Append(RuntimeInformation.FrameworkDescription);
        return SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString()));
    }
}
