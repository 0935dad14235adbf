namespace Corvane;

/// <summary>
/// What the layers below the screens show the user: a tip, the loading overlay, the main screen. The screens
/// implement it; until they are plugged in (a tool, a test without screens) every call does nothing.
/// </summary>
public interface IUserNotices
{
    /// <summary>Shows <paramref name="text"/> as a tip for <paramref name="seconds"/>.</summary>
    void ShowTip(string text, float seconds);

    /// <summary>Shows or hides the loading overlay; a shown one hides itself after <paramref name="seconds"/>.</summary>
    void SetLoading(bool show, float seconds);

    /// <summary>Opens the main screen of this platform.</summary>
    void OpenMainScreen();
}

/// <summary>The one place the lower layers reach the user through; <see cref="Current"/> is plugged in by the client's composition.</summary>
public static class UserNotices
{
    /// <summary>Seconds a tip shows unless a caller names another time.</summary>
    public const float TipSeconds = 3f;

    private sealed class Inert : IUserNotices
    {
        public void ShowTip(string text, float seconds) { }
        public void SetLoading(bool show, float seconds) { }
        public void OpenMainScreen() { }
    }

    /// <summary>The port's implementation; one that does nothing until screens are plugged in.</summary>
    public static IUserNotices Current { get; set; } = new Inert();

    public static void ShowTip(string text, float seconds = TipSeconds) => Current.ShowTip(text, seconds);

    public static void SetLoading(bool show, float seconds) => Current.SetLoading(show, seconds);

    public static void OpenMainScreen() => Current.OpenMainScreen();
}
