/*
 * Builds and runs a scrolling list of debug options on its own canvas. Build creates the object
 * tree and puts the component on the viewport inside the panel, so opening and closing switch the
 * panel above it while the corner button, a sibling of the panel, can stay visible. Registry
 * changes set a dirty flag; the next update, opening or read of Rows then destroys the old rows
 * and makes new ones. Data flows one way after that: a rebuild ends in Refresh, which reads values
 * and sets row heights, and Refresh ends in Layout, which places rows at the scroll offset.
 * Scrolling calls Layout alone.
 */
using System.Numerics;
using Halvora.Engine;
using Halvora.Engine.Scene;
using Halvora.Engine.UI;
using Kiv.Sdk.Navigation;

namespace Kiv.Sdk.Debugging;

/// <summary>
/// The in-window debug panel: over everything, it lists the registry's options by category — read-only
/// texts read again every <see cref="RefreshSeconds"/> of real time while open, − / + for numbers, a switch
/// for booleans, a button per action — and scrolls by dragging. <see cref="Toggle"/> opens and closes it
/// (the app calls it on F12); a small corner button does the same when <see cref="ShowCornerButton"/> is on.
/// </summary>
public sealed class KivDebugPanel : Component, IDragHandler
{
    public const int SortingOrder = 1000;
    public const float RefreshSeconds = 0.25f;

    /// <summary>
    /// The strip at the top of the panel for the title and Close button; the viewport starts below
    /// it.
    /// </summary>
    private const float HeaderHeight = 150f;
    private const float Margin = 30f;
    private const float HeadingHeight = 90f;
    private const float RowHeight = 104f;
    private const float RowGap = 12f;
    /// <summary>
    /// Added to a text row for each line after its first, so three lines give 104 + 2 × 46 = 196
    /// units.
    /// </summary>
    private const float LineHeight = 46f;
    private const int NameSize = 38;
    private const int ValueSize = 36;

    private static readonly Color Backdrop = new(0.09f, 0.07f, 0.15f, 1f);
    private static readonly Color RowColor = new(1f, 1f, 1f, 0.08f);
    private static readonly Color Heading = Color.FromBytes(0xC9, 0xB6, 0xF2);
    private static readonly Color Ink = Color.FromBytes(0xF4, 0xF0, 0xFA);
    private static readonly Color SoftInk = Color.FromBytes(0xB9, 0xB2, 0xCC);
    private static readonly Color Control = Color.FromBytes(0x6A, 0x5A, 0x9A);
    private static readonly Color On = Color.FromBytes(0x3C, 0xC4, 0x7E);
    private static readonly Color Off = Color.FromBytes(0x5E, 0x58, 0x70);
    private static readonly Color ActionColor = Color.FromBytes(0x4F, 0x46, 0x78);

    /// <summary>
    /// Owns the row objects in panel order: a rebuild destroys them before clearing the list, and
    /// Layout stacks them in this order.
    /// </summary>
    private readonly List<KivDebugRow> _rows = [];
    private SceneObject _panel = null!;
    private SceneObject _viewport = null!;
    private SceneObject _content = null!;
    private SceneObject _corner = null!;
    private Sprite? _rounded;
    private bool _dirty = true;
    private bool _showCorner;
    private float _sinceRefresh;
    /// <summary>
    /// Measured in canvas units and kept within the list's length by ScrollBy; Layout subtracts it
    /// from each row's position.
    /// </summary>
    private float _scroll;
    /// <summary>
    /// Written at the end of Layout and used by ScrollBy as the limit, so it describes the rows as
    /// last laid out.
    /// </summary>
    private float _contentHeight;

    /// <summary>
    /// Read from the panel object itself, so there is no separate flag to keep in step with it.
    /// </summary>
    public bool IsOpen => _panel.ActiveSelf;

    /// <summary>Shows the small corner button that toggles the panel (the app's debug option); it hides while the panel is open.</summary>
    public bool ShowCornerButton
    {
        get => _showCorner;
        set
        {
            // Stored even while the panel is open, when the button must stay hidden; Close applies
            // it later.
            _showCorner = value;
            _corner.SetActive(value && !IsOpen);
        }
    }

