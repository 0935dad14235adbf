using Corvane;
using Corvane.Engine;

namespace SingBox.UI;

/// <summary>What the start scene shows while it waits to load the main scene: the product name on the dark background.</summary>
public static class StartScreen
{
    public static Label Build()
    {
        var bg = UiKit.Panel(null, "StartCanvas", r => r.Fill(), Theme.Background);
        var name = UiKit.Label(bg, "ProductName", Branding.ProductName, r => r.Centered(0.5f, 0.45f, 360, 48), Theme.TitleSize, align: TextAlign.Center);
        new SceneObject("Spinner", bg).AddComponent<Spinner>(s => { s.color = Theme.Accent; s.thickness = 3; })
            .Owner.Rect.Centered(0.5f, 0.45f, 28, 28, 0, 60);
        return name;
    }
}
