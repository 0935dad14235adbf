using Corvane.Engine;

namespace Corvane;

/// <summary>The start scene's component: shows the start screen, then loads the main scene after a short delay.</summary>
public sealed class SceneInitializer : Component
{
    public string mainSceneName = "SampleScene";

    /// <summary>Seconds between the start scene's first frame and the load.</summary>
    public float loadDelay = 0.5f;

    protected internal override void OnFirstFrame()
    {
        Tooll.Log("[SceneInitializer] 启动场景开始");
        // While the start screen shows, so the sign-in that follows finds the costly first uses already paid.
        StartupWarmUp.Start();
        Tooll.DelayedAction(this, loadDelay, LoadMainScene);
    }

    public void LoadMainScene()
    {
        Tooll.Log("[SceneInitializer] 加载主场景: " + mainSceneName);
        if (World.CanLoadScene(mainSceneName))
            World.LoadScene(mainSceneName);
        else
            Tooll.LogError("[SceneInitializer] 无法加载场景: " + mainSceneName + "，场景未添加到Build Settings中");
    }
}
