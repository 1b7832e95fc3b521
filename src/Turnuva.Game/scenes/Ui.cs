/*
 * Turns a rectangle, a text and a few looks into a ready user interface component. The builders
 * create an object through Object, add one component, set its properties and return it, so a
 * caller can still change what the parameters don't cover. A rectangle is measured from the
 * parent's corner, or from the canvas when the parent is null.
 */
using Turnuva.Engine;
using Turnuva.Engine.UI;

namespace Turnuva.Game.Scenes;

/// <summary>Small builders for the scenes' user interface, so layouts read as layouts.</summary>
public static class Ui
{
    /// <summary>
    /// One sprite shared by the panels, buttons and inputs built here. To give a single control
    /// another shape, assign its Sprite property, as AdLayer does with its square one.
    /// </summary>
    public static readonly Sprite Rounded = SpriteFactory.RoundedBox(64, 64, 18, "ui-rounded");

    public static GameObject Object(GameWorld world, string name, GameObject? parent = null) => new(world, name, parent);

    public static Label Label(GameWorld world, string name, GameObject? parent, RectF rect, string text, float size = 28, TextAlign align = TextAlign.Center, Color? color = null)
    {
        var go = Object(world, name, parent);
        var l = go.AddComponent<Label>();
        l.Rect = rect;
        l.Text = text;
        l.FontSize = size;
        l.Align = align;
        // Color.White is not a compile-time constant and can't be a default parameter value, so
        // null stands for it.
        l.Color = color ?? Color.White;
        return l;
    }

    public static Panel Panel(GameWorld world, string name, GameObject? parent, RectF rect, Color color)
    {
        var go = Object(world, name, parent);
        var p = go.AddComponent<Panel>();
        p.Rect = rect;
        p.Color = color;
        p.Sprite = Rounded;
        return p;
    }

    public static Button Button(GameWorld world, string name, GameObject? parent, RectF rect, string text, Color color, Action? onClick = null, float fontSize = 26)
    {
        var go = Object(world, name, parent);
        var b = go.AddComponent<Button>();
        b.Rect = rect;
        b.Text = text;
        b.Color = color;
        b.Sprite = Rounded;
        b.FontSize = fontSize;
        // Without a handler the button gets no listener; the caller keeps the returned button and
        // has it wired elsewhere, as LoginScene does.
        if (onClick is not null) b.AddListener(onClick);
        return b;
    }

    public static InputField Input(GameWorld world, string name, GameObject? parent, RectF rect, string placeholder, ContentType type, int tabIndex)
    {
        var go = Object(world, name, parent);
        var f = go.AddComponent<InputField>();
        f.Rect = rect;
        f.Placeholder = placeholder;
        f.ContentType = type;
        f.TabIndex = tabIndex;
        f.Sprite = Rounded;
        return f;
    }

    /// <summary>A full-canvas vertical gradient behind a screen.</summary>
    public static Image Backdrop(GameWorld world, Color top, Color bottom)
    {
        // Call this before building the screen's other controls, since later objects are drawn
        // over earlier ones.
        var go = Object(world, "Backdrop");
        var img = go.AddComponent<Image>();
        img.Rect = new RectF(0, 0, world.CanvasWidth, world.CanvasHeight);
        img.Sprite = SpriteFactory.VerticalGradient(top, bottom);
        return img;
    }
}