    public KivButton CornerButton { get; private set; } = null!;

    public KivButton CloseButton { get; private set; } = null!;

    /// <summary>The rows as laid out now: headings and options in panel order.</summary>
    public IReadOnlyList<KivDebugRow> Rows
    {
        get
        {
            // A pending registry change is applied before the list is handed out. The list is the
            // live one, which a later rebuild empties and fills again in place.
            RebuildIfNeeded();
            return _rows;
        }
    }

    /// <summary>How far the list is scrolled, in canvas units from its top.</summary>
    public float Scroll => _scroll;

    /// <summary>
    /// Builds the panel on a canvas of its own, closed, over a 1080 × 1920 design size. A nine-sliced
    /// <paramref name="roundedSprite"/> rounds the rows and buttons; without one they are flat.
    /// </summary>
    public static KivDebugPanel Build(Host host, Sprite? roundedSprite = null)
    {
        var root = SceneObject.CreateUi(host, "Debug Panel");
        Canvas canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1080f, 1920f);
        canvas.MatchWidthOrHeight = 0.5f;
        canvas.SortingOrder = SortingOrder;

        var panel = SceneObject.CreateUi(host, "Panel", root);
        panel.RectTransform!.StretchToParent();
        panel.AddComponent<Image>().Color = Backdrop;

