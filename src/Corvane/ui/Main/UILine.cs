using Corvane;
using Corvane.Engine;

namespace SingBox.UI;

/// <summary>
/// A line list: the compact one on the main screen (at most six lines, one per region first) or the full-screen
/// one with a search field. Picking a row makes its line current and tells the main screen.
/// The full list keeps its rows for the visible part only and binds them to the lines under them as it scrolls,
/// so a rebuild costs a walk over the lines and no more rows than fit on the screen, whatever the list's length.
/// </summary>
public sealed class UILine : UIBase
{
    /// <summary>Most rows of the compact list.</summary>
    public const int MainViewRows = 6;

    /// <summary>True for the compact list on the main screen.</summary>
    public bool mainView;
    /// <summary>The list's panel.</summary>
    public SceneObject? ui;
    /// <summary>Where the rows are created.</summary>
    public SceneObject? content;
    /// <summary>Builds one row under the given parent (this engine copies no objects, so templates are builders).</summary>
    public Func<SceneObject, UIItemToggle>? itemTemplate;
    /// <summary>A second row template that the list does not use.</summary>
    public Func<SceneObject, UIItemToggle>? itemNoNode;
    /// <summary>Placeholder rows of the compact list when there is no line.</summary>
    public List<Func<SceneObject, UIItemToggle>>? listNoNode;
    public InputField? searchInput;
    /// <summary>The full list's viewport; rows are bound to the lines in its visible part.</summary>
    public ScrollList? scroll;
    /// <summary>Height of one row of the full list.</summary>
    public float rowHeight = Theme.RowHeight;
    /// <summary>Shown when the full list has no line to show.</summary>
    public Label? emptyText;
    public Button? backButton;

    /// <summary>The rows of the last build, in creation order (the full list: the rows for its visible part).</summary>
    public readonly List<UIItemToggle> list = new();

    /// <summary>A build is in progress.</summary>
    public bool _isUpdating;

    /// <summary>Raised when the user picked a different line.</summary>
    public static event Action? OnUiSelect;

    // The full list: every line of the last build, and the ones the search lets through.
    private readonly List<OutboundConfig> _lines = new();
    private readonly List<OutboundConfig> _shown = new();
    private int _boundFirst = -1;
    private bool _bindingDirty;

    private readonly Action _upUiSelect;
    private readonly Action _switchLine;
    private readonly Action _updateUi;
    private readonly Action<string> _searchChanged;
    private readonly Action _back;
    private bool _subscribed;

    public UILine()
    {
        _upUiSelect = UpUiSelect;
        _switchLine = () => UIMain.Instance?.SwitchLine();
        _updateUi = UpdateUI;
        _searchChanged = _ => OnSearchValueChanged();
        _back = () => UIManager.instance?.openUiType(MainScreens.MainType);
    }

    /// <summary>Every line of the last build of the full list, in list order.</summary>
    public IReadOnlyList<OutboundConfig> Lines => _lines;

    /// <summary>The lines the full list shows now (all of them, or those the search text matches).</summary>
    public IReadOnlyList<OutboundConfig> ShownLines => _shown;

    public override UIType getUIType() => UIType.line;

    public override void openUI()
    {
        Rebuild();
        ui?.SetActive(true);
    }

    public override void closeUI() => ui?.SetActive(false);

    /// <summary>Rebuilds the rows without showing or hiding the list.</summary>
    public override void UpdateUI() => Rebuild();

    protected internal override void OnCreate()
    {
        searchInput?.AddValueChangedHandler(_searchChanged);
        backButton?.AddClickHandler(_back);
    }

    protected internal override void OnFirstFrame()
    {
        if (_subscribed) return;
        OnUiSelect += _upUiSelect;
        OnUiSelect += _switchLine;
        ToollSingBox.OnUiDateUI += _updateUi;
        _subscribed = true;
    }

    protected internal override void OnDestroyed()
    {
        if (_subscribed)
        {
            OnUiSelect -= _upUiSelect;
            OnUiSelect -= _switchLine;
            ToollSingBox.OnUiDateUI -= _updateUi;
            _subscribed = false;
        }
        searchInput?.RemoveValueChangedHandler(_searchChanged);
        backButton?.RemoveClickHandler(_back);
    }

    /// <summary>Raises <see cref="OnUiSelect"/> when it has subscribers.</summary>
    public static void InvokeUiSelect() => OnUiSelect?.Invoke();

    /// <summary>Drops every subscriber of the pick event (tests only).</summary>
    internal static void ResetUiSelectForTests() => OnUiSelect = null;

    private void Rebuild()
    {
        if (_isUpdating) return;
        _isUpdating = true;
        try
        {
            if (mainView)
            {
                list.Clear();
                ClearChildren();
                CreateAllItemMain();
            }
            else
            {
                CreateAllItem();
            }
        }
        finally
        {
            _isUpdating = false;
        }
    }

    /// <summary>Destroys every child object of <see cref="content"/>.</summary>
    public void ClearChildren()
    {
        if (content == null) return;
        foreach (var child in content.Children.ToArray())
        {
            child.SetActive(false);
            Destroy(child);
        }
    }

