/*
 * Tests the on-screen debug panel with a private Options container whose members cover numbers, a
 * switch, read-only text, an action and a property that throws. The constructor builds the panel
 * and registers the container; each test then opens the panel, taps its controls or steps time,
 * and compares the rows with the container's values. Rows form one flat list in which a heading
 * row, with Category set, precedes the option rows that belong to it.
 */
using System.ComponentModel;
using Halvora.Engine.Platform;
using Halvora.Engine.UI;
using Kiv.Sdk.Debugging;

namespace Halvora.Game.Tests.UI;

public sealed class DebugPanelTests : ViewsFixture
{
    private readonly KivDebugPanel _panel;
    private readonly Options _options = new();

    public DebugPanelTests()
    {
        _panel = KivDebugPanel.Build(Host);
        KivDebugRegistry.Register(_options);
        Step();
    }

    [Fact]
    public void Categories_AreListedInNameOrder_AndOptionsBySortPriorityThenDeclaration()
    {
        _panel.Open();

        var headings = _panel.Rows.Where(r => r.Category is not null).Select(r => r.Label.Value).ToList();
        // Headings are shown in capitals, and the order ignores case: an ordinal sort would put
        // "alpha" after "Numbers" and "Zeta".
        Assert.Equal(["ALPHA", "NUMBERS", "ZETA"], headings);
        Assert.Equal(["Second", "First", "Fails"], OptionsOf("Numbers"));
        // The kind follows from the member: a method becomes an action, and a string property
        // without a setter becomes text.
        Assert.Equal(KivDebugOptionKind.Action, _panel.Rows.Single(r => r.Option?.Name == "Count Up").Option!.Kind);
        Assert.Equal(KivDebugOptionKind.Text, _panel.Rows.Single(r => r.Option?.Name == "Clock").Option!.Kind);
    }

    [Fact]
    public void Editing_PlusMinusAndTheSwitch_WriteTheLiveValuesAndShowThem()
    {
        _panel.Open();
        Step();
        KivDebugRow count = Row("First");
        KivDebugRow scale = Row("Scale");
        KivDebugRow enabled = Row("Enabled");

        Tap(count.Increase!);
        Tap(count.Increase!);
        Tap(count.Decrease!);
        Tap(scale.Increase!);
        Tap(enabled.Button!);

        // Starting from 7, two increases and one decrease give 8. The scale goes from 1.5 to 1.6,
        // so one press moves a float by 0.1, compared to four decimals because float sums are
        // inexact.
        Assert.Equal(8, _options.First);
        Assert.Equal("8", count.Value!.Value);
        Assert.Equal(1.6f, _options.Scale, 4);
        Assert.Equal("1.6", scale.Value!.Value);
        Assert.True(_options.Enabled);
        Assert.Equal("On", enabled.Value!.Value);
    }

    [Fact]
    public void Action_RunsItsMethodOncePerPress()
    {
        _panel.Open();
        Step();

        Tap(Row("Count Up").Button!);
        Tap(Row("Count Up").Button!);

        Assert.Equal(2, _options.Runs);
    }

    [Fact]
    public void ReadOnlyText_IsReadAgainWhileOpenAndGrowsItsRowForMoreLines()
    {
        _panel.Open();
        KivDebugRow clock = Row("Clock");
        Assert.Equal("tick 0", clock.Value!.Value);
        float oneLine = clock.SceneObject.RectTransform!.SizeDelta.Y;

        _options.Ticks = 3;
        _options.Lines = 3;
        // An open panel rereads values at intervals, so the wait runs slightly past one interval
        // to be sure that a refresh falls within it.
        StepSeconds(KivDebugPanel.RefreshSeconds + 0.05);

        Assert.Equal("tick 3\nline\nline", clock.Value.Value);
        Assert.True(clock.SceneObject.RectTransform.SizeDelta.Y > oneLine);
    }

    [Fact]
    public void FailingOption_ShowsItsErrorOnceInTheLogAndThePanelKeepsRunning()
    {
        _panel.Open();
        StepSeconds(1);
        Tap(Row("Fails").Increase!);

        Assert.StartsWith("(failed: ", Row("Fails").Value!.Value, StringComparison.Ordinal);
        // The getter throws whenever it is read, yet only one read error may be logged, or an open
        // panel would flood the log. The failed write from the press is a separate entry naming
        // category and option.
        Assert.Single(Log.Lines, l => l.Severity == LogSeverity.Error && l.Message.Contains("failed reading", StringComparison.Ordinal));
        Assert.Contains(Log.Lines, l => l.Severity == LogSeverity.Error && l.Message.Contains("Numbers / Fails", StringComparison.Ordinal) && l.Message.Contains("failed writing", StringComparison.Ordinal));
        Assert.True(_panel.IsOpen);
    }

    [Fact]
    public void ContainerRegisteredWhileOpen_AppearsOnTheNextFrameAndGoesWhenRemoved()
    {
        _panel.Open();
        var more = new More();

        KivDebugRegistry.Register(more);
        // The row list is rebuilt on a later frame, not inside Register or Unregister, so a step
        // is needed before each check.
        Step();
        Assert.Contains(_panel.Rows, r => r.Category == "Beta");

        KivDebugRegistry.Unregister(more);
        Step();
        Assert.DoesNotContain(_panel.Rows, r => r.Category == "Beta");
    }