        // Anchored to all four sides, so the size is an inset: on a 1080 × 1920 canvas it is 1020
        // wide and 1920 - 150 - 30 = 1740 high, with its top 150 below the panel's.
        SceneObject viewport = Place(panel, "Viewport", new(0f, 0f), new(1f, 1f), new(0.5f, 1f), new(0f, -HeaderHeight), new(-2f * Margin, -HeaderHeight - Margin));
        // Fully transparent: it gives the object that handles drags a graphic to be hit on, as the
        // row backgrounds and labels are no raycast targets.
        viewport.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0f);
        KivDebugPanel component = viewport.AddComponent<KivDebugPanel>();
        // Must be set before the first MakeButton call below, because Round reads it while a
        // button is being made.
        component._rounded = roundedSprite;
        component._panel = panel;
        component._viewport = viewport;
        // Spans the viewport's width with no height of its own. It stays put at the top edge;
        // scrolling moves the rows inside it.
        component._content = Place(viewport, "Content", new(0f, 1f), new(1f, 1f), new(0.5f, 1f), Vector2.Zero, new(0f, 0f));

        Label(panel, "Title", "Debug", 64, Ink, new(0f, 1f), new(0f, 1f), new(0f, 1f), new(Margin + 10f, -30f), new(500f, 100f), TextAlignment.MiddleLeft, bold: true);
        component.CloseButton = component.MakeButton(panel, "Close", "Close", Control, new(1f, 1f), new(-Margin - 120f, -80f), new(240f, 96f), 40);
        component.CloseButton.OnClick.AddListener(component.Close);

        component._corner = Place(root, "Corner Button", new(0f, 1f), new(0f, 1f), new(0.5f, 0.5f), new(90f, -70f), new(140f, 80f));
        component.CornerButton = component.MakeButton(component._corner, "Button", "DBG", new Color(0.09f, 0.07f, 0.15f, 0.55f), new(0.5f, 0.5f), Vector2.Zero, new(140f, 80f), 34);
        component.CornerButton.OnClick.AddListener(component.Toggle);
        component._corner.SetActive(false);

        // Closed: the viewport's own object stays active so the component lives; the panel holding it is off.
        panel.SetActive(false);
        return component;
    }

    public void Toggle()
    {
        if (IsOpen)
        {
            Close();
        }
        else
        {
            Open();
        }
    }

    public void Open()
    {
        // Activated before the rebuild, as the component lives under this object.
        _panel.SetActive(true);
        _corner.SetActive(false);
        RebuildIfNeeded();
        // Needed even when nothing was rebuilt, since the rows still hold the values from when
        // they were last refreshed.
        Refresh();
    }

    public void Close()
    {
        _panel.SetActive(false);
        _corner.SetActive(_showCorner);
    }

    /// <summary>Scrolls the list by <paramref name="units"/> (positive shows what is further down), within its length.</summary>
    public void ScrollBy(float units)
    {
        // With 2000 units of rows in a 1740 viewport the limit is 260. A list shorter than the
        // viewport gives 0, which pins it to the top and keeps the clamp's upper bound from
        // falling below its lower one.
        float max = MathF.Max(0f, _contentHeight - ViewportHeight);
        _scroll = Math.Clamp(_scroll + units, 0f, max);
        Layout();
    }

    public void OnDrag(PointerEventData eventData)
    {
        // Pointer movement is divided by the canvas scale to get canvas units: 20 pixels at a
        // scale of 0.5 scroll by 40. The lower bound on the divisor avoids dividing by zero.
        float scale = _viewport.GetComponentInParent<Canvas>()?.ScaleFactor ?? 1f;

        // Dragging up brings the lower rows into view.
        ScrollBy(eventData.Delta.Y / MathF.Max(scale, 1e-3f));
    }

    protected override void OnUpdate()
    {
        RebuildIfNeeded();
        // Unscaled time keeps the values refreshing while the game's time is paused or slowed.
        // Refresh sets the count back to zero, so with 0.1 s frames it runs on every third one.
        _sinceRefresh += Host.Time.UnscaledDeltaTime;
        if (_sinceRefresh >= RefreshSeconds)
        {
            Refresh();
        }
    }

    protected override void OnCreated()
    {
        // Created with the first opening: whatever was registered before is listed then.
        _dirty = true;
        KivDebugRegistry.Changed += MarkDirty;
    }

    /// <summary>
    /// The event is static and would otherwise keep a destroyed panel referenced and called.
    /// </summary>
    protected override void OnDestroyed() => KivDebugRegistry.Changed -= MarkDirty;

    /// <summary>
    /// Measured on each use, because the canvas height follows the shape of the window.
    /// </summary>
    private float ViewportHeight => UiLayout.GetLocalRect(_viewport).Height;

    /// <summary>
    /// Where the two anchors coincide, size is the element's own size; where they differ, it is
    /// added to the stretched extent, so zero fills the parent and a negative value is an inset.
    /// </summary>
    private static SceneObject Place(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var element = SceneObject.CreateUi(parent.Host, name, parent);
        RectTransform rect = element.RectTransform!;
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return element;
    }

    private static Text Label(SceneObject parent, string name, string value, int size, Color color, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 area, TextAlignment alignment, bool bold = false)
    {
        Text text = Place(parent, name, anchorMin, anchorMax, pivot, position, area).AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        text.Bold = bold;
        // Option names and values are arbitrary text, so markup characters in them are shown as
        // they are.
        text.RichText = false;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>
    /// Sets a flag and leaves the rows alone, so several registrations in a frame cost one rebuild,
    /// and an action that registers a container does not destroy its own button in the middle of
    /// the click.
    /// </summary>
    private void MarkDirty() => _dirty = true;

    private KivButton MakeButton(SceneObject parent, string name, string caption, Color color, Vector2 anchor, Vector2 position, Vector2 size, int fontSize)
    {
        SceneObject button = Place(parent, name, anchor, anchor, new(0.5f, 0.5f), position, size);
        Image image = button.AddComponent<Image>();
        image.Color = color;
        Round(image);
        KivButton kivButton = button.AddComponent<KivButton>();
        // Refresh recolours a boolean's switch through this reference.
        kivButton.TargetGraphic = image;
        Label(button, "Caption", caption, fontSize, Ink, new(0f, 0f), new(1f, 1f), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, TextAlignment.MiddleCenter, bold: true);
        return kivButton;
    }

    // Rows and buttons take the nine-sliced rounded sprite when the panel was given one.
    private void Round(Image image)
    {
        if (_rounded is { } sprite)
        {
            image.Sprite = sprite;
            image.Type = ImageType.Sliced;
        }
    }

    private void RebuildIfNeeded()
    {
        if (!_dirty)
        {
            return;
        }

        // Cleared before the work, so a change raised meanwhile, for instance by a property getter
        // that Refresh calls, marks the panel again and is not lost.
        _dirty = false;
        foreach (KivDebugRow row in _rows)
        {
            row.SceneObject.Destroy();
        }

        _rows.Clear();
        foreach (KivDebugCategory category in KivDebugRegistry.Categories)
        {
            SceneObject heading = Row("Heading " + category.Name, HeadingHeight, background: false);
            Text label = Label(heading, "Label", category.Name.ToUpperInvariant(), 40, Heading, new(0f, 0f), new(1f, 1f), new(0.5f, 0.5f), new(10f, -8f), new(-20f, 0f), TextAlignment.LowerLeft, bold: true);
            _rows.Add(new KivDebugRow(heading, category.Name, null, label) { Height = HeadingHeight });
            foreach (KivDebugOption option in category.Options)
            {
                _rows.Add(OptionRow(option));
            }
        }

        // The new rows all sit at the top with empty values until this fills them in and lays them
        // out.
        Refresh();
    }

    private SceneObject Row(string name, float height, bool background)
    {
        SceneObject row = Place(_content, name, new(0f, 1f), new(1f, 1f), new(0.5f, 1f), Vector2.Zero, new(0f, height));
        if (background)
        {
            Image image = row.AddComponent<Image>();
            image.Color = RowColor;
            image.RaycastTarget = false;
            Round(image);
        }

        return row;
    }

    private KivDebugRow OptionRow(KivDebugOption option)
    {
        if (option.Kind == KivDebugOptionKind.Action)
        {
            SceneObject holder = Row(option.Name, RowHeight, background: false);
            KivButton run = MakeButton(holder, "Run", option.Name, ActionColor, new(0.5f, 0.5f), Vector2.Zero, new(1000f, RowHeight), NameSize);
            // MakeButton anchors to a single point; these three lines stretch the button over the
            // whole row, replacing the 1000 × 104 size passed above.
            run.SceneObject.RectTransform!.AnchorMin = new(0f, 0f);
            run.SceneObject.RectTransform.AnchorMax = new(1f, 1f);
            run.SceneObject.RectTransform.SizeDelta = Vector2.Zero;
            // Runs without a refresh of its own, so values the action changes appear with the next
            // timed one.
            run.OnClick.AddListener(option.Run);
            return new KivDebugRow(holder, null, option, run.SceneObject.GetComponentInChildren<Text>()!) { Button = run, Height = RowHeight };
        }

        SceneObject rowObject = Row(option.Name, RowHeight, background: true);
        if (option.Kind == KivDebugOptionKind.Text)
        {
            Text name = Label(rowObject, "Name", option.Name, 32, SoftInk, new(0f, 1f), new(1f, 1f), new(0.5f, 1f), new(0f, -10f), new(-50f, 40f), TextAlignment.MiddleLeft, bold: true);
            // Starts 50 below the row's top and is 58 shorter than the row: 104 - 58 = 46, one
            // line. A three-line row of 196 leaves 138, which is three lines.
            Text text = Label(rowObject, "Value", string.Empty, ValueSize, Ink, new(0f, 0f), new(1f, 1f), new(0.5f, 1f), new(0f, -50f), new(-50f, -58f), TextAlignment.UpperLeft);
            return new KivDebugRow(rowObject, null, option, name) { Value = text, Height = RowHeight };
        }

        Text label = Label(rowObject, "Name", option.Name, NameSize, Ink, new(0f, 0f), new(1f, 1f), new(0f, 0.5f), new(25f, 0f), new(-460f, 0f), TextAlignment.MiddleLeft, bold: true);
        label.RectTransform!.Pivot = new(0f, 0.5f);
        var row = new KivDebugRow(rowObject, null, option, label) { Height = RowHeight };
        if (option.Kind == KivDebugOptionKind.Bool)
        {
            KivButton toggle = MakeButton(rowObject, "Switch", "Off", Off, new(1f, 0.5f), new(-120f, 0f), new(200f, 78f), 36);
            // Nudge flips a boolean whatever the step count, so the 1 has no meaning here.
            toggle.OnClick.AddListener(() => Edit(option, 1));
            row.Button = toggle;
            // The switch's own caption serves as the value, so Refresh writes On or Off straight
            // onto the button.
            row.Value = toggle.SceneObject.GetComponentInChildren<Text>();
            return row;
        }

        KivButton minus = MakeButton(rowObject, "Decrease", "-", Control, new(1f, 0.5f), new(-400f, 0f), new(90f, 78f), 48);
        KivButton plus = MakeButton(rowObject, "Increase", "+", Control, new(1f, 0.5f), new(-70f, 0f), new(90f, 78f), 48);
        minus.OnClick.AddListener(() => Edit(option, -1));
        plus.OnClick.AddListener(() => Edit(option, 1));
        row.Decrease = minus;
        row.Increase = plus;
        // Measured from the row's right edge, minus covers 445 to 355, the value 345 to 125 and
        // plus 115 to 25, which leaves gaps of 10.
        row.Value = Label(rowObject, "Value", string.Empty, ValueSize, Ink, new(1f, 0.5f), new(1f, 0.5f), new(0.5f, 0.5f), new(-235f, 0f), new(220f, 78f), TextAlignment.MiddleCenter, bold: true);
        return row;
    }

    private void Edit(KivDebugOption option, int steps)
    {
        option.Nudge(steps);
        // Reads every option back, so the row shows what the setter really stored and other
        // options it affected are updated too.
        Refresh();
    }

    /// <summary>Reads every value again; a text whose number of lines changed makes its row taller or shorter.</summary>
    private void Refresh()
    {
        _sinceRefresh = 0f;
        foreach (KivDebugRow row in _rows)
        {
            // Headings have no option and action rows no value, so neither has anything to read.
            // Rows scrolled out of view are still read, as their heights place the rows below
            // them.
            if (row.Option is not { } option || row.Value is not { } value || option.Kind == KivDebugOptionKind.Action)
            {
                continue;
            }

            string text = option.ReadText();
            value.Value = text;
            if (option.Kind == KivDebugOptionKind.Bool && row.Button?.TargetGraphic is { } switchImage)
            {
                // Compared with the text ReadText gives for true; a failed read returns an error
                // text and so takes the Off colour.
                switchImage.Color = text == "On" ? On : Off;
            }

            if (option.Kind == KivDebugOptionKind.Text)
            {
                // Counted after the new text is assigned above; an empty text still takes one
                // line.
                int lines = Math.Max(1, value.Layout.LineCount);
                if (lines != row.ShownLines)
                {
                    row.ShownLines = lines;
                    row.Height = RowHeight + ((lines - 1) * LineHeight);
                    row.SceneObject.RectTransform!.SizeDelta = new Vector2(0f, row.Height);
                }
            }
        }

        Layout();
    }

    /// <summary>Stacks the rows from the top at the scroll offset; rows not wholly inside the viewport are hidden (there is no clipping).</summary>
    private void Layout()
    {
        // Distance from the top of the unscrolled list, growing downwards.
        float y = 0f;
        float top = _scroll;
        float bottom = _scroll + ViewportHeight;
        foreach (KivDebugRow row in _rows)
        {
            // Each heading but the first gets a second gap, so it stands 24 units below the row
            // before it.
            if (row.Category is not null && y > 0f)
            {
                y += RowGap;
            }

            // Negated because canvas y points up: a row 300 down the list with a scroll of 100
            // goes to -200.
            row.SceneObject.RectTransform!.AnchoredPosition = new Vector2(0f, -(y - _scroll));
            // The half unit of tolerance keeps float rounding from hiding a row that lies exactly
            // on an edge.
            bool visible = y >= top - 0.5f && y + row.Height <= bottom + 0.5f;
            if (row.SceneObject.ActiveSelf != visible)
            {
                row.SceneObject.SetActive(visible);
            }

            y += row.Height + RowGap;
        }

        // Includes the gap after the last row: a heading and one plain option give 90 + 12 + 104 +
        // 12 = 218.
        _contentHeight = y;
    }
}