    /// <summary>The full list: every stored line in list order (rows only for the visible part).</summary>
    public void CreateAllItem()
    {
        _lines.Clear();
        foreach (var l in PlayerData.outboundConfigs)
            if (l != null) _lines.Add(l);
        ApplySearch();
    }

    /// <summary>
    /// The compact list: one line per two-character key first, then the others in order, at most six; the
    /// placeholder rows when there is no line.
    /// </summary>
    public void CreateAllItemMain()
    {
        var lines = PlayerData.outboundConfigs;
        var picked = PickMainViewLines(lines);
        foreach (var l in picked) CreateUIItem(l, list.Count);
        if (list.Count > 0 || content == null || listNoNode == null) return;
        foreach (var template in listNoNode)
        {
            var row = template(content);
            list.Add(row);
            row.Owner.SetActive(true);
        }
    }

    /// <summary>The compact list's choice: the first line of each two-character key in order, then the rest, at most six.</summary>
    public static List<OutboundConfig> PickMainViewLines(IReadOnlyList<OutboundConfig> lines)
    {
        var picked = new List<OutboundConfig>(MainViewRows);
        var keys = new HashSet<string>(StringComparer.Ordinal);
        var taken = new HashSet<OutboundConfig>(ReferenceEqualityComparer.Instance);
        foreach (var l in lines)
        {
            if (picked.Count >= MainViewRows) break;
            if (l == null) continue;
            if (!keys.Add(KeyOf(l.tag))) continue;
            picked.Add(l);
            taken.Add(l);
        }
        foreach (var l in lines)
        {
            if (picked.Count >= MainViewRows) break;
            if (l == null || taken.Contains(l)) continue;
            picked.Add(l);
            taken.Add(l);
        }
        return picked;
    }

    /// <summary>The first two characters of a tag (whole code points), or the whole tag when shorter.</summary>
    internal static string KeyOf(string? tag)
    {
        if (string.IsNullOrEmpty(tag)) return "";
        int end = 0;
        for (int n = 0; n < 2 && end < tag.Length; n++)
            end += char.IsSurrogatePair(tag, end) ? 2 : 1;
        return tag[..end];
    }

    /// <summary>One row for a line under <see cref="content"/>; <paramref name="index"/> is not used.</summary>
    public UIItemToggle? CreateUIItem(OutboundConfig data, int index)
    {
        if (itemTemplate == null || content == null) return null;
        var row = itemTemplate(content);
        row.setOutboundConfig(data);
        list.Add(row);
        row.Owner.SetActive(true);
        return row;
    }

    /// <summary>Marks the row of the current line (both lists show the same choice).</summary>
    public void UpUiSelect()
    {
        foreach (var row in list) row.ShowSelection();
    }

    /// <summary>The search field changed: the full list shows the lines whose tag contains the text (ordinal, case-sensitive).</summary>
    public void OnSearchValueChanged()
    {
        if (mainView) return;
        ApplySearch();
    }

    private void ApplySearch()
    {
        var text = searchInput?.text ?? "";
        _shown.Clear();
        foreach (var l in _lines)
            if (text.Length == 0 || (l.tag ?? "").Contains(text, StringComparison.Ordinal)) _shown.Add(l);
        _bindingDirty = true;
        if (scroll != null)
        {
            scroll.ScrollOffset = Math.Min(scroll.ScrollOffset, MathF.Max(0, _shown.Count * rowHeight - scroll.Bounds.Height));
        }
        if (content != null)
        {
            var r = content.Rect;
            r.OffsetMax = new System.Numerics.Vector2(r.OffsetMax.X, r.OffsetMin.Y + _shown.Count * rowHeight);
        }
        emptyText?.Owner.SetActive(_shown.Count == 0);
        BindVisibleRows();
    }

    protected internal override void OnFrame()
    {
        if (!mainView) BindVisibleRows();
    }

    /// <summary>Binds the pooled rows to the lines in the visible part of the full list.</summary>
    private void BindVisibleRows()
    {
        if (mainView || content == null || itemTemplate == null) return;
        float view = scroll != null ? scroll.Bounds.Height : 0;
        if (view <= 0) view = World.Screen.Height;
        int needed = Math.Min(_shown.Count, (int)MathF.Ceiling(view / rowHeight) + 1);
        while (list.Count < needed)
        {
            var row = itemTemplate(content);
            list.Add(row);
            _bindingDirty = true;
        }
        float offset = scroll?.ScrollOffset ?? 0;
        int first = Math.Clamp((int)(offset / rowHeight), 0, Math.Max(0, _shown.Count - needed));
        if (!_bindingDirty && first == _boundFirst) return;
        _boundFirst = first;
        _bindingDirty = false;
        for (int i = 0; i < list.Count; i++)
        {
            var row = list[i];
            int index = first + i;
            bool used = i < needed && index < _shown.Count;
            if (used)
            {
                row.Owner.Rect.TopBand(index * rowHeight, rowHeight, 0);
                if (!ReferenceEquals(row.config, _shown[index])) row.setOutboundConfig(_shown[index]);
                else row.ShowSelection();
            }
            if (row.Owner.ActiveSelf != used) row.Owner.SetActive(used);
        }
    }
}