    [Fact]
    public void Toggle_AndTheCornerButton_OpenAndCloseThePanel()
    {
        Assert.False(_panel.IsOpen);
        _panel.Toggle();
        Assert.True(_panel.IsOpen);
        _panel.Toggle();
        Assert.False(_panel.IsOpen);

        _panel.ShowCornerButton = true;
        Step();
        Tap(_panel.CornerButton);
        Assert.True(_panel.IsOpen);
        Tap(_panel.CloseButton);
        Assert.False(_panel.IsOpen);
    }

    [Fact]
    public void ManyRows_ScrollByDragAndOnlyRowsInsideTheViewAreShown()
    {
        // Separate instances are registered, since the same one is refused a second time. With the
        // first container that makes five times seven options, more than the view can hold.
        for (int i = 0; i < 4; i++)
        {
            KivDebugRegistry.Register(new Options());
        }

        _panel.Open();
        Step();
        Assert.Contains(_panel.Rows, r => !r.SceneObject.ActiveSelf);
        KivDebugRow last = _panel.Rows[^1];
        Assert.False(last.SceneObject.ActiveSelf);

        // Each pass is a complete drag of 200 over three frames: press, move, release. The release
        // lets the next pass press again at the starting point, and the limit of 40 ends the loop
        // if the last row never appears.
        for (int i = 0; i < 40 && !last.SceneObject.ActiveSelf; i++)
        {
            var at = new System.Numerics.Vector2(270f, 300f);
            Host.Pointer.SetPointer(at, true);
            Step();
            Host.Pointer.SetPointer(at + new System.Numerics.Vector2(0f, 200f), true);
            Step();
            Host.Pointer.SetPointer(at + new System.Numerics.Vector2(0f, 200f), false);
            Step();
        }

        Assert.True(last.SceneObject.ActiveSelf, "dragging up never brought the last row into view");
        Assert.True(_panel.Scroll > 0f);
        UiRect viewport = _panel.SceneObject.RectTransform!.ScreenRect;
        foreach (KivDebugRow row in _panel.Rows.Where(r => r.SceneObject.ActiveInHierarchy))
        {
            UiRect shown = row.SceneObject.RectTransform!.ScreenRect;
            // One unit of slack on both edges absorbs rounding; a row reaching further out should
            // have been deactivated.
            Assert.True(shown.Y >= viewport.Y - 1f && shown.YMax <= viewport.YMax + 1f, $"{row.Label.Value} is drawn outside the list");
        }
    }

    /// <summary>
    /// Walks the flat list and collects names from the matching heading up to the next one; an
    /// unknown category gives an empty list. It compares the category as declared, "Numbers", not
    /// the capitals shown in the label.
    /// </summary>
    private List<string> OptionsOf(string category)
    {
        var names = new List<string>();
        bool inside = false;
        foreach (KivDebugRow row in _panel.Rows)
        {
            if (row.Category is not null)
            {
                inside = row.Category == category;
            }
            else if (inside)
            {
                names.Add(row.Option!.Name);
            }
        }

        return names;
    }

    /// <summary>
    /// Needs exactly one match, so it works only while a single Options container is registered;
    /// with several, Single would throw.
    /// </summary>
    private KivDebugRow Row(string name) => _panel.Rows.Single(r => r.Option?.Name == name);

    private sealed class More
    {
        [Category("Beta")]
        public string Note => "more";
    }

    /// <summary>
    /// Second is declared after First but has the lower sort number, so the order test can tell
    /// sorting from declaration order. The internal members have no category and serve only to let
    /// tests steer and observe the container.
    /// </summary>
    private sealed class Options
    {
        [Category("Numbers")]
        [DisplayName("First")]
        [KivDebugSort(2)]
        public int First { get; set; } = 7;

        [Category("Numbers")]
        [DisplayName("Second")]
        [KivDebugSort(1)]
        public int Second { get; set; }

        [Category("Numbers")]
        [DisplayName("Fails")]
        [KivDebugSort(3)]
        public int Fails
        {
            get => throw new InvalidOperationException("broken getter");
            set => throw new InvalidOperationException("broken setter");
        }

        [Category("alpha")]
        public float Scale { get; set; } = 1.5f;

        [Category("alpha")]
        public bool Enabled { get; set; }

        /// <summary>
        /// Lines counts the first line too: 1 adds nothing and 3 adds two "line" rows. It must be
        /// at least 1, because Enumerable.Repeat throws on a negative count.
        /// </summary>
        [Category("Zeta")]
        public string Clock => "tick " + Ticks + string.Concat(Enumerable.Repeat("\nline", Lines - 1));

        internal int Ticks { get; set; }

        internal int Lines { get; set; } = 1;

        internal int Runs { get; private set; }

        [Category("Zeta")]
        [DisplayName("Count Up")]
        public void CountUp() => Runs++;
    }
}
