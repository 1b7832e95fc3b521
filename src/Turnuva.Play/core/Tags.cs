namespace Turnuva.Play;

/// <summary>The tags the field's objects carry; collisions tell each other apart by them.</summary>
public static class Tags
{
    public const string Player = "Player";
    public const string Bullet = "mermi_tag";
    public const string Block = "blok_tag";
    public const string SpecialBlock = "ozel_blok_tag";
    public const string Wall = "duvar_tag";
    public const string Floor = "zemin_tag";
    public const string Vfx = "vfx_tag";
}
