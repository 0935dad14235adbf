namespace Corvane.Engine;

/// <summary>A spinning arc that tells the user to wait.</summary>
public sealed class Spinner : Widget
{
    public Color color = new(0.31f, 0.67f, 1f);

    public float thickness = 5;

    /// <summary>Degrees per second.</summary>
    public float speed = 300;

    /// <summary>Current angle in degrees, advanced every frame in real time (so it spins while game time is paused).</summary>
    public float Angle { get; private set; }

    protected internal override void OnFrame()
    {
        Angle = (Angle + speed * Time.UnscaledDeltaTime) % 360f;
        // Turning while shown: every frame draws a new picture.
        if (speed != 0) World.RequestFrame();
    }
}
