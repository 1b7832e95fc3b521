using Turnuva.Engine;

namespace Turnuva.Play.Field;

/// <summary>Marks a slowing special block; carries no behaviour (the block's name selects its effect).</summary>
public sealed class SlowBlokScript : Behaviour
{
}
