namespace SingBox.UI;

/// <summary>The kinds of full screen (and the tip) that <see cref="UIManager"/> can open.</summary>
public enum UIType
{
    login = 0,
    main = 1,
    mainAndroid = 2,
    tip = 3,
    line = 4,
}
