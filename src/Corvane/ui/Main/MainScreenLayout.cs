using System.Numerics;
using Corvane.Engine;

namespace SingBox.UI;

/// <summary>
/// Lays the main screen's column out for the panel's height: the top bar and the traffic card at the top, the
/// buttons and the redeem row at the bottom, the connect button between them (180 px tall windows down to 120 px
/// at the minimum size) and the compact line list taking what height is left.
/// </summary>
public sealed class MainScreenLayout : Component
{
    /// <summary>The smallest window the layout is made for; the window does not shrink below it.</summary>
    public static readonly Vector2 MinimumSize = new(360, 600);

    public const float TopBarHeight = 44;
    public const float TrafficCardTop = 64;
    public const float TrafficCardHeight = 84;
    public const float BottomRowHeight = 44;
    public const float RowGap = 10;
    public const float MaxConnectSize = Theme.ConnectButtonSize;
    public const float MinConnectSize = 120;
    public const float RateHeight = 20;
    public const float LineRowHeight = 28;

    public SceneObject? panel;
    public SceneObject? connect;
    public SceneObject? rate;
    public SceneObject? lineRow;
    public SceneObject? lineList;
    public SceneObject? buttonRow;
    public SceneObject? cdkRow;

    private float _laidOutFor = -1;

    /// <summary>The connect button's size for a panel height.</summary>
    public static float ConnectSizeFor(float height) =>
        Math.Clamp(MinConnectSize + (height - MinimumSize.Y) * (MaxConnectSize - MinConnectSize) / 160f, MinConnectSize, MaxConnectSize);

    protected internal override void OnFrame() => Apply();

    /// <summary>Lays the column out again when the panel's height changed.</summary>
    public void Apply(bool force = false)
    {
        if (panel == null) return;
        float h = panel.Rect.Resolved.Height;
        if (h <= 0) h = World.Screen.Height;
        if (!force && Math.Abs(h - _laidOutFor) < 0.5f) return;
        _laidOutFor = h;
        const float m = Theme.ScreenMargin;
        float size = ConnectSizeFor(h);
        float top = TrafficCardTop + TrafficCardHeight + Theme.Space;
        connect?.Rect.Centered(0.5f, 0, size, size, 0, top + size / 2);
        float y = top + size + 2;
        rate?.Rect.TopBand(y, RateHeight, m);
        y += RateHeight + 4;
        lineRow?.Rect.TopBand(y, LineRowHeight, m);
        y += LineRowHeight + 6;
        float bottom = Theme.Space + BottomRowHeight + RowGap + BottomRowHeight + Theme.Space;
        cdkRow?.Rect.BottomBand(Theme.Space, BottomRowHeight, m);
        buttonRow?.Rect.BottomBand(Theme.Space + BottomRowHeight + RowGap, BottomRowHeight, m);
        if (lineList != null)
        {
            var r = lineList.Rect;
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = Vector2.One;
            r.OffsetMin = new Vector2(m, y);
            r.OffsetMax = new Vector2(-m, -bottom);
        }
    }
}
