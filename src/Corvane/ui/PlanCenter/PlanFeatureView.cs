using Corvane.Engine;

namespace SingBox.UI;

/// <summary>One feature line of a plan card: a tick mark and the text.</summary>
public sealed class PlanFeatureView : Component
{
    public SceneObject? check;
    public Label? featureText;

    public void SetFeature(string content)
    {
        if (featureText != null) featureText.text = content;
        check?.SetActive(true);
    }
}
