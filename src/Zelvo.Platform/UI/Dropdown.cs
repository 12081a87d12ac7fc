/*
 * Lets the user pick one of several options from a list that exists only while it is open. A click
 * or submit leads to Show, which creates the blocker and the list copy, and BuildItems fills that
 * copy with toggles. A toggle's change goes through OnSelectItem to Set, which clamps the index,
 * updates the caption and notifies, and then Hide removes both objects. The list and blocker
 * fields hold what Show created until Hide clears them. Code that edits Options directly must call
 * RefreshShownValue itself, since nothing watches the list.
 */
using System.Numerics;
using Zelvo.Platform.Assets;
using Zelvo.Platform.Binding;
using Zelvo.Platform.Events;
using Zelvo.Platform.Objects;

namespace Zelvo.Platform.UI;

/// <summary>
/// A choice among options. A click opens the list: a full-canvas "Blocker" object (a click on it closes the
/// list) and a copy of <see cref="Template"/> with one item per option, both placed last under the root canvas
/// so they draw on top. Picking an item sets <see cref="Value"/>; a change of the value (from code too)
/// invokes <see cref="OnValueChanged"/>.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler
{
    /// <summary>
    /// Can lie outside Options after the list was shortened directly; RefreshShownValue copes with
    /// that by showing an empty caption.
    /// </summary>
    private int value;
    private SceneObject? list;
    private SceneObject? blocker;

    /// <summary>One option of a drop-down: its text and an optional picture.</summary>
    public sealed class OptionData
    {
        public OptionData()
        {
        }

        public OptionData(string text, Sprite? image = null)
        {
            this.text = text;
            this.image = image;
        }

        [Bindable]
        public string text = string.Empty;

        [Bindable]
        public Sprite? image;
    }

    [Bindable("options")]
    public List<OptionData> Options { get; set; } = [];

    [Bindable("onValueChanged")]
    public EventList<int> OnValueChanged { get; set; } = new();

    /// <summary>Shows the chosen option's text.</summary>
    [Bindable("captionText")]
    public Text? CaptionText { get; set; }

    [Bindable("captionImage")]
    public Image? CaptionImage { get; set; }

    /// <summary>The inactive list that is copied when the drop-down opens; it holds one item with a toggle.</summary>
    [Bindable("template")]
    public LayoutRect? Template { get; set; }

    /// <summary>The text of the template's item that shows an option's text.</summary>
    [Bindable("itemText")]
    public Text? ItemText { get; set; }

    [Bindable("itemImage")]
    public Image? ItemImage { get; set; }

    /// <summary>Index of the chosen option.</summary>
    [Bindable("value")]
    public int Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>
    /// Also tests IsDestroyed, because the list sits under the root canvas and can be destroyed
    /// without Hide being called.
    /// </summary>
    public bool IsExpanded => list is { IsDestroyed: false };

    /// <summary>The open list, while expanded.</summary>
    public SceneObject? ListObject => IsExpanded ? list : null;

    /// <summary>The blocker behind the open list, while expanded.</summary>
    public SceneObject? BlockerObject => blocker is { IsDestroyed: false } ? blocker : null;

    public void SetValueWithoutNotify(int newValue) => Set(newValue, notify: false);

    [Bindable("addOptions")]
    public void AddOptions(List<string> texts)
    {
        ArgumentNullException.ThrowIfNull(texts);
        foreach (var text in texts)
        {
            Options.Add(new OptionData(text));
        }

        // The chosen index stays as it is, but may only now point at an option: with value 0 and
        // no options before, the caption changes from empty to the first text.
        RefreshShownValue();
    }

    [Bindable("clearOptions")]
    public void ClearOptions()
    {
        Options.Clear();
        // Resets the index without invoking OnValueChanged.
        value = 0;
        RefreshShownValue();
    }

    /// <summary>Shows the chosen option in the caption.</summary>
    [Bindable("refreshShownValue")]
    public void RefreshShownValue()
    {
        var option = value >= 0 && value < Options.Count ? Options[value] : null;
        if (CaptionText is not null)
        {
            CaptionText.Value = option?.text ?? string.Empty;
        }

        if (CaptionImage is not null)
        {
            CaptionImage.Sprite = option?.image;
            // Without a picture the image is switched off rather than left enabled with no sprite.
            CaptionImage.Enabled = option?.image is not null;
        }
    }

    protected override void OnFirstFrame() => RefreshShownValue();

    protected override void OnDisabled()
    {
        base.OnDisabled();
        // The open list and blocker are not children of this object, so disabling it wouldn't take
        // them along; they have to be removed here.
        Hide();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (AcceptsUser)
        {
            Show();
        }
    }

    public void OnSubmit(PointerEventData eventData) => OnPointerClick(eventData);

    /// <summary>Opens the list (nothing without a template, or when already open).</summary>
    [Bindable("show")]
    public void Show()
    {
        // Checks active and enabled but not interactable, so code can open a drop-down that the
        // user can't.
        if (IsExpanded || Template is null || !IsActiveAndEnabled)
        {
            return;
        }

        var root = RootCanvas();
        if (root is null)
        {
            Log.Error($"Dropdown {SceneObject.HierarchyPath}: no canvas above it", this);
            return;
        }

        // Created before the list, so that the list comes later under the same parent and lies
        // above it. Otherwise the blocker would take the clicks meant for the items.
        blocker = Engine.CreateObject("Blocker", root.Transform);
        var blockerRect = blocker.AddComponent<LayoutRect>();
        blockerRect.Stretch();
        // The clear image covers the canvas without being seen and gives the pointer something to
        // hit; the button on the same object turns that hit into Hide.
        blocker.AddComponent<Image>().Color = Color.Clear;
        var blockerButton = blocker.AddComponent<Button>();
        blockerButton.Transition = SelectionTransition.None;
        blockerButton.OnClick.AddListener(Hide);

        var templateObject = Template.SceneObject;
        // Looked up in the template, not in the copy, because ItemText and ItemImage also refer to
        // template objects and paths between them can be worked out only there.
        var itemToggle = templateObject.GetComponentInChildren<Toggle>(includeInactive: true);
        list = Engine.Instantiate(templateObject, templateObject.Transform.Parent);
        list.Name = "Dropdown List";
        var listRect = list.GetComponent<LayoutRect>()!;
        // Size and position are taken from the template, then set again on the copy, since the new
        // parent and anchors give its old layout values another meaning. With both anchors on one
        // point, SizeDelta is the full size. The position is set last, after the changes that
        // could shift it.
        var size = Template.Rect.Size;
        var worldPivot = templateObject.Transform.Position;
        list.Transform.SetParent(root.Transform, keepWorldPose: true);
        listRect.AnchorMin = new Vector2(0.5f, 0.5f);
        listRect.AnchorMax = new Vector2(0.5f, 0.5f);
        listRect.SizeDelta = size;
        list.Transform.Position = worldPivot;
        // The copy inherits the template's inactive state.
        list.SetActive(true);

        if (itemToggle is not null)
        {
            BuildItems(templateObject, itemToggle);
        }
    }

    private void BuildItems(SceneObject templateObject, Toggle itemToggle)
    {
        // Finds in the copied list the object that matches the template's toggle, for example by
        // the path "Viewport/Content/Item".
        var itemPath = RelativePath(templateObject.Transform, itemToggle.Transform);
        var item = itemPath is null ? null : list!.Transform.Find(itemPath)?.SceneObject;
        if (item is null)
        {
            return;
        }

        // These paths start at the toggle, so they can be followed again from the root of each
        // item copy. A text or image outside the item gives null and is left out.
        var textPath = ItemText is null ? null : RelativePath(itemToggle.Transform, ItemText.Transform);
        var imagePath = ItemImage is null ? null : RelativePath(itemToggle.Transform, ItemImage.Transform);
        var itemRect = item.GetComponent<LayoutRect>();
        var itemHeight = itemRect?.Rect.Height ?? 0f;
        var content = item.Transform.Parent!;
        // A layout group on the parent places the items itself; without one, this method sets
        // their positions and the content height.
        var contentHasLayout = content.SceneObject.GetComponent<LayoutGroupBase>() is not null;
        var start = itemRect?.AnchoredPosition ?? Vector2.Zero;

        for (var i = 0; i < Options.Count; i++)
        {
            var option = Options[i];
            var copy = Engine.Instantiate(item, content);
            copy.Name = $"Item {i}: {option.text}";
            copy.SetActive(true);
            if (textPath is not null && FindRelative(copy.Transform, textPath)?.SceneObject.GetComponent<Text>() is { } label)
            {
                label.Value = option.text;
            }

            if (imagePath is not null && FindRelative(copy.Transform, imagePath)?.SceneObject.GetComponent<Image>() is { } picture)
            {
                picture.Sprite = option.image;
                picture.Enabled = option.image is not null;
            }

            var toggle = copy.GetComponent<Toggle>()!;
            // Set silently and before the listener is added, so building the list doesn't count as
            // a choice.
            toggle.SetIsOnWithoutNotify(i == value);
            // A for loop has one variable shared by its lambdas; without this copy each item would
            // report the final i, which is Options.Count.
            var index = i;
            // The new toggle state is ignored, so clicking the current option, which switches it
            // off, still picks it: the value stays, nobody is notified and the list closes.
            toggle.OnValueChanged.AddListener(_ => OnSelectItem(index));
            if (!contentHasLayout && copy.GetComponent<LayoutRect>() is { } rect)
            {
                // Stacks the items downwards: with start Y -20 and height 40 they sit at -20, -60
                // and -100.
                rect.AnchoredPosition = start - new Vector2(0f, itemHeight * i);
            }
        }

        // The item is the pattern for the copies, so it is hidden only after the loop.
        item.SetActive(false);
        if (!contentHasLayout && content.SceneObject.GetComponent<LayoutRect>() is { } contentRect)
        {
            // Axis 1 is the height: three options of height 40 make 120.
            contentRect.SetSizeWithCurrentAnchors(1, itemHeight * Options.Count);
        }
    }

    private void OnSelectItem(int index)
    {
        // Listeners of OnValueChanged run here, while the list is still open. If one of them
        // already hides it, the Hide below finds nothing left to do.
        Value = index;
        Hide();
    }

    /// <summary>Closes the list and removes the blocker.</summary>
    [Bindable("hide")]
    public void Hide()
    {
        // Can be called at any time, as each part is skipped when its field is null. Deactivating
        // as well takes the object out of use right here, without relying on when Destroy takes
        // effect.
        if (list is not null)
        {
            Engine.Destroy(list);
            list.SetActive(false);
            list = null;
        }

        if (blocker is not null)
        {
            Engine.Destroy(blocker);
            blocker.SetActive(false);
            blocker = null;
        }
    }

    private void Set(int newValue, bool notify)
    {
        // With three options, 7 becomes 2 and -1 becomes 0. With none, every index becomes 0, so
        // fill Options before setting the value.
        var clamped = Options.Count == 0 ? 0 : Math.Clamp(newValue, 0, Options.Count - 1);
        // An empty option list doesn't return early, so the caption is cleared even when the index
        // was 0 already.
        if (clamped == value && Options.Count > 0)
        {
            return;
        }

        var changed = clamped != value;
        value = clamped;
        // Index and caption are up to date before listeners run, so they can read both.
        RefreshShownValue();
        if (notify && changed)
        {
            OnValueChanged.Invoke(value);
        }
    }

    private Canvas? RootCanvas()
    {
        Canvas? found = null;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            // Keeps climbing after a hit, so the topmost canvas wins: for canvas A holding canvas
            // B holding this object, the result is A.
            found = t.SceneObject.GetComponent<Canvas>() ?? found;
        }

        return found;
    }

    /// <summary>
    /// Joins object names from below the root down to the descendant. Gives an empty string for the
    /// root itself and null when the descendant isn't under it.
    /// </summary>
    private static string? RelativePath(Transform root, Transform descendant)
    {
        if (descendant == root)
        {
            return string.Empty;
        }

        var parts = new List<string>();
        for (var t = descendant; t is not null; t = t.Parent)
        {
            if (t == root)
            {
                // The names were collected from the bottom up.
                parts.Reverse();
                return string.Join('/', parts);
            }

            parts.Add(t.SceneObject.Name);
        }

        return null;
    }

    /// <summary>
    /// An empty path means the object itself, as when ItemText sits on the same object as the
    /// toggle.
    /// </summary>
    private static Transform? FindRelative(Transform root, string path) => path.Length == 0 ? root : root.Find(path);
}
