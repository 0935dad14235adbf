using System.Collections;
using Corvane.Engine;
using My.Operation;
using SingBox.UI;

namespace Corvane;

/// <summary>
/// Scenes for designers that show the main screen in one state each, signed in as the demo account: run them with
/// `screenshot PATH --scene MainScreen.STATE --demo`. The states: Disconnected, Connected (the first fixed line,
/// through the desktop core), Menu, Log (the core's log after a connect), Lines (the full list with a search text),
/// Kinds, Tip, Loading and Payment (the payment dialog of an order).
/// </summary>
public static class MainScreenPreview
{
    public const string ScenePrefix = "MainScreen.";

    public enum State { Disconnected, Connected, Menu, Log, Lines, Kinds, Tip, Loading, Payment }

    /// <summary>When the driver of this run reached its state (real seconds since start-up); null until then or without a preview scene.</summary>
    public static double? ReachedAt { get; private set; }

    /// <summary>Whether a scene name is one of these previews.</summary>
    public static bool IsPreview(string scene) => scene.StartsWith(ScenePrefix, StringComparison.Ordinal);

    /// <summary>Registers one scene per state, each the client's main scene with a driver that signs in and sets the state.</summary>
    public static void Register(Action buildMainScene)
    {
        foreach (var state in Enum.GetValues<State>())
            World.RegisterScene(ScenePrefix + state, () =>
            {
                buildMainScene();
                new SceneObject("PreviewDriver").AddComponent<Driver>(d => d.state = state);
            });
    }

    private sealed class Driver : Component
    {
        public State state;

        protected internal override void OnFirstFrame() => StartRoutine(Run());

        private IEnumerator Run()
        {
            yield return Wait.RealSeconds(0.3);
            var login = UIManager.instance?.uiList?.OfType<UILogin>().FirstOrDefault();
            if (login?.user != null && login.pass != null)
            {
                login.user.text = "demo";
                login.pass.text = "demo123";
                login.Login();
            }
            var main = UIMain.Instance;
            while (main?.Screen == null || !main.Screen.isOpen || PlayerData.outboundConfigs.Count == 0 || UILoadAnm.Instance?.loadAnm?.ActiveSelf == true)
            {
                yield return null;
                main = UIMain.Instance;
            }
            var phone = main.Screen;
            var screens = ScreenSet.Current;
            switch (state)
            {
                case State.Connected:
                case State.Log:
                    PlayerData.currentLine = PlayerData.outboundConfigs.FirstOrDefault(l => l.subUrlEnum == SubUrlEnum.Fixed && l.server != null) ?? PlayerData.currentLine;
                    main.SwitchLine();
                    main.StartOrClose();
                    // A loaded machine can take long to start the core; the screenshot waits for the state, not a clock.
                    double until = Time.RealTimeSinceStartup + 60;
                    while (!phone.isStart && Time.RealTimeSinceStartup < until) yield return null;
                    if (state == State.Log)
                    {
                        yield return Wait.RealSeconds(0.5);
                        screens?.Main?.LogView.Open();
                    }
                    break;
                case State.Menu:
                    screens?.Main?.Menu.Open();
                    break;
                case State.Lines:
                    if (screens?.Main != null)
                    {
                        MainScreens.OpenFullList(screens.Main.FullList);
                        if (screens.Main.FullList.searchInput != null) screens.Main.FullList.searchInput.text = "0";
                    }
                    break;
                case State.Kinds:
                    if (screens?.Main != null)
                    {
                        screens.Main.Kinds.Owner.BringToFront();
                        screens.Main.Kinds.Owner.SetActive(true);
                    }
                    break;
                case State.Tip:
                    UITip.instance?.ShowTip("CDK输入不正确", 30f);
                    break;
                case State.Loading:
                    UILoadAnm.Instance?.setLoadAnm(true, 30f);
                    UITip.instance?.ShowTip("正在刷新中，请稍候", 30f);
                    break;
                case State.Payment:
                    var center = UIPlanCenter.Current;
                    center?.Open();
                    yield return Wait.RealSeconds(0.5);
                    var plan = PortalConfigLoader.Current?.plans?.FirstOrDefault(p => p is { enabled: true, visible: true });
                    var duration = plan?.prices?.Keys.FirstOrDefault();
                    if (center != null && plan != null && duration != null) center.OnDurationSelected(plan, duration, 0);
                    break;
            }
            ReachedAt = Time.RealTimeSinceStartup;
        }
    }
}
