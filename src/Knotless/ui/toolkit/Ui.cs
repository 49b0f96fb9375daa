namespace Knotless.Engine.UI;

/// <summary>Helpers that create widgets under a parent (at build time; they allocate).</summary>
public static class Ui
{
    /// <summary>An empty widget object with a placement.</summary>
    public static SceneObject Node(SceneObject parent, string name, Action<UiRect>? place = null)
    {
        var o = parent.Scene.CreateObject(name, parent);
        var r = o.AddComponent<UiRect>();
        place?.Invoke(r);
        return o;
    }

    public static UiImage Image(SceneObject parent, string name, UiPicture picture, Rgba color, Action<UiRect>? place = null)
    {
        var img = Node(parent, name, place).AddComponent<UiImage>();
        img.Picture = picture;
        img.Color = color;
        return img;
    }

    /// <summary>A rounded panel that catches the pointer.</summary>
    public static UiImage Panel(SceneObject parent, string name, Rgba color, float radius, Action<UiRect>? place = null)
    {
        var img = Image(parent, name, UiPicture.Box, color, place);
        img.CornerRadius = radius;
        img.RaycastTarget = true;
        return img;
    }

    public static UiText Text(SceneObject parent, string name, string text, float size, Rgba color, Action<UiRect>? place = null)
    {
        var t = Node(parent, name, place).AddComponent<UiText>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color;
        return t;
    }

    /// <summary>A rounded button with a centred label (empty label for none) bound to <paramref name="onClick"/>.</summary>
    public static UiButton Button(SceneObject parent, string name, string label, float fontSize, Rgba color,
        Action onClick, Action<UiRect>? place = null)
    {
        var img = Image(parent, name, UiPicture.Box, color, place);
        img.RaycastTarget = true;
        img.CornerRadius = 999f;
        img.ShadowOffset = 10f;
        var b = img.SceneObject.AddComponent<UiButton>();
        b.onClick = onClick;
        if (label.Length > 0)
        {
            var t = Text(img.SceneObject, "Label", label, fontSize, Rgba.White, r => r.Fill(20, 0, 20, 0));
            t.ShadowColor = new Rgba(0f, 0f, 0f, 0.25f);
        }
        return b;
    }

    /// <summary>Creates a widget from a template under <paramref name="parent"/>, keeping the template's placement.</summary>
    public static SceneObject FromTemplate(Template template, SceneObject parent) => parent.Scene.InstantiateLocal(template, parent);
}
