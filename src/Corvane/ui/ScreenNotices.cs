using Corvane;

namespace SingBox.UI;

/// <summary>
/// The screens' side of <see cref="IUserNotices"/>: tips go to <see cref="UITip"/>, the overlay to
/// <see cref="UILoadAnm"/>, the main screen opens through <see cref="UIManager"/>. Each does nothing while its
/// screen does not exist.
/// </summary>
public sealed class ScreenNotices : IUserNotices
{
    public static readonly ScreenNotices Instance = new();

    private ScreenNotices() { }

    public void ShowTip(string text, float seconds) => UITip.instance?.ShowTip(text, seconds);

    public void SetLoading(bool show, float seconds) => UILoadAnm.Instance?.setLoadAnm(show, seconds);

    public void OpenMainScreen() => UIManager.instance?.openUiType(MainScreens.MainType);
}
