using Corvane.Engine;

namespace SingBox.UI;

/// <summary>One card of the line-kind panel, as its builder made it: title, two text lines and the chip area.</summary>
public sealed class UITagCard : Component
{
    public Label? tile;
    public Label? text1;
    public Label? text2;
    public SceneObject? tag_container;
}

/// <summary>
/// The panel that explains the four line kinds: on its first frame it builds one card per kind (smart, fixed,
/// operation, dedicated), each with its title, two lines of text and its tag chips.
/// </summary>
public sealed class UITagClick : Component
{
    /// <summary>Builds one card under the given parent (the card template).</summary>
    public Func<SceneObject, UITagCard>? item_pref;
    /// <summary>Where the cards go.</summary>
    public SceneObject? container;
    /// <summary>Builds one tag chip under the given parent and returns its label (the chip template).</summary>
    public Func<SceneObject, Label>? item1_pref;
    public Button? closeButton;

    /// <summary>Per kind: the title, two text lines, then any number of tag texts.</summary>
    public List<string> smart = new();
    public List<string> fixed_ = new();
    public List<string> operation = new();
    public List<string> dedicated = new();

    /// <summary>The cards built, in kind order.</summary>
    public readonly List<UITagCard> cards = new();

    private readonly Action _close;

    public UITagClick() => _close = () => Owner.SetActive(false);

    protected internal override void OnCreate() => closeButton?.AddClickHandler(_close);

    protected internal override void OnDestroyed() => closeButton?.RemoveClickHandler(_close);

    protected internal override void OnFirstFrame() => init();

    /// <summary>Builds the four cards (once).</summary>
    public void init()
    {
        if (cards.Count > 0 || item_pref == null || container == null) return;
        for (int kind = 0; kind < 4; kind++)
        {
            var texts = getList(kind);
            var card = item_pref(container);
            if (card.tile != null) card.tile.text = At(texts, 0);
            if (card.text1 != null) card.text1.text = At(texts, 1);
            if (card.text2 != null) card.text2.text = At(texts, 2);
            if (card.tag_container != null && item1_pref != null)
                for (int i = 3; i < texts.Count; i++)
                {
                    var chip = item1_pref(card.tag_container);
                    chip.text = texts[i];
                    chip.Owner.SetActive(true);
                }
            card.Owner.SetActive(true);
            cards.Add(card);
        }
    }

    /// <summary>The texts of a kind: 1 fixed, 2 operation, 3 dedicated, anything else smart.</summary>
    public List<string> getList(int index) => index switch
    {
        1 => fixed_,
        2 => operation,
        3 => dedicated,
        _ => smart,
    };

    private static string At(List<string> list, int i) => i < list.Count ? list[i] : "";
}
